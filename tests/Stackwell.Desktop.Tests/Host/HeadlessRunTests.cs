/*
 * Plays whole headless games inside the test process and checks the JSON report each one writes.
 * RunToReport adds a report path under the test's own temporary folder, calls HostRunner.Run,
 * requires exit code 0 and returns the parsed root. Tests about saved progress give several runs
 * the same data folder, so the order of those runs matters. One blast bench test skips the command
 * line run and steps a SessionHost itself, to look at the world between frames.
 */
using System.Text.Json;
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>Headless runs share the game's process-wide state, so they never run side by side.</summary>
[CollectionDefinition("game statics", DisableParallelization = true)]
public class GameStaticsGroup
{
}

[Collection("game statics")]
public class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own.
    /// Nothing here creates it, which is why Dispose first asks whether it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The complete set of top-level report names. One test compares it exactly, so a key added to
    /// the report must be added here too, and the same-seed test walks it to decide what to
    /// compare.
    /// </summary>
    private static readonly string[] Keys =
    {
        "frames", "seconds", "seed", "scene", "score", "bestScore", "coins", "coinsCollected", "blocksDelivered", "decoys",
        "linesCleared", "charactersLost", "deliveredByKind", "explosions", "gameSpeed", "defeat", "defeatFrame", "invariantViolations", "exceptions", "deathMenus", "continues", "saves", "timings", "gameFrames", "scoreRuleFailures", "games", "scenes", "stateHash",
    };

    /// <summary>
    /// Keep this list sorted: the assertion sorts only the names read from the report and compares
    /// them with this array as it stands.
    /// </summary>
    private static readonly string[] TimingKeys =
    {
        "allocatedBytesPerEventFrame", "allocatedBytesPerFrame", "allocatedBytesPerSteadyFrame", "allocatingSteadyFrames", "blastMsFirst", "blastMsMaxWarm",
        "lineClearMsFirst", "lineClearMsMaxWarm", "peakResidentMiB", "rowRemovedMsFirst", "rowRemovedMsMaxWarm", "steadyFrames", "updateFramesPerSecond",
        "updateMsMaxWarm", "updateMsP50", "updateMsP99", "window",
    };

    private JsonElement RunToReport(string name, params string[] args)
    {
        // On the first run under a name neither the name's folder nor "nested" exists, so the run
        // has to create the whole chain.
        string path = Path.Combine(_dir, name, "nested", "report.json");
        var stderr = new StringWriter();
        int code = HostRunner.Run(args.Concat(new[] { "--report", path }).ToArray(), TextWriter.Null, stderr);
        // The run's error text becomes the failure message, so a failed run explains itself.
        Assert.True(code == 0, stderr.ToString());
        // A leftover .tmp file beside the report would mean the writing did not finish tidily.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    [Fact]
    public void A_headless_game_writes_a_report_with_every_key_into_a_new_folder()
    {
        var r = RunToReport("a", "--headless", "--scene", "2", "--seconds", "3", "--seed", "7", "--bot", "idle");
        Assert.Equal(Keys.OrderBy(k => k), r.EnumerateObject().Select(p => p.Name).OrderBy(k => k));
        Assert.Equal(TimingKeys,
            r.GetProperty("timings").EnumerateObject().Select(p => p.Name).OrderBy(k => k));
        // Three seconds at 60 frames a second.
        Assert.Equal(180, r.GetProperty("frames").GetInt64());
        // Neither side is sorted here, so the kinds must appear in the report in the order of
        // BlockKind.Names.
        Assert.Equal(Stackwell.Game.BlockKind.Names,
            r.GetProperty("deliveredByKind").EnumerateObject().Select(p => p.Name));
        Assert.Equal(3.0, r.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal(7UL, r.GetProperty("seed").GetUInt64());
        Assert.Equal(2, r.GetProperty("scene").GetInt32());
        Assert.Equal([2], r.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, r.GetProperty("invariantViolations").GetInt32());
        Assert.Equal(JsonValueKind.False, r.GetProperty("defeat").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("defeatFrame").ValueKind);
        Assert.InRange(r.GetProperty("gameSpeed").GetDouble(), 0, 1);
        Assert.True(r.GetProperty("score").GetInt32() >= 0 && r.GetProperty("bestScore").GetInt32() >= r.GetProperty("score").GetInt32());
        var t = r.GetProperty("timings");
        Assert.True(t.GetProperty("updateMsP50").GetDouble() > 0);
        Assert.True(t.GetProperty("updateMsP99").GetDouble() >= t.GetProperty("updateMsP50").GetDouble());
        Assert.True(t.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
    }

    [Fact]
    public void The_same_seed_gives_the_same_report_and_a_rerun_replaces_the_file()
    {
        string[] args = { "--headless", "--scene", "4", "--frames", "240", "--seed", "42" };
        var first = RunToReport("same", args).Clone();
        var second = RunToReport("same", args);
        // The raw JSON text is compared, so even a difference in the last digit of a number fails.
        // The timings are left out because they measure the machine and differ from run to run.
        foreach (var key in Keys.Where(k => k != "timings"))
            Assert.Equal(first.GetProperty(key).GetRawText(), second.GetProperty(key).GetRawText());
    }

    [Fact]
    public void Headless_without_a_length_or_a_scene_plays_a_minute_of_the_first_level()
    {
        string data = Path.Combine(_dir, "data");
        var r = RunToReport("default", "--headless", "--data-dir", data);
        // The default minute is 60 seconds of 60 frames.
        Assert.Equal(3600, r.GetProperty("frames").GetInt64());
        Assert.True(r.GetProperty("blocksDelivered").GetInt32() > 0);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void A_run_from_the_loading_scene_reports_its_scenes_the_tutorial_first_until_it_is_done(int? tutorial)
    {
        string data = Path.Combine(_dir, "loading" + tutorial);
        // With null nothing is written and the run starts on a folder without settings, as a first
        // start does. With 1 the tutorial already counts as done.
        if (tutorial is int t) Stackwell.Platform.SettingsStore.Open(data).SetInt("Tutorial", t);
        var r = RunToReport("loading" + tutorial, "--headless", "--scene", "0", "--frames", "30", "--data-dir", data);
        // the menu stands in for the tutorial until that scene exists
        int first = tutorial is null && Stackwell.Game.GameSession.IsKnownScene(Stackwell.Game.Levels.TutorialScene) ? Stackwell.Game.Levels.TutorialScene : 1;
        // The whole list is compared, so 30 frames must be enough to leave scene 0 and must not
        // lead on to a third scene.
        Assert.Equal([0, first], r.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void A_first_start_plays_the_tutorial_through_and_the_next_start_opens_the_menu()
    {
        string data = Path.Combine(_dir, "tutorial");
        var first = RunToReport("tutorial", "--headless", "--scene", "0", "--seconds", "15", "--bot", "auto", "--data-dir", data).Clone();
        Assert.Equal("0,3", string.Join(",", first.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32())));
        Assert.Equal(0, first.GetProperty("exceptions").GetInt32());
        Assert.True(first.GetProperty("blocksDelivered").GetInt32() > 0, "the deliveries start when the tutorial ends");
        // The run itself must have stored this value. The second run below uses the same folder
        // and depends on it to go to the menu, scene 1, instead of scene 3.
        Assert.Equal(1, Stackwell.Platform.SettingsStore.Open(data).GetInt("Tutorial"));

        var second = RunToReport("menu", "--headless", "--scene", "0", "--seconds", "1", "--bot", "auto", "--data-dir", data);
        Assert.Equal("0,1", string.Join(",", second.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32())));
    }

    [Fact]
    public void Best_score_and_coins_survive_from_one_run_to_the_next_in_the_saved_record()
    {
        string data = Path.Combine(_dir, "keep");
        var store = Stackwell.Platform.SettingsStore.Open(data);
        // The record is stored as base64 over UTF-8 JSON. Starting from a best of 3 and 35 coins
        // lets the test tell carried values from fresh ones.
        store.SetString("playerData", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
            """{"highScore":3,"coins":35,"shopBlocks":[false,false,false,false,false],"characterModifiers":[0,0,0,0,0],"test":[]}""")));

        // one whole game: the run ends with its final defeat
        var first = RunToReport("k1", "--headless", "--scene", "4", "--seed", "1", "--seconds", "1800", "--games", "1", "--data-dir", data).Clone();
        // The best is read from the report rather than fixed here, so the test does not depend on
        // the exact score of seed 1.
        int best = first.GetProperty("bestScore").GetInt32();
        Assert.True(best > 3, "the first run raised the best");
        // the balance carries on from the record and grows by the coins collected
        int coins = 35 + first.GetProperty("coinsCollected").GetInt32();
        Assert.Equal(coins, first.GetProperty("coins").GetInt32());
        Assert.True(first.GetProperty("saves").GetInt32() >= 2, "end of game and quit save");

        var second = RunToReport("k2", "--headless", "--scene", "2", "--seed", "9", "--seconds", "2", "--data-dir", data);
        // The second run lasts two seconds and must report the first run's best, which it can only
        // know from the data folder.
        Assert.Equal(best, second.GetProperty("bestScore").GetInt32());
        // Coins add up over both runs: with 4 and then 1 collected, the balance would go from 35
        // to 39 to 40.
        coins += second.GetProperty("coinsCollected").GetInt32();
        Assert.Equal(coins, second.GetProperty("coins").GetInt32());

        var entry = Stackwell.Platform.SettingsStore.Open(data).GetString("playerData");
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(entry));
        // The decoded record is compared as text, so the order of its keys, its spacing and the
        // untouched fields must come back exactly.
        Assert.Equal($$"""{"highScore":{{best}},"coins":{{coins}},"shopBlocks":[false,false,false,false,false],"characterModifiers":[0,0,0,0,0],"test":[]}""", json);
    }

    [Fact]
    public void A_damaged_record_is_kept_aside_and_the_run_goes_on_without_exceptions()
    {
        string data = Path.Combine(_dir, "damaged");
        // The entry has 14 characters, which is not a multiple of four, so base64 decoding rejects
        // it.
        Stackwell.Platform.SettingsStore.Open(data).SetString("playerData", "eyJoaWdoU2Nvcm");
        var r = RunToReport("d", "--headless", "--seconds", "2", "--data-dir", data);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // Exactly one file must be set aside, and it must hold the rejected text unchanged so that
        // nothing of the player's record is lost.
        Assert.Equal("eyJoaWdoU2Nvcm", File.ReadAllText(Assert.Single(Directory.GetFiles(data, "playerData.damaged-*.txt"))));
    }

    [Theory]
    [InlineData("working", 1)]
    [InlineData("fail-load", 0)]
    public void The_survival_bot_takes_the_continue_when_the_advertising_works(string ads, int continues)
    {
        // Seed 26 on scene 4 has to reach the death menu once within 200 seconds under both
        // advertising modes. A change to the game's rules or its random draws may call for another
        // seed.
        var r = RunToReport("ads-" + ads, "--headless", "--scene", "4", "--seed", "26", "--seconds", "200", "--ads", ads);
        Assert.True(r.GetProperty("defeat").GetBoolean());
        Assert.Equal(1, r.GetProperty("deathMenus").GetInt32());
        // The two cases differ only here: with working advertising the bot continues once and is
        // defeated later, with failing loads the first death is final.
        Assert.Equal(continues, r.GetProperty("continues").GetInt32());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
    }

    /// <summary>
    /// Joins the positions of the world's coins, in the order FindAll gives them, into one string.
    /// The R format writes each float so that it reads back exactly, so two equal strings mean
    /// equal positions.
    /// </summary>
    private static string CoinPlaces(Stackwell.Platform.World world) => string.Join(' ',
        world.FindAll<Stackwell.Game.Coin>().Select(c => c.Owner.Position).Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R}")));

    private static readonly string[] BenchArgs = { "--headless", "--blast-bench" };

    [Fact]
    public void The_blast_bench_throws_thirty_coins_from_a_five_block_chain_the_same_way_every_round()
    {
        var (options, error) = CommandLine.Parse(BenchArgs);
        Assert.Null(error);
        using var settings = Stackwell.Platform.SettingsStore.InMemory();
        var host = new SessionHost(options!, settings);
        host.World.Strict = true;
        // The bench is built only after Begin, on a host whose game is already running.
        host.Begin();
        var bench = new BlastBench(host);
        var rounds = new List<int>();
        var blasts = new List<(int Explosions, int Characters)>();
        // the clock goes on, so each round's coins are compared rather than the whole state
        var hashes = new List<string>();
        for (int i = 0; i < BlastBench.Period * 2; i++)
        {
            // BeforeStep runs ahead of the step in every frame, so what the bench sets up is in
            // place when the frame is played.
            bench.BeforeStep();
            var events = host.Step();
            if ((events & FrameEvents.Blast) != 0) blasts.Add((Stackwell.Game.GameStats.Explosions, Stackwell.Game.PlayerController.Characters.Count));
            // the coins are counted between frames, after the blast's
            if (i % BlastBench.Period == 10) rounds.Add(bench.CoinsThrown);
            // well into each round's flight of coins
            if (i % BlastBench.Period == 40) hashes.Add(CoinPlaces(host.World));
        }
        // the character standing aside is not caught in the blast
        Assert.Equal(new[] { (5, 1), (5, 1) }, blasts);
        // One count per period, each taken ten frames into its round. A second value above 30
        // would mean coins of the first round were still being counted.
        Assert.Equal([30, 30], rounds);
        // Both strings are taken 40 frames into a round, so equal text means the coins flew the
        // same way twice.
        Assert.Equal(hashes[0], hashes[1]);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_blast_bench_run_reports_its_blast_frames()
    {
        var r = RunToReport("bench", "--headless", "--blast-bench", "--frames", (BlastBench.Period + 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Ten frames past one period takes in the second round's blast as well: two chains of five
        // blocks make 10.
        Assert.Equal(10, r.GetProperty("explosions").GetInt32());
        // The figure is a number only when a blast frame was timed; without one it would be null.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, r.GetProperty("timings").GetProperty("blastMsFirst").ValueKind);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, r.GetProperty("invariantViolations").GetInt32());
    }
}
