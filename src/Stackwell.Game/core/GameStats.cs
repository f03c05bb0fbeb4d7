namespace Stackwell.Game;

/// <summary>What happened in the current game, for the run report and the bots. Reset with every game scene.</summary>
public static class GameStats
{
    public static int BlocksDelivered { get; set; }
    public static int Decoys { get; set; }
    public static int LinesCleared { get; set; }
    public static int CharactersLost { get; set; }
    public static bool Defeat { get; set; }
    public static long DefeatFrame { get; set; } = -1;
    public static int Defeats { get; set; }
    public static int CoinsCollected { get; set; }
    public static int Explosions { get; set; }
    /// <summary>Line clears that have taken their row away (a clear's second busy frame).</summary>
    public static int RowsRemoved { get; set; }

    private static readonly Dictionary<string, int> _deliveredByKind = NewKindTable();

    /// <summary>Blocks delivered this game by kind name, every kind listed (in this order) from the start.</summary>
    public static IReadOnlyDictionary<string, int> DeliveredByKind => _deliveredByKind;

    public static void Reset()
    {
        BlocksDelivered = 0;
        Decoys = 0;
        LinesCleared = 0;
        CharactersLost = 0;
        Defeat = false;
        DefeatFrame = -1;
        Defeats = 0;
        CoinsCollected = 0;
        Explosions = 0;
        RowsRemoved = 0;
        foreach (var name in BlockKind.Names) _deliveredByKind[name] = 0;
    }

    /// <summary>
    /// The game's score is final: what still lands or clears while the scene slides away belongs to no
    /// game, so it is counted no more than it is scored.
    /// </summary>
    public static bool GameOver => GameManager.Instance?._scoreManager is { Final: true };

    /// <summary>A deliverer has let this block go into the well.</summary>
    public static void Delivered(Block block)
    {
        if (GameOver) return;
        BlocksDelivered++;
        var kind = BlockKind.NameOf(block);
        _deliveredByKind[kind] = _deliveredByKind.GetValueOrDefault(kind) + 1;
    }

    private static Dictionary<string, int> NewKindTable()
    {
        var table = new Dictionary<string, int>();
        foreach (var name in BlockKind.Names) table[name] = 0;
        return table;
    }
}
