using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The pause flag every rule tests; the menu itself arrives with the pause screen.</summary>
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class PauseMenu : Behaviour
{
    public static bool paused;
}
