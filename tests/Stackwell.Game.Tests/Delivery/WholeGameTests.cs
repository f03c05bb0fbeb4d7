/*
 * Plays a seeded session through two scenes and checks what must hold over a long game: no logged
 * exceptions, no broken invariants and a score that agrees with the delivery and line counters.
 * The bot and the invariant check join the world as systems once the scene has started, and the
 * loop then drives everything through Step.
 */
using Stackwell.Game;
using Xunit.Abstractions;

namespace Stackwell.Game.Tests;

/// <summary>
/// A whole headless game per level, played by the survival bot until the well fills or five minutes pass.
/// </summary>
public class WholeGameTests
{
    private readonly ITestOutputHelper _out;

    public WholeGameTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_level_delivers_blocks_clears_lines_and_scores_each_of_them(int scene)
    {
        var session = new GameSession(seed: 1);
        session.World.Strict = true;
        session.Start(scene);
        session.World.AddSystem(Bots.Create("auto", session.World, 1)!);
        var check = new InvariantCheck(session.World);
        session.World.AddSystem(check);
        int score = 0, frames = 0;
        for (; frames < 300 * 60 && !GameStats.Defeat; frames++)
        {
            session.Step();
            // Copied after every step, so the value includes the step that ends the game.
            score = session.Score;
        }
        // Written before the checks, so the figures are there when one fails.
        _out.WriteLine($"scene {scene}: {frames / 60f:0.0} s, delivered {GameStats.BlocksDelivered}, decoys {GameStats.Decoys}, lines {GameStats.LinesCleared}, score {score}, speed {session.GameSpeed:0.00}");
        Assert.Equal(0, session.World.Log.ExceptionCount);
        Assert.Equal(0, check.Violations);
        Assert.DoesNotContain(session.World.Log.Recent, l => l.Contains("outside the well"));
        Assert.True(GameStats.BlocksDelivered > 20, $"only {GameStats.BlocksDelivered} blocks");
        Assert.True(GameStats.LinesCleared > 0);
        // One point per block and 7 more per line: 30 blocks with 2 lines make 44.
        Assert.Equal(GameStats.BlocksDelivered + 7 * GameStats.LinesCleared, score);
    }
}
