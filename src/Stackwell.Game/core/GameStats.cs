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
    }
}
