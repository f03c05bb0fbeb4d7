using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Keeps the list of live characters and hands every request to each of them.</summary>
public sealed class PlayerController : Behaviour
{
    public static List<Player> Characters = new();

    public static SceneObject? PlayerTransform { get; private set; }
}
