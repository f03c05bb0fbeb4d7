namespace Stackwell.Game;

/// <summary>What happened in the current game, for the run report and the bots. Reset with every game scene.</summary>
public static class GameStats
{
    public static int BlocksDelivered;
    public static int Decoys;
    public static int LinesCleared;
    public static int CharactersLost;
    public static bool Defeat;
    public static long DefeatFrame = -1;
    public static int Defeats;
    public static int Explosions;

    /// <summary>Blocks delivered this game by kind name, every kind listed (in this order) from the start.</summary>
    public static readonly Dictionary<string, int> DeliveredByKind = NewKindTable();

    public static void Reset()
    {
        BlocksDelivered = 0;
        Decoys = 0;
        LinesCleared = 0;
        CharactersLost = 0;
        Defeat = false;
        DefeatFrame = -1;
        Defeats = 0;
        Explosions = 0;
        foreach (var name in BlockKind.Names) DeliveredByKind[name] = 0;
    }

    /// <summary>A deliverer has let this block go into the well.</summary>
    public static void Delivered(Block block)
    {
        BlocksDelivered++;
        var kind = BlockKind.NameOf(block);
        DeliveredByKind[kind] = DeliveredByKind.GetValueOrDefault(kind) + 1;
    }

    private static Dictionary<string, int> NewKindTable()
    {
        var table = new Dictionary<string, int>();
        foreach (var name in BlockKind.Names) table[name] = 0;
        return table;
    }
}
