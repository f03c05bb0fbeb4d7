/*
 * Checks long unattended play, first as single headless runs of several games and then as a soak
 * that spreads many such runs over levels and bots. GamesRunTests calls HostRunner in this
 * process, reads back the JSON report, and compares its per-game entries with the run's totals and
 * with other runs of the same seed. SoakTests examines a plan from Soak.Plan without running it,
 * then carries out one short soak and reads the table it prints.
 */
using System.Text.Json;
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>
/// xUnit does not run classes of one collection at the same time, so the host runs made here never
/// overlap those of another class in it.
/// </summary>
[Collection("game statics")]
public class GamesRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-games-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The name becomes the report's file name, so two runs in one test need different names. Clone
    /// detaches the element from its JsonDocument, which is not kept.
    /// </summary>
    private JsonElement Run(string name, params string[] args)
    {
        string path = Path.Combine(_dir, name + ".json");
        var stderr = new StringWriter();
        Assert.True(HostRunner.Run(args.Concat(new[] { "--report", path }).ToArray(), TextWriter.Null, stderr) == 0, stderr.ToString());
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    private static int Sum(JsonElement games, string key) => games.EnumerateArray().Sum(g => g.GetProperty(key).GetInt32());

    [Fact]
    public void A_games_run_starts_the_next_game_with_the_next_seed_after_each_loss_and_totals_them()
    {
        var r = Run("three", "--headless", "--scene", "2", "--bot", "random", "--seed", "7", "--seconds", "3600", "--games", "3");
        var games = r.GetProperty("games");
        Assert.Equal(new ulong[] { 7, 8, 9 }, games.EnumerateArray().Select(g => g.GetProperty("seed").GetUInt64()));
        Assert.All(games.EnumerateArray(), g =>
        {
            Assert.True(g.GetProperty("defeat").GetBoolean());
            Assert.True(g.GetProperty("scoreRuleHolds").GetBoolean());
            // The rule is one point per block and 7 per line, so 13 blocks and 1 line must score
            // 20.
            Assert.Equal(g.GetProperty("blocksDelivered").GetInt32() + 7 * g.GetProperty("linesCleared").GetInt32(), g.GetProperty("score").GetInt32());
        });
        foreach (var key in new[] { "score", "linesCleared", "blocksDelivered", "charactersLost" })
            Assert.Equal(Sum(games, key), r.GetProperty(key).GetInt32());
        // the run ends with the third loss, and the next game starts in the frame after a loss
        long frames = r.GetProperty("frames").GetInt64();
        // The games' frames add up to the run's with none left over, so no frame falls between two
        // games.
        Assert.Equal(frames, games.EnumerateArray().Sum(g => g.GetProperty("frames").GetInt64()));
        Assert.Equal(frames, r.GetProperty("gameFrames").GetInt64());
        // The run reports its first defeat, and as the first game starts with the run, that frame
        // equals the game's own length.
        Assert.Equal(games[0].GetProperty("frames").GetInt64(), r.GetProperty("defeatFrame").GetInt64());
        Assert.Equal((0, 0, 0), (r.GetProperty("scoreRuleFailures").GetInt32(), r.GetProperty("exceptions").GetInt32(), r.GetProperty("invariantViolations").GetInt32()));

        // the second game is the game a run of its own seed plays
        var alone = Run("alone", "--headless", "--scene", "2", "--bot", "random", "--seed", "8", "--seconds", "3600", "--games", "1");
        // Comparing raw text covers every field, so an entry may hold nothing that depends on the
        // game's place in the run.
        Assert.Equal(games[1].GetRawText(), alone.GetProperty("games")[0].GetRawText());
    }

    [Fact]
    public void The_auto_bot_plays_the_same_games_for_the_same_seed()
    {
        string[] args = { "--headless", "--scene", "4", "--bot", "auto", "--seed", "21", "--seconds", "400", "--games", "5" };
        var first = Run("auto1", args).GetProperty("games");
        Assert.Equal(first.GetRawText(), Run("auto2", args).GetProperty("games").GetRawText());
        // Without a cleared line the two runs could match merely because the bot achieved nothing.
        Assert.True(first.EnumerateArray().Sum(g => g.GetProperty("linesCleared").GetInt32()) > 0);
    }

    [Fact]
    public void A_time_limit_ends_a_games_run_inside_its_last_game()
    {
        var r = Run("cut", "--headless", "--scene", "4", "--bot", "random", "--seed", "3", "--seconds", "60", "--games", "1000");
        var games = r.GetProperty("games").EnumerateArray().ToList();
        // 60 seconds at 60 frames a second make 3600 frames.
        Assert.Equal(3600, r.GetProperty("frames").GetInt64());
        // Only the game that the limit cut off may lack a defeat; those before it ended by losing.
        Assert.False(games[^1].GetProperty("defeat").GetBoolean());
        Assert.True(games.Take(games.Count - 1).All(g => g.GetProperty("defeat").GetBoolean()));
        Assert.Equal(3600, r.GetProperty("gameFrames").GetInt64());
    }
}

public class SoakTests
{
    [Fact]
    public void A_soak_splits_each_level_and_bot_into_runs_of_at_most_the_chunk_with_seeds_that_never_meet()
    {
        var plan = Soak.Plan(6, 1, "/tmp/r");
        int combos = Stackwell.Game.Levels.All.Count * Soak.PlayingBots.Count;
        // Six hours are 21600 seconds, so three jobs for a level and bot average 7200 seconds
        // each.
        Assert.Equal(3 * combos, plan.Count);
        foreach (var group in plan.GroupBy(j => (j.Level, j.Bot)))
        {
            Assert.Equal(6 * 3600, group.Sum(j => j.Seconds), 6);
            Assert.All(group, j => Assert.True(j.Seconds <= Soak.ChunkSeconds));
            // A seed repeated within one level and bot would play the same games again and add
            // nothing to the soak.
            Assert.Equal(group.Count(), group.Select(j => j.Seed).Distinct().Count());
        }
        // Paths must differ over the whole plan, or one job's report would overwrite another's.
        Assert.Equal(plan.Count, plan.Select(j => j.ReportPath).Distinct().Count());
        Assert.Contains("--games", Soak.Arguments(plan[0]));
    }

    [Fact]
    public void A_short_soak_plays_every_level_with_both_bots_in_processes_of_the_game_and_prints_a_clean_table()
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        // The 4 is the limit on runs at a time, which the last assertion finds again in the
        // printed text.
        int code = Soak.Run(0.01, 4, 5, stdout, stderr);
        string table = stdout.ToString();
        Assert.True(code == 0, table + stderr);
        // A row is looked for under each pair of level and bot, so a pair left out of the table
        // fails here.
        foreach (var level in Stackwell.Game.Levels.All)
            foreach (var bot in Soak.PlayingBots)
                Assert.Contains($"| {level.Scene} {level.Title} | {bot} |", table);
        Assert.DoesNotContain("broken", table);
        Assert.Contains("runs of the game, at most 4 at a time", table);
    }
}
