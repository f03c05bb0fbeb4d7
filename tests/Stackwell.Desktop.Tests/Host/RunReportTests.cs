/*
 * Joins two hand-made reports with RunReport.Then and checks which values are summed, which come
 * from the later report and which stay with the earlier one.
 */
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Tests.Host;

public class RunReportTests
{
    /// <summary>
    /// Blocks are worked out backwards from score = blocks + 7 per line, so the score rule holds:
    /// score 20 with 1 line gives 13 blocks.
    /// </summary>
    private static GameResult Game(int score, int lines, long frames, long? defeatFrame) => new()
    {
        Scene = 2, Score = score, LinesCleared = lines, BlocksDelivered = score - 7 * lines, Frames = frames,
        Defeat = defeatFrame is not null, DefeatFrame = defeatFrame,
    };

    [Fact]
    public void A_session_that_takes_over_from_another_goes_on_from_its_frames_games_and_counts()
    {
        var first = new RunReport
        {
            Frames = 1000, Seconds = 16.6667, Seed = 3, Scene = 1, Scenes = [0, 1, 2, 1], Saves = 2, DeathMenus = 1,
            GameFrames = 900, Games = [Game(20, 1, 900, 950)], StateHash = "first",
        };
        var later = new RunReport
        {
            Frames = 500, Seconds = 8.3333, Seed = 3, Scene = 2, Scenes = [1, 2], Saves = 1, BestScore = 30,
            GameFrames = 400, Games = [Game(30, 2, 400, 450)], StateHash = "later", Exceptions = 1,
        };
        var run = first.Then(later);
        Assert.Equal(1500, run.Frames);
        Assert.Equal(25.0, run.Seconds, 3);
        // The first run ends in scene 1 and the later one starts there, so the shared scene is
        // listed once.
        Assert.Equal([0, 1, 2, 1, 2], run.Scenes);
        Assert.Equal(50, run.Score);
        Assert.Equal(3, run.LinesCleared);
        Assert.Equal(2, run.Games.Count);
        // the later game's defeat is counted in the run's frames, the first defeat stays the run's
        Assert.Equal(1450, run.Games[1].DefeatFrame);
        Assert.Equal(950, run.DefeatFrame);
        Assert.Equal((3, 1, 1, 1300L, 0), (run.Saves, run.DeathMenus, run.Exceptions, run.GameFrames, run.ScoreRuleFailures));
        // These describe the end of the run, so the later report supplies them.
        Assert.Equal(("later", 2, 30), (run.StateHash, run.Scene, run.BestScore));
    }
}
