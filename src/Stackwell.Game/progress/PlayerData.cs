using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace Stackwell.Game;

/// <summary>
/// The global player state (the <c>gl</c> statics: best score, coins, bought blocks and modifier
/// levels) and, as an instance, the record that a save takes of it.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class PlayerData
{
    public const int ShopBlockCount = 5;
    public const int ModifierCount = 5;

    public static int glLastHighScore;
    public static int glHighScore;
    public static int glCoins;

    /// <summary>Entry i is true once shop block i is bought. Created once with five entries and never replaced.</summary>
    public static readonly bool[] glShopBlocks = new bool[ShopBlockCount];

    /// <summary>Levels indexed by <see cref="ModifierType"/>. Created once with five entries and never replaced.</summary>
    public static readonly int[] glCharacterModifiers = new int[ModifierCount];

    [JsonPropertyOrder(0)]
    public int highScore;

    [JsonPropertyOrder(1)]
    public int coins;

    [JsonPropertyOrder(2)]
    public bool[] shopBlocks;

    [JsonPropertyOrder(3)]
    public int[] characterModifiers;

    /// <summary>Carries nothing; kept so the saved form stays as players' files have it.</summary>
    [JsonPropertyOrder(4)]
    public int[] test = Array.Empty<int>();

    /// <summary>A snapshot of the global player state; the arrays are the global ones, since the record is written at once.</summary>
    public PlayerData()
    {
        highScore = glHighScore;
        coins = glCoins;
        shopBlocks = glShopBlocks;
        characterModifiers = glCharacterModifiers;
    }

    /// <summary>A record read back from the store.</summary>
    internal PlayerData(int highScore, int coins, bool[] shopBlocks, int[] characterModifiers)
    {
        this.highScore = highScore;
        this.coins = coins;
        this.shopBlocks = shopBlocks;
        this.characterModifiers = characterModifiers;
    }

    /// <summary>Highest level a stored modifier may hold: the last tier of each body part, and owned-or-not for the drone.</summary>
    public static int MaxModifierLevel(ModifierType type) => type switch
    {
        ModifierType.HeadModifier => CharacterContent.HeadTiers.Length - 1,
        ModifierType.StrengthModifier => CharacterContent.StrengthTiers.Length - 1,
        ModifierType.DronModifier => 1,
        ModifierType.HorizontalJumpModifier => CharacterContent.HorizontalJumpTiers.Length - 1,
        ModifierType.WeightModifier => CharacterContent.WeightTiers.Length - 1,
        _ => 0,
    };

    /// <summary>Back to a first start (a new process, and tests). The arrays are cleared in place.</summary>
    public static void ResetToDefaults()
    {
        glHighScore = 0;
        glLastHighScore = 0;
        glCoins = 0;
        Array.Clear(glShopBlocks);
        Array.Clear(glCharacterModifiers);
    }
}
