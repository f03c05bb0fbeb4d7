using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The pause flag every rule tests; the menu itself arrives with the pause screen.</summary>
public sealed class PauseMenu : Behaviour
{
    public static bool paused;
}
