using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The character the player steers through the grid.</summary>
public class Player : Behaviour
{
    /// <summary>The cell of the character most recently taken out of play.</summary>
    public static GridPos LastPosition;

    public bool moveEnable = true;

    public GridPos GetPos()
    {
        var w = Owner.Position;
        return new GridPos(Arith.RoundHalfEven(w.X), Arith.RoundHalfEven(w.Y));
    }

    public bool CanFall() => false;

    public void StartFall() { }

    public bool Death(Block block) => true;
}
