/*
 * Checks that a recorded game can be played back, cut short, resumed or rebuilt and still be the
 * same game, judged mainly by the hash of the world's state. Most tests record with one headless
 * run and feed the file to another through Run, while FreshProcess repeats a run in a process with
 * statics of its own. Tests that need to see single frames drive ReplayPlayer or SessionHost step
 * by step. The later tests cover the library of kept games and the daily challenge. Files go under
 * a temporary folder made for each test case.
 */
using System.Diagnostics;
using System.Text.Json;
using Stackwell.Desktop.Host;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Host;

[Collection("game statics")]
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made up front because several tests write replay files straight into it.
    /// </summary>
    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Runs the host inside the test process, drops its normal output and returns the exit code
    /// with the error text, which the tests use as their failure message.
    /// </summary>
    private static (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = HostRunner.Run(args, TextWriter.Null, err);
        return (code, err.ToString());
    }

    /// <summary>The report without its timings (the only part that may differ between equal games).</summary>
    private static Dictionary<string, string> Report(string path) =>
        JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateObject()
            .Where(p => p.Name != "timings").ToDictionary(p => p.Name, p => p.Value.GetRawText());

    /// <summary>
    /// Pairs every level with two bots, each with its own seed, so a level added to Levels.All is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<int, string, string> Games()
    {
        var data = new TheoryData<int, string, string>();
        foreach (var level in Levels.All)
        {
            data.Add(level.Scene, "7", "random");
            data.Add(level.Scene, "3", "auto");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_recorded_game_plays_back_to_the_same_report_here_and_in_a_fresh_process(int scene, string seed, string bot)
    {
        string rep = PathOf("g.rep"), a = PathOf("a.json"), b = PathOf("b.json");
        var rec = Run("--headless", "--scene", $"{scene}", "--seed", seed, "--bot", bot, "--seconds", "120", "--record", rep, "--report", a);
        Assert.True(rec.Code == 0, rec.Err);
        var play = Run("--headless", "--play", rep, "--report", b);
        Assert.True(play.Code == 0, play.Err);
        var recorded = Report(a);
        // The playback is told nothing but the file, so scene, seed and bot moves must all come
        // out of the recording for the two reports to agree.
        Assert.Equal(recorded, Report(b));
        // The report holds raw JSON and so keeps the quotes around the hash. Serializing the plain
        // string adds the same quotes: abc becomes "abc".
        Assert.Equal(recorded["stateHash"], JsonSerializer.Serialize(Replay.Load(rep, out _)!.FinalHash));
        // the same file again in this process, and in a process of its own
        Assert.Equal(0, Run("--headless", "--play", rep).Code);
        Assert.Equal(0, FreshProcess("--headless", "--play", rep));
    }

    [Fact]
    public void Games_with_line_clears_a_crush_and_continue_and_every_special_kind_play_back_the_same()
    {
        // Kinds and explosions are gathered over both games, since neither has to show all of them
        // alone. Line clears, lost characters and continues are required of each game.
        var kinds = new HashSet<string>();
        int explosions = 0;
        foreach (var (seed, scene) in new[] { ("14", "2"), ("13", "4") })
        {
            string a = PathOf("a.json"), rep = PathOf("g.rep"), b = PathOf("b.json");
            // The file names are reused, so the second game overwrites the first and every
            // comparison has to happen inside the loop.
            Assert.Equal(0, Run("--headless", "--scene", scene, "--seed", seed, "--bot", "auto", "--unlock-all", "--seconds", "180", "--record", rep, "--report", a).Code);
            var r = JsonDocument.Parse(File.ReadAllText(a)).RootElement;
            Assert.True(r.GetProperty("linesCleared").GetInt32() > 0);
            Assert.True(r.GetProperty("charactersLost").GetInt32() > 0);
            Assert.True(r.GetProperty("continues").GetInt32() > 0);
            explosions += r.GetProperty("explosions").GetInt32();
            foreach (var k in r.GetProperty("deliveredByKind").EnumerateObject())
                if (k.Value.GetInt32() > 0) kinds.Add(k.Name);
            var play = Run("--headless", "--play", rep, "--report", b);
            Assert.True(play.Code == 0, play.Err);
            Assert.Equal(Report(a), Report(b));
        }
        Assert.True(explosions > 0);
        // All ten kinds must have been delivered at least once between the two games. If
        // deliveries change, other seeds may be needed to reach them.
        Assert.Equal(10, kinds.Count);
    }

    /// <summary>
    /// Starts the host's own assembly through dotnet and returns its exit code. Nothing an earlier
    /// test left in static fields can reach that run, which is what it adds over Run.
    /// </summary>
    private static int FreshProcess(params string[] args)
    {
        string dll = typeof(HostRunner).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void A_run_recorded_over_saved_progress_plays_back_from_that_progress()
    {
        string data = PathOf("data"), rep = PathOf("p.rep");
        // The store is closed before the run opens the same folder.
        using (var store = SettingsStore.Open(data, _ => { }))
            store.SetString(SaveSystem.StoreKey, Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
                "{\"highScore\":40,\"coins\":5,\"shopBlocks\":[false,false,false,false,false],\"characterModifiers\":[0,0,0,0,0],\"test\":[]}")));
        var rec = Run("--headless", "--seed", "3", "--bot", "random", "--seconds", "5", "--data-dir", data, "--record", rep, "--report", PathOf("a.json"));
        Assert.True(rec.Code == 0, rec.Err);
        // Still 5, so this short run collects no coin and the number can be compared directly.
        Assert.Equal("5", Report(PathOf("a.json"))["coins"]);
        var play = Run("--headless", "--play", rep, "--report", PathOf("b.json"));
        Assert.True(play.Code == 0, play.Err);
        // The playback gets no data folder, so the 5 can only have come from the progress kept in
        // the replay.
        Assert.Equal("5", Report(PathOf("b.json"))["coins"]);
    }

    [Fact]
    public void A_changed_replay_is_caught_and_exits_non_zero_with_a_line()
    {
        string rep = PathOf("g.rep");
        Assert.Equal(0, Run("--headless", "--seed", "3", "--seconds", "20", "--record", rep).Code);
        var replay = Replay.Load(rep, out _)!;
        // one jump more, once the character stands in the well: a different game
        int at = replay.Input.FindIndex(f => f.Frame >= 150);
        // FindIndex gives -1 when no input is recorded from frame 150 on; the new entry then goes
        // at the end.
        if (at < 0) at = replay.Input.Count;
        // Entries must stay in frame order with one for each frame, so an entry already at 150
        // gives way to the new one. With entries at 140, 150 and 160, the middle one is replaced.
        if (at < replay.Input.Count && replay.Input[at].Frame == 150) replay.Input.RemoveAt(at);
        replay.Input.Insert(at, new ReplayFrame { Frame = 150, Pressed = new List<string> { InputActions.JumpRight } });
        replay.Save(rep);
        var play = Run("--headless", "--play", rep);
        // The file is still well formed and loads, so the run starts and fails with the mismatch
        // code, not the one for bad arguments.
        Assert.Equal(HostRunner.ReplayMismatch, play.Code);
        Assert.Contains("does not match its recording", play.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a file's text and a part of the message it must cause. The later rows carry a
    /// valid format, version and scene, because loading would otherwise stop at an earlier check
    /// and never reach the fault they are about.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "", "damaged replay" },
        { "not json at all", "damaged replay" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"seed\":", "damaged replay" },
        { "{\"format\":\"something-else\",\"version\":1}", "not a Stackwell replay" },
        { "{\"format\":\"stackwell-replay\",\"version\":99,\"frames\":10}", "newer version" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":77,\"frames\":10}", "scene 77" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":2,\"frames\":10,\"input\":[{\"f\":5},{\"f\":3}]}", "out of order" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":2,\"frames\":10,\"input\":[{\"f\":1,\"t\":[[0,9,1,1]]}]}", "bad touch" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":2,\"frames\":10,\"progress\":\"%%%\"}", "progress" },
        // numbers past the float range read as infinite: refused here, not met when the game is written back
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":2,\"frames\":10,\"timeScale\":1e39}", "clock figure" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":2,\"frames\":10,\"input\":[{\"f\":1,\"s\":-1e39}]}", "bad scroll" },
        { "{\"format\":\"stackwell-replay\",\"version\":1,\"scene\":2,\"frames\":10,\"input\":[{\"f\":1,\"t\":[[1e39,0,1,1]]}]}", "bad touch" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_newer_replay_is_refused_with_a_clear_line(string text, string why)
    {
        string rep = PathOf("bad.rep");
        File.WriteAllText(rep, text);
        // The loader and the command line must give the same reason, so the text is tried on both.
        Assert.Null(Replay.Load(rep, out var error));
        Assert.Contains(why, error, StringComparison.Ordinal);
        var play = Run("--headless", "--play", rep);
        Assert.Equal(HostRunner.BadArguments, play.Code);
        Assert.Contains(why, play.Err, StringComparison.Ordinal);
        // The player should see a sentence, not the name of an exception.
        Assert.DoesNotContain("Exception", play.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_replay_file_or_an_unwritable_record_path_is_refused_before_the_run()
    {
        var play = Run("--headless", "--play", PathOf("none.rep"));
        Assert.Equal(HostRunner.BadArguments, play.Code);
        Assert.Contains("no replay file", play.Err, StringComparison.Ordinal);
        // The record path is an existing folder, which cannot be written as a file.
        var record = Run("--headless", "--seconds", "1", "--record", _dir);
        Assert.Equal(HostRunner.BadArguments, record.Code);
        Assert.Contains("--record", record.Err, StringComparison.Ordinal);
    }

    /// <summary>Plays a replay into a fresh session, strict, to its end; the session's state hash.</summary>
    private static string PlayToEnd(Replay replay)
    {
        var session = ReplayPlayer.CreateSession(replay);
        session.World.Strict = true;
        // The game is started before the player is created and added to the world as a system. The
        // tests below that build their own player keep this order.
        ReplayPlayer.StartGame(session, replay);
        var player = new ReplayPlayer(session.World, replay);
        session.World.AddSystem(player);
        while (!player.Done)
        {
            // One frame is these three calls in this order, with the game's own step between the
            // player's two.
            player.BeforeStep();
            session.Step();
            player.AfterStep();
        }
        // A null here means every checkpoint compared on the way agreed, not just the final state.
        Assert.Null(player.FirstMismatch);
        return StateHash.Text(session.World);
    }

    [Fact]
    public void A_rebuild_that_compares_only_its_last_checkpoint_still_catches_a_game_that_ends_elsewhere()
    {
        string rep = PathOf("c.rep");
        Assert.Equal(0, Run("--headless", "--seed", "5", "--bot", "random", "--seconds", "5", "--record", rep).Code);
        // Five seconds at 60 frames a second end on frame 300, where the last checkpoint lies.
        long last = 5 * 60L;
        // Plays the recording with one change and returns the first frame that disagreed, or null.
        // It loads the file anew each time, so one change cannot leak into the next call.
        long? Mismatch(Action<Replay> tamper)
        {
            var replay = Replay.Load(rep, out _)!;
            tamper(replay);
            var session = ReplayPlayer.CreateSession(replay);
            session.World.Strict = true;
            ReplayPlayer.StartGame(session, replay);
            // CheckFrom makes the player pass over checkpoints before frame 300.
            var player = new ReplayPlayer(session.World, replay) { CheckFrom = last };
            session.World.AddSystem(player);
            while (!player.Done)
            {
                player.BeforeStep();
                session.Step();
                player.AfterStep();
            }
            return player.FirstMismatch;
        }
        Assert.Null(Mismatch(_ => { }));
        // The first checkpoint belongs to frame 60, before CheckFrom, so spoiling it must go
        // unnoticed. Spoiling the last one must be reported as frame 300.
        Assert.Null(Mismatch(r => r.Checkpoints[0] = "0000000000000000"));
        Assert.Equal(last, Mismatch(r => r.Checkpoints[^1] = "0000000000000000"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(25)]
    public void Play_from_here_starts_from_the_recorded_state_at_that_frame(int second)
    {
        string rep = PathOf("g.rep");
        Assert.Equal(0, Run("--headless", "--seed", "7", "--bot", "random", "--seconds", "30", "--record", rep).Code);
        var replay = Replay.Load(rep, out _)!;
        long frame = second * 60L;
        // Prefix cuts the recording down to its first frames. The case of 10 seconds keeps 600.
        var prefix = ReplayPlayer.Prefix(replay, frame);
        Assert.Equal(frame, prefix.Frames);
        // Checkpoints are one second apart and the first is at frame 60, so second 10 is found at
        // index 9.
        Assert.Equal(replay.Checkpoints[second - 1], PlayToEnd(prefix));
        // The full recording is played after the cut copy was made, so this would also fail if the
        // cutting had changed it.
        Assert.Equal(replay.FinalHash, PlayToEnd(replay));
    }

    [Fact]
    public void A_game_stopped_by_its_time_limit_resumes_into_the_same_game_as_one_run()
    {
        string one = PathOf("one"), two = PathOf("two");
        // The yardstick is one run of 20 seconds. The second folder gets the same game in two
        // halves of 10.
        Assert.Equal(0, Run("--headless", "--seed", "4", "--bot", "auto", "--seconds", "20", "--data-dir", one, "--report", PathOf("u.json")).Code);
        Assert.Equal(0, Run("--headless", "--seed", "4", "--bot", "auto", "--seconds", "10", "--data-dir", two).Code);
        // Reaching the time limit must leave the unfinished game in the data folder, where
        // --resume looks for it.
        Assert.True(File.Exists(Path.Combine(two, ReplayLibrary.FolderName, ReplayLibrary.SuspendedName)));
        var resumed = Run("--headless", "--resume", "--seconds", "10", "--data-dir", two, "--report", PathOf("r.json"));
        Assert.True(resumed.Code == 0, resumed.Err);
        var u = Report(PathOf("u.json"));
        var r = Report(PathOf("r.json"));
        Assert.Equal(u["stateHash"], r["stateHash"]);
        Assert.Equal(u["score"], r["score"]);
        // Equal frame counts mean the resumed run counts the first ten seconds as well as its own.
        Assert.Equal(u["frames"], r["frames"]);
    }

    [Fact]
    public void A_bot_resumed_with_a_game_plays_on_as_it_would_have_without_the_break()
    {
        // the run's seed is not the default one, and the game is long enough for the bot's own draws to decide a move
        string one = PathOf("one"), two = PathOf("two");
        Assert.Equal(0, Run("--headless", "--seed", "3", "--bot", "auto", "--seconds", "200", "--data-dir", one, "--report", PathOf("u.json")).Code);
        Assert.Equal(0, Run("--headless", "--seed", "3", "--bot", "auto", "--seconds", "100", "--data-dir", two).Code);
        // No seed is given here, so the bot's draws must continue from what the kept game
        // recorded. A bot that started afresh could choose another move and change the hash.
        var resumed = Run("--headless", "--resume", "--bot", "auto", "--seconds", "100", "--data-dir", two, "--report", PathOf("r.json"));
        Assert.True(resumed.Code == 0, resumed.Err);
        var u = Report(PathOf("u.json"));
        var r = Report(PathOf("r.json"));
        Assert.Equal(u["stateHash"], r["stateHash"]);
        Assert.Equal(u["score"], r["score"]);
    }

    [Fact]
    public void A_game_resumed_in_a_process_of_its_own_goes_on_as_one_run_in_another()
    {
        // each run a process of its own, as a player's are: the resuming one starts with its rebuild, not a warm-up
        string one = PathOf("one"), two = PathOf("two");
        // 40 seconds in one process against 25 and 15 in two others.
        Assert.Equal(0, FreshProcess("--headless", "--scene", "4", "--seed", "3", "--bot", "auto", "--seconds", "40", "--data-dir", one, "--report", PathOf("u.json")));
        Assert.Equal(0, FreshProcess("--headless", "--scene", "4", "--seed", "3", "--bot", "auto", "--seconds", "25", "--data-dir", two));
        Assert.Equal(0, FreshProcess("--headless", "--resume", "--bot", "auto", "--seconds", "15", "--data-dir", two, "--report", PathOf("r.json")));
        var u = Report(PathOf("u.json"));
        var r = Report(PathOf("r.json"));
        Assert.Equal(u["stateHash"], r["stateHash"]);
        Assert.Equal(u["score"], r["score"]);
        Assert.Equal("0", r["exceptions"]);
    }

    [Fact]
    public void A_game_rebuilt_a_slice_at_a_time_goes_on_as_the_one_run_and_its_rebuild_is_not_heard()
    {
        string one = PathOf("one"), two = PathOf("two");
        Assert.Equal(0, Run("--headless", "--seed", "4", "--bot", "random", "--seconds", "12", "--data-dir", one, "--report", PathOf("u.json")).Code);
        Assert.Equal(0, Run("--headless", "--seed", "4", "--bot", "random", "--seconds", "6", "--data-dir", two).Code);

        var options = new HostOptions { Headless = true, Resume = true, Bot = "random", Seed = 4, DataDir = two };
        // The store stays open for the rest of the test because the host works on it.
        using var store = SettingsStore.Open(two, _ => { });
        // Load returns null when there is nothing usable and puts the reason in refused, which
        // then serves as the failure message.
        var kept = ReplaySource.Load(options, store, out var refused);
        Assert.True(kept is not null, refused);
        // With RebuildInSteps the rebuild is left to the Rebuild calls below, so the test can
        // watch it between slices.
        var host = new SessionHost(options, store, kept) { RebuildInSteps = true };
        host.Begin();
        var heard = new CountingOutput();
        // The counting output must be in place before the first slice, or sounds played early in
        // the rebuild would be missed.
        host.World.Audio.Output = heard;
        int slices = 0;
        // Starting below zero lets the first comparison pass even at a progress of 0.
        double before = -1;
        while (host.Rebuilding)
        {
            Assert.True(host.RebuildProgress > before, "the rebuild moves on with every slice");
            before = host.RebuildProgress;
            // A budget of zero asks for the smallest slice. Each call must still advance, or the
            // assertion on the next pass fails instead of the loop running for ever.
            host.Rebuild(TimeSpan.Zero);
            slices++;
        }
        // Guards the test itself: a rebuild finished in a call or two would prove nothing about
        // slices.
        Assert.True(slices > 10, $"{slices} slices");
        Assert.Equal(1.0, host.RebuildProgress);
        Assert.Equal(0, heard.Plays);
        // The rebuild must be silent and still leave the same output object attached, so that the
        // live game is heard afterwards.
        Assert.Same(heard, host.World.Audio.Output);
        // Six seconds of live play on top of the six rebuilt make the twelve of the single run.
        for (int i = 0; i < 6 * 60; i++) host.Step();
        host.End();
        Assert.Equal(Report(PathOf("u.json"))["stateHash"], JsonSerializer.Serialize(StateHash.Text(host.World)));
    }

    /// <summary>
    /// Steps a host to <paramref name="until"/> (its own frame count, rebuilt frames included) as a player who
    /// sends the window to the background at 2 s, comes back at 2.5 s and presses pause to go on at 3 s.
    /// </summary>
    private static void PlayWithFocusLoss(SessionHost host, long until)
    {
        // Each event is tied to the host's frame count and raised just before that frame is
        // stepped. A host resumed at frame 140 therefore skips the event at 120, which is already
        // part of its recording, but still gets those at 150 and 180.
        while (host.Frames < until)
        {
            if (host.Frames == 120) host.NotifyApplicationPause(true);
            if (host.Frames == 150) host.NotifyApplicationPause(false);
            if (host.Frames == 180) host.World.Input.Press(InputActions.Pause);
            host.Step();
        }
    }

    [Fact]
    public void A_game_that_went_to_the_background_plays_back_and_resumes_as_it_was_played()
    {
        string rep = PathOf("bg.rep"), two = PathOf("two");
        var options = new HostOptions { Headless = true, Seed = 4, Bot = "auto", SceneChoice = Levels.Factory.Scene };
        SessionHost whole;
        using (var store = SettingsStore.InMemory())
        {
            whole = new SessionHost(options with { Record = rep }, store);
            whole.World.Strict = true;
            whole.Begin();
            // Frame 140 lies between going to the background at 120 and coming back at 150, so the
            // menu must be open now.
            PlayWithFocusLoss(whole, 140);
            Assert.True(PauseMenu.paused, "the pause menu is open while the window is in the background");
            PlayWithFocusLoss(whole, 600);
            Assert.True(PauseMenu.paused == false && whole.World.Time.TimeScale > 0f, "the game went on after the pause");
            // The recording is loaded only after End, when the run has been closed.
            whole.End();
        }
        string hash = StateHash.Text(whole.World);
        var replay = Replay.Load(rep, out var error);
        Assert.True(replay is not null, error);
        // Exactly one entry for frame 120 must carry the change, as a single true for going to the
        // background. Playback relies on it because no window event occurs then.
        Assert.Equal(new List<bool> { true }, replay.Input.Single(f => f.Frame == 120).Background);
        Assert.Equal(hash, PlayToEnd(replay));

        // left unfinished while paused in the background, then resumed: the same game
        using (var store = SettingsStore.Open(two, _ => { }))
        {
            var first = new SessionHost(options with { DataDir = two }, store);
            first.Begin();
            // Stopping at 140 leaves the game behind while it is paused in the background, which
            // is the hard moment to resume from.
            PlayWithFocusLoss(first, 140);
            first.End();
        }
        var resume = options with { Resume = true, DataDir = two };
        using (var store = SettingsStore.Open(two, _ => { }))
        {
            var kept = ReplaySource.Load(resume, store, out var refused);
            Assert.True(kept is not null, refused);
            var host = new SessionHost(resume, store, kept);
            host.World.Strict = true;
            host.Begin();
            // The frame count includes the 140 rebuilt frames, so both games are compared at frame
            // 600 with the same events behind them.
            PlayWithFocusLoss(host, 600);
            Assert.Equal(hash, StateHash.Text(host.World));
        }
    }

    [Fact]
    public void After_a_game_ends_the_menu_offers_no_unfinished_game()
    {
        string data = PathOf("data");
        Assert.Equal(0, Run("--headless", "--seed", "4", "--bot", "auto", "--seconds", "5", "--data-dir", data).Code);
        // Makes sure there is a kept game to begin with; otherwise its absence at the end would
        // prove nothing.
        Assert.True(new ReplayLibrary(data).HasSuspended);
        // the kept game is resumed and played to its defeat: the menu after it has nothing left to offer
        var options = new HostOptions { Headless = true, Resume = true, Bot = "idle", Seed = 4, DataDir = data };
        using var store = SettingsStore.Open(data, _ => { });
        var kept = ReplaySource.Load(options, store, out var refused);
        Assert.True(kept is not null, refused);
        var host = new SessionHost(options, store, kept);
        host.World.Strict = true;
        host.Begin();
        // The limit, a little over five and a half minutes of play, turns a game that never ends
        // into a failed assertion instead of a hang.
        for (int i = 0; i < 20_000 && host.World.Scenes.Current != Levels.MenuScene; i++) host.Step();
        Assert.Equal(Levels.MenuScene, host.World.Scenes.Current);
        // One more frame lets the menu run after its scene became current, before its objects are
        // looked at.
        host.Step();
        Assert.False(new ReplayLibrary(data).HasSuspended);
        // The object may exist in the menu as long as it is not active.
        Assert.DoesNotContain(host.World.Objects, o => o.Name == "ResumeOffer" && o.ActiveInHierarchy);
    }

    /// <summary>
    /// Plays nothing and counts the requests, so a test can tell whether any sound was asked for.
    /// </summary>
    private sealed class CountingOutput : IAudioOutput
    {
        public int Plays { get; private set; }

        public void Play(in PlayedSound sound, AudioSource source) => Plays++;

        public void StopSource(AudioSource source) { }
    }

    [Fact]
    public void Resume_without_a_kept_game_or_with_a_damaged_one_says_so()
    {
        // The folder was never created, which must read as having no game rather than as a damaged
        // one.
        var none = Run("--headless", "--resume", "--data-dir", PathOf("empty"));
        Assert.Equal(HostRunner.BadArguments, none.Code);
        Assert.Contains("no game to resume", none.Err, StringComparison.Ordinal);
        // Uses the library's own names, so the broken file lies exactly where a resume looks.
        string kept = Path.Combine(PathOf("bad"), ReplayLibrary.FolderName, ReplayLibrary.SuspendedName);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "{\"format\":\"stackwell-replay\",\"version\":1,");
        var bad = Run("--headless", "--resume", "--data-dir", PathOf("bad"));
        Assert.Equal(HostRunner.BadArguments, bad.Code);
        Assert.Contains("damaged replay", bad.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void Games_that_follow_each_other_at_once_are_kept_with_their_own_scores()
    {
        string data = PathOf("games");
        Assert.Equal(0, Run("--headless", "--scene", "2", "--seed", "5", "--bot", "random", "--games", "3", "--seconds", "200", "--data-dir", data, "--report", PathOf("g.json")).Code);
        var scores = JsonDocument.Parse(File.ReadAllText(PathOf("g.json"))).RootElement.GetProperty("games").EnumerateArray().Select(g => g.GetProperty("score").GetInt32()).ToList();
        // The listing is put in order of its stamps, so the scores line up with the order in which
        // the report lists the games. A score saved with the wrong game would show as a shifted
        // list.
        var kept = new ReplayLibrary(data).List().OrderBy(e => e.Stamp, StringComparer.Ordinal).ToList();
        Assert.Equal(scores, kept.Select(e => e.Score));
        // The score in the listing and the one inside the replay file are checked apart, as either
        // could be wrong alone.
        Assert.Equal(scores, kept.Select(e => Replay.Load(e.Path, out _)!.Score));
    }

    [Fact]
    public void Finished_games_are_kept_the_last_twenty_and_the_best_of_each_level()
    {
        var library = new ReplayLibrary(_dir);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 25; i++)
        {
            // Game 2 gets the best score of scene 2 and game 3 the only score of scene 4. Both are
            // among the oldest, so they survive only as the best of their level.
            int score = i == 2 ? 500 : i == 3 ? 400 : i;
            int scene = i == 3 ? 4 : 2;
            // The dates are a minute apart, which gives the games a clear order of age.
            library.Add(new Replay { Date = start.AddMinutes(i).ToString("o", System.Globalization.CultureInfo.InvariantCulture), Scene = scene, Score = score, Frames = 10 });
        }
        var kept = library.List();
        // The last twenty are games 5 to 24, and games 2 and 3 stay as bests, which makes 22.
        // Games 0, 1 and 4 go.
        Assert.Equal(22, kept.Count);
        Assert.Contains(kept, e => e.Score == 500 && e.Scene == 2);
        Assert.Contains(kept, e => e.Score == 400 && e.Scene == 4);
        // The newest game comes first, and its score equals its number, 24.
        Assert.Equal(24, kept[0].Score);
        Assert.DoesNotContain(kept, e => e.Score is 0 or 1 or 4);
    }

    [Fact]
    public void The_daily_challenge_is_the_same_for_a_date_and_differs_between_dates()
    {
        var eve = new DateOnly(2026, 12, 24);
        Assert.Equal(DailyChallenge.Seed(eve), DailyChallenge.Seed(new DateOnly(2026, 12, 24)));
        // Pins the number itself, because a change to the calculation would give players on
        // different builds different games for one date.
        Assert.Equal(13077311081816742659UL, DailyChallenge.Seed(eve));
        var seeds = Enumerable.Range(0, 60).Select(d => DailyChallenge.Seed(eve.AddDays(d))).ToHashSet();
        Assert.Equal(60, seeds.Count);
        // Sixty days need not use every level, only more than one.
        Assert.True(Enumerable.Range(0, 60).Select(d => DailyChallenge.Level(eve.AddDays(d)).Scene).Distinct().Count() > 1);
        var (o, _) = CommandLine.Parse(["--headless", "--daily", "2026-12-24"]);
        Assert.Equal(DailyChallenge.Seed(eve), o!.Seed);
        Assert.Equal(DailyChallenge.Level(eve).Scene, o.Scene);
        // There is no month 13, and a daily game sets its own seed, so giving one beside it is
        // refused as well.
        Assert.Null(CommandLine.Parse(["--daily", "2026-13-01"]).Options);
        Assert.Null(CommandLine.Parse(["--daily", "2026-12-24", "--seed", "3"]).Options);
    }

    [Fact]
    public void A_finished_daily_game_is_kept_plays_back_and_enters_the_days_table()
    {
        string dir = PathOf("data");
        // The game has to end within the 120 seconds, since only a finished one is kept and
        // scored. Failing advertising means no continue can draw it out.
        var run = Run("--headless", "--daily", "2026-12-24", "--bot", "random", "--ads", "fail-load", "--seconds", "120", "--data-dir", dir, "--report", PathOf("d.json"));
        Assert.True(run.Code == 0, run.Err);
        var kept = new ReplayLibrary(dir).List();
        var game = Assert.Single(kept);
        var replay = Replay.Load(game.Path, out _)!;
        Assert.Equal("2026-12-24", replay.Daily);
        Assert.True(replay.Finished);
        var play = Run("--headless", "--play", game.Path);
        Assert.True(play.Code == 0, play.Err);
        var table = DailyChallenge.Table(SettingsStore.Open(dir), new DateOnly(2026, 12, 24));
        Assert.Equal(replay.Score, Assert.Single(table).Score);
        // A finished game must not be offered for resuming.
        Assert.False(File.Exists(Path.Combine(dir, ReplayLibrary.FolderName, ReplayLibrary.SuspendedName)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(90)]
    public void The_daily_button_starts_the_days_level_with_its_seed_whatever_came_before(int menuFrames)
    {
        var eve = new DateOnly(2026, 12, 24);
        // The session starts with seed 5, so finding the day's seed later shows that it was
        // replaced.
        var session = new GameSession(5);
        session.World.Strict = true;
        session.Start(Levels.MenuScene);
        // The two cases wait for different times in the menu, which must not influence the daily
        // game.
        for (int i = 0; i < menuFrames; i++) session.Step();
        DailyChallenge.Begin(session.World, eve, null);
        // The new level is in place after one step following Begin.
        session.Step();
        Assert.Equal(DailyChallenge.Level(eve).Scene, session.World.Scenes.Current);
        Assert.Equal(DailyChallenge.Seed(eve), session.World.Random.Seed);
        Assert.Equal("2026-12-24", DailyChallenge.TakeStarting());
        // The first case to run stores its random state, and the other must arrive at the same
        // one. It does not matter which comes first, though a case run alone only compares with
        // itself.
        Assert.Equal(DailyStateAfterLoad ??= session.World.Random.State, session.World.Random.State);
    }

    /// <summary>
    /// Static because xUnit makes a new instance for each case, and the value has to outlive it.
    /// </summary>
    private static ulong? DailyStateAfterLoad;

    [Fact]
    public void Daily_games_keep_their_own_top_ten()
    {
        var store = SettingsStore.InMemory();
        var day = new DateOnly(2026, 12, 24);
        var at = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        // Fills the table with 10, 20 and so on up to 100.
        for (int i = 1; i <= 10; i++) DailyChallenge.Add(store, day, i * 10, at);
        // Add returns the rank. 1000 goes in first and pushes out the 10.
        Assert.Equal(1, DailyChallenge.Add(store, day, 1000, at));
        // 5 is below all ten entries, so it is not kept and its rank is 0.
        Assert.Equal(0, DailyChallenge.Add(store, day, 5, at));
        // an equal score ranks below the one that was there first
        Assert.Equal(4, DailyChallenge.Add(store, day, 90, at));
        // After the second 90 pushed out the 20, the table runs 1000, 100, 90, 90, 80 and down to
        // 30.
        var table = DailyChallenge.Table(store, day);
        Assert.Equal(10, table.Count);
        Assert.Equal([1000, 100, 90, 90], table.Take(4).Select(e => e.Score));
        Assert.Empty(DailyChallenge.Table(store, day.AddDays(1)));
        store.SetString(DailyChallenge.StoreKey, "{damaged");
        // An unreadable table counts as empty, so even a score of 1 takes first place and nothing
        // is thrown.
        Assert.Equal(1, DailyChallenge.Add(store, day, 1, at));
    }
}
