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

    /// <summary>Within the square a lit explosive block will blow up (one still falling is lit only when it lands).</summary>
    public static bool NearLitFuse(int x, int y)
    {
        for (int c = x - 1; c <= x + 1; c++)
            for (int r = y - 1; r <= y + 1; r++)
                if (new GridPos(c, r).InGrid && GameManager.Cell(c, r)?.GetComponent<BoomBlock>() is { FuseLit: true, Exploded: false }) return true;
        return false;
    }

    /// <summary>An explosive block broken by the head takes the head with it.</summary>
    public static bool ExplosiveAt(int x, int y) => new GridPos(x, y).InGrid && GameManager.Cell(x, y)?.GetComponent<BoomBlock>() is not null;

    /// <summary>Marks the columns a belt item or a crane is bringing a block to; looked up once per decision.</summary>
    public static void MarkIncoming(IncomingSources sources, bool[] incoming)
    {
        Array.Clear(incoming);
        var items = sources.Items.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsReal && items[i].Owner.ActiveInHierarchy) Mark(incoming, items[i].TravelPosition.X);
        var cranes = sources.Cranes.Items;
        for (int i = 0; i < cranes.Count; i++)
            if (!cranes[i].HasDropped) Mark(incoming, cranes[i].Target.X);
    }

    /// <summary>The belt items and cranes of a world, gathered again only when behaviours come or go.</summary>
    public sealed class IncomingSources(Stackwell.Platform.World world)
    {
        public Stackwell.Platform.KindCache<BlockOnConveyor> Items { get; } = new(world);

        public Stackwell.Platform.KindCache<Crane> Cranes { get; } = new(world);
    }

    private static void Mark(bool[] incoming, float x)
    {
        int column = Stackwell.Platform.Arith.RoundHalfEven(x);
        if (InWell(column)) incoming[column] = true;
    }
}
