using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The character template and the scene's controls.</summary>
public static class CharacterContent
{
    public static Template<Player>? Character(LevelSettings level) => null;

    public static void AddControls(World world, LevelSettings level) { }
}
