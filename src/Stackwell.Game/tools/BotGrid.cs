namespace Stackwell.Game;

/// <summary>What the bots read off the grid; shared so they judge a cell the same way.</summary>
internal static class BotGrid
{
    /// <summary>Inside the well and empty.</summary>
    public static bool Open(int x, int y) => new GridPos(x, y).InGrid && GameManager.Cell(x, y) is null;

    public static bool InWell(int column) => column >= 0 && column <= GameManager.WIDTH;

    /// <summary>The cell holds a block on its way somewhere (falling or pushed).</summary>
    public static bool Moving(int x, int y) => GameManager.Cell(x, y)?.GetComponent<Block>() is { moveEnable: false };

    /// <summary>A block is coming down column x somewhere above row y.</summary>
    public static bool FallingAbove(int x, int y)
    {
        for (int row = y + 1; row <= GameManager.HEIGHT; row++)
            if (Moving(x, row)) return true;
        return false;
    }

    /// <summary>The lowest row a character walking into column x at row y would fall to.</summary>
    public static int LandingRow(int x, int y)
    {
        while (y > 0 && Open(x, y - 1)) y--;
        return y;
    }
}
