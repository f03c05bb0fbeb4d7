using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A character's guard drone, as far as the character needs it: once arrived it carries off the block about to land on its character.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public class Dron : Behaviour
{
    public bool activated;

    /// <summary>Takes the block out of the grid and the scene.</summary>
    public virtual void GetBlock(Block block)
    {
        GameManager.SetCell(block.GetPos(), null);
        World.Destroy(block.Owner);
    }

    /// <summary>Its character died before the drone arrived.</summary>
    public virtual void ChangeCharacter()
    {
    }
}
