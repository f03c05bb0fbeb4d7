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
    public static int CoinsCollected;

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
