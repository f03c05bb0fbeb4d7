using System.Diagnostics.CodeAnalysis;

namespace Stackwell.Game;

/// <summary>The global player state: best score, coins, bought blocks and modifier levels.</summary>
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public static class PlayerData
{
    public const int ShopBlockCount = 5;
    public const int ModifierCount = 5;

    public static int glHighScore;
    public static int glLastHighScore;
    public static int glCoins;
    public static bool[] glShopBlocks = new bool[ShopBlockCount];

    /// <summary>Levels indexed by <see cref="ModifierType"/>.</summary>
    public static int[] glCharacterModifiers = new int[ModifierCount];

    /// <summary>Back to a first start (tests and a fresh profile).</summary>
    public static void ResetToDefaults()
    {
        glHighScore = 0;
        glLastHighScore = 0;
        glCoins = 0;
        glShopBlocks = new bool[ShopBlockCount];
        glCharacterModifiers = new int[ModifierCount];
    }
}
