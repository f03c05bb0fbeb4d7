namespace Stackwell.Game;

/// <summary>
/// For trying things out: every shop block and the top tier of every body upgrade for this run
/// only. Read beside the player's own progress, never written into it, so nothing of it is saved.
/// </summary>
public static class RunUnlocks
{
    public static bool All { get; set; }

    public static bool ShopBlock(int index) =>
        All || (index >= 0 && index < PlayerData.glShopBlocks.Length && PlayerData.glShopBlocks[index]);

    /// <summary>The level the rules play with; the top tier when everything is unlocked (tiers clamp to the last one).</summary>
    public static int ModifierLevel(ModifierType type)
    {
        if (All) return int.MaxValue;
        var levels = PlayerData.glCharacterModifiers;
        int i = (int)type;
        return i >= 0 && i < levels.Length ? levels[i] : 0;
    }
}
