using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Runs a line clear and a small blast once in a world of its own as the process builds its first game
/// scene, so the first ones a player meets find their code compiled and their types loaded. It borrows
/// only the per-game statics (the grid, the line-check flag, the game's counters), which the scene being
/// built resets right after, and hands the static helpers back to the real world.
/// </summary>
public static class Warmup
{
    private static bool _done;

    /// <summary>
    /// A game being rebuilt from its replay meets its busiest paths as it replays them, long before the player takes
    /// over, so the process needs no warm-up world of its own.
    /// </summary>
    public static void NotNeeded() => _done = true;

    /// <summary>Frames stepped: the clear's 0.45 s wait, its animation to the end, the coins' first bounces.</summary>
    private const int Frames = 64;

    /// <summary>Exceptions the warm-up world logged (none is expected; the tests check it).</summary>
    public static long Exceptions { get; private set; }

    /// <summary>Once per process, from the first game scene build of <paramref name="world"/>, before its statics reset.</summary>
    public static void BusiestPaths(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_done) return;
        _done = true;
        Run(world);
    }

    /// <summary>The warm-up itself: what its world saw (explosions, rows taken away) before the statics were reset.</summary>
    internal static (int Explosions, int RowsRemoved) Run(World world)
    {
        var seen = (0, 0);
        var scratch = new World(1, SettingsStore.InMemory());
        try
        {
            GameStatics.ResetForNewGame();
            // a full bottom row with a block over it; two explosive blocks (a chain) and a coin block side by side on it
            for (int c = 0; c <= GameManager.WIDTH; c++) scratch.Instantiate(BlockTemplates.Plain, new Vector3(c, 0f, 0f));
            scratch.Instantiate(BlockTemplates.Plain, new Vector3(0f, 1f, 0f));
            scratch.Instantiate(DeviceTemplates.Boom, new Vector3(4f, 1f, 0f));
            var boom = scratch.Instantiate(DeviceTemplates.Boom, new Vector3(5f, 1f, 0f)).GetComponent<BoomBlock>();
            scratch.Instantiate(CoinContent.CoinBlock, new Vector3(6f, 1f, 0f));
            // a coin dropped onto a block: the physics' contacts and their first bounce
            scratch.Instantiate(CoinContent.ThrownCoin, new Vector3(0f, 2.4f, 0f));
            scratch.Step(GameSession.FrameSeconds);
            scratch.Instantiate(LineClearTemplate.Template, new Vector3(3f, 0f, 0f)).GroupBlocks();
            boom?.Explosion();
            for (int i = 0; i < Frames; i++) scratch.Step(GameSession.FrameSeconds);
            seen = (GameStats.Explosions, GameStats.RowsRemoved);
        }
        finally
        {
            Exceptions = scratch.Log.ExceptionCount;
            GameStatics.ResetForNewGame();
            world.MakeCurrent();
        }
        return seen;
    }
}
