using Stackwell.Platform;

namespace Stackwell.Game;

public sealed partial class GameManager
{
    /// <summary>The live object in a cell, or null for an empty cell or one holding a destroyed object.</summary>
    public static SceneObject? Cell(int x, int y)
    {
        var obj = Grid[x, y];
        return obj.Alive() ? obj : null;
    }

    public static SceneObject? Cell(GridPos p) => Cell(p.x, p.y);

    public static void UpdatePos(GridPos currentPos, GridPos newPos, SceneObject obj)
    {
        if (!currentPos.InGrid || !newPos.InGrid)
        {
            // no caller should get here; keep the grid intact rather than throw mid-frame
            obj.World.Log.Info($"grid move of {obj} outside the well: {currentPos} -> {newPos}");
            if (currentPos.InGrid && Grid[currentPos.x, currentPos.y] == obj) Grid[currentPos.x, currentPos.y] = null;
            return;
        }
        if (Grid[currentPos.x, currentPos.y] == obj) Grid[currentPos.x, currentPos.y] = null;
        Grid[newPos.x, newPos.y] = obj;
    }

    public static bool HasLine()
    {
        for (int x = 0; x <= WIDTH; x++)
        {
            var obj = Cell(x, 0);
            if (obj is null || obj.Tag == Tags.Player) return false;
        }
        return true;
    }

    public static void CheckForLine()
    {
        if (BlockGroupCreated) return;
        if (!HasLine()) return;
        BlockGroupCreated = true;
        GameStats.LinesCleared++;
        Instance?.ScoreManager.UpdateScore(7);
        Instance?.InstBlockGroup();
    }

    /// <summary>Fresh statics for a new game scene (grid, pause flag, counters). Line-clear state is left alone on purpose.</summary>
    public static void ResetStatics()
    {
        Grid = new SceneObject?[WIDTH + 1, HEIGHT + 1];
        Instance = null;
        GameStats.Reset();
    }
}
