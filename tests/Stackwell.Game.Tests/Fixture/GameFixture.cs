using System.Numerics;
using System.Text;
using Stackwell.Game;
using Stackwell.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Stackwell.Game.Tests;

/// <summary>
/// A bare world for rule tests: fresh statics, a game controller without starting rows, and helpers
/// to place blocks, step frames and read the grid as text.
/// </summary>
public sealed class GameFixture
{
    public const float Frame = 1f / 60f;

    public GameFixture(ulong seed = 1)
    {
        GameStatics.ResetForNewProcess();
        World = new World(seed) { Strict = true };
    }

    public World World { get; }

    /// <summary>A controller that lays nothing by itself (as in the tutorial), with a score counter and the line-clear template.</summary>
    public GameManager AddGameManager(Action<GameManager>? configure = null)
    {
        var score = World.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        var gm = new GameManager
        {
            _isTutorial = true,
            // a bare controller: no starting rows and a steady game speed unless a test asks
            _firstLineBlocksCount = 0,
            _secondLineBlocksCount = 0,
            _gameSpeedMultiplier = 0f,
            _scoreManager = score,
            _blockGroup = LineClearTemplate.Template,
            _blocksPrefabs = new[] { BlockTemplates.Plain },
        };
        configure?.Invoke(gm);
        World.CreateObject("GameManager").AddComponent(gm);
        return gm;
    }

    public Block PlaceBlock(int x, int y, Template<Block>? template = null) =>
        World.Instantiate(template ?? BlockTemplates.Plain, new Vector3(x, y, 0f));

    /// <summary>Places blocks from rows of text, top row first: 'B' a block, '.' empty. Lower rows are created first, so they settle first.</summary>
    public void PlaceRows(params string[] rows)
    {
        for (int i = rows.Length - 1; i >= 0; i--)
        {
            int y = rows.Length - 1 - i;
            for (int x = 0; x < rows[i].Length; x++)
                if (rows[i][x] == 'B') PlaceBlock(x, y);
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/>; returns the frames taken.</summary>
    public int Until(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(Frame);
        }
        throw new TimeoutException("condition not reached");
    }

    /// <summary>The grid's rows from <paramref name="top"/> down to 0: '.' empty, 'B' block, 'P' character, '?' other.</summary>
    public static string GridText(int top = 5)
    {
        var sb = new StringBuilder();
        for (int y = top; y >= 0; y--)
        {
            for (int x = 0; x <= GameManager.WIDTH; x++)
            {
                var obj = GameManager.Cell(x, y);
                sb.Append(obj is null ? '.' : obj.Tag == Tags.Player ? 'P' : obj.GetComponent<Block>() is not null ? 'B' : '?');
            }
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Rows(params string[] rows) => string.Join('\n', rows);
}
