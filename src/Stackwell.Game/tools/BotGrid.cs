namespace Stackwell.Game;

/// <summary>What the bots read off the grid; shared so they judge a cell the same way.</summary>
internal static class BotGrid
{
    public const int Columns = GameManager.WIDTH + 1;

    /// <summary>Inside the well and empty.</summary>
    public static bool Open(int x, int y) => new GridPos(x, y).InGrid && GameManager.Cell(x, y) is null;

    public static bool InWell(int column) => column >= 0 && column <= GameManager.WIDTH;

    /// <summary>The cell holds a block on its way somewhere (falling or pushed).</summary>
    public static bool Moving(int x, int y) => GameManager.Cell(x, y)?.GetComponent<Block>() is { moveEnable: false };

    /// <summary>A block is coming down column x somewhere above row y.</summary>
    public static bool FallingAbove(int x, int y) => LowestFalling(x, y) is not null;

    /// <summary>The lowest row above row y of column x holding a moving block, or null.</summary>
    public static int? LowestFalling(int x, int y)
    {
        for (int row = y + 1; row <= GameManager.HEIGHT; row++)
            if (Moving(x, row)) return row;
        return null;
    }

    /// <summary>The lowest row a character walking into column x at row y would fall to.</summary>
    public static int LandingRow(int x, int y)
    {
        while (y > 0 && Open(x, y - 1)) y--;
        return y;
    }

    /// <summary>
    /// The height of the settled stack of each column: the first row from the floor that is empty or
    /// holds a character or a moving block. Stacks have no holes, so this is where the next block lands.
    /// </summary>
    public static void Heights(int[] heights)
    {
        for (int x = 0; x < Columns; x++)
        {
            int y = 0;
            while (y <= GameManager.HEIGHT && GameManager.Cell(x, y)?.GetComponent<Block>() is { moveEnable: true }) y++;
            heights[x] = y;
        }
    }

    /// <summary>The settled block at (x, y) a character of that strength can push, with nothing on top of it.</summary>
    public static bool Pushable(int x, int y, float strength) =>
        GameManager.Cell(x, y)?.GetComponent<Block>() is { moveEnable: true } block && block.mass <= strength && Open(x, y + 1);
}
