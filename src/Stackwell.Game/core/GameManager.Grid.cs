using Stackwell.Platform;

namespace Stackwell.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The live object in a cell, or null for an empty cell, one holding a destroyed object, or a
    /// cell outside the well. Every read of the grid goes through here.
    /// </summary>
    public static SceneObject? Cell(int x, int y)
    {
        if (!new GridPos(x, y).InGrid) return null;
        var obj = Grid[x, y];
        return obj.Alive() ? obj : null;
    }

    public static SceneObject? Cell(GridPos p) => Cell(p.x, p.y);

    /// <summary>Puts an object into a cell, or empties it with null; a cell outside the well is left alone.</summary>
    public static void SetCell(GridPos p, SceneObject? obj)
    {
        if (p.InGrid) Grid[p.x, p.y] = obj;
    }

    /// <summary>
    /// Empties exactly the cells that hold <paramref name="obj"/>. Something on the move has already claimed
    /// the cell it is moving into, which its rounded position may not name yet; emptying that rounded cell
    /// instead would leave it in the grid and could empty a cell that belongs to someone else.
    /// </summary>
    public static void ClearCellsOf(SceneObject obj)
    {
        for (int x = 0; x <= WIDTH; x++)
            for (int y = 0; y <= HEIGHT; y++)
                if (Grid[x, y] == obj) Grid[x, y] = null;
    }

    public static void UpdatePos(GridPos currentPos, GridPos newPos, SceneObject obj)
    {
        // no caller should pass a cell outside the well; the part inside is kept, nothing is written outside
        if (!currentPos.InGrid || !newPos.InGrid) obj.World.Log.Info($"grid move of {obj} outside the well: {currentPos} -> {newPos}");
        if (currentPos.InGrid && Grid[currentPos.x, currentPos.y] == obj) Grid[currentPos.x, currentPos.y] = null;
        if (newPos.InGrid) Grid[newPos.x, newPos.y] = obj;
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

    /// <summary>What a cleared row scores (every delivered block scores 1).</summary>
    public const int PointsPerLine = 7;

    public static void CheckForLine()
    {
        if (BlockGroupCreated) return;
        if (!HasLine()) return;
        BlockGroupCreated = true;
        if (!GameStats.GameOver) GameStats.LinesCleared++;
        Instance?.ScoreManager.UpdateScore(PointsPerLine);
        Instance?.InstBlockGroup();
    }
}
