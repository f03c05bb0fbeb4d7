using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>
/// The game session with what every host adds: the bot, the invariant check, the games played, the report, and the
/// replays: every game is recorded, a game stopped in the middle is kept to resume, and a replay can
/// be played back into a fresh session.
/// </summary>
public sealed class SessionHost
{
    private readonly HostOptions _options;
    private readonly InvariantCheck _check;
    private readonly ServiceSettings _services;
    private readonly ReplayLibrary? _library;
    private readonly Replay? _source;
    private Replay? _nextGame;
    private ReplayRecorder? _game;
    private ReplayRecorder? _run;
    private string? _dailyTag;
    private (ReplayRecorder Recorder, bool Defeat)? _ending;
    private readonly BotSlot _bot = new();
    private readonly ulong _seed;
    private readonly ResumeCarry? _carry;

    /// <param name="source">The replay to play (<see cref="HostOptions.Play"/>) or to go on with (<see cref="HostOptions.Resume"/>).</param>
    public SessionHost(HostOptions options, SettingsStore settings, Replay? source = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        _options = options;
        _source = source;
        if (source is not null && options.Play is not null)
        {
            // watching a replay touches no saved data: it plays against a copy of the recorded settings
            Session = ReplayPlayer.CreateSession(source);
        }
        else if (source is not null)
        {
            // what the player changed since the game was left is read before the rebuild puts the kept values in
            _carry = ResumeCarry.Before(source, settings);
            Session = ReplayPlayer.CreateSession(source, settings);
        }
        else
        {
            Session = new GameSession(options.Seed, settings, s => s with
            {
                Ads = options.Ads ?? s.Ads,
                GamesServiceFails = options.GamesServiceFails ?? s.GamesServiceFails,
            });
        }
        _services = Services.Settings;
        if (options.Play is null && settings.FilePath is { } file && Path.GetDirectoryName(file) is { } dir)
            _library = new ReplayLibrary(dir, World.Log.Info);
        RunUnlocks.All = source?.UnlockAll ?? options.UnlockAll;
        _check = new InvariantCheck(World);
        _seed = World.Random.Seed;
        Games = new GameLog(Session, _check);
    }

    public GameLog Games { get; }

    public GameSession Session { get; }

    public World World => Session.World;

    public long Frames { get; private set; }

    /// <summary>The replay being played back, while it plays.</summary>
    public ReplayPlayer? Player { get; private set; }

    /// <summary>Frames this run is to play: the replay's length for a playback, else the command line's.</summary>
    public long? FrameLimit => _options.Play is not null && _source is not null ? _source.Frames : _options.FrameLimit;

    /// <summary>After a playback: a line saying where it parted from the recording, or null when it matched.</summary>
    public string? Mismatch { get; private set; }

    /// <summary>Set before <see cref="Begin"/>: whether this session's menu offers a kept unfinished game (the player may have said "Not now" already).</summary>
    public bool OfferKeptGame { get; init; } = true;

    public void Begin()
    {
        ReplaysMenu.OfferKeptGame = OfferKeptGame;
        if (_source is not null && _options.Play is not null)
        {
            BeginPlayback(_source);
            return;
        }
        World.Scenes.Unloading += OnUnloading;
        World.Scenes.Loaded += OnLoaded;
        if (_source is not null)
        {
            BeginResume(_source);
            return;
        }
        _dailyTag = _options.Daily is { } day ? DailyChallenge.Key(day) : null;
        if (_options.Record is not null)
        {
            var start = ReplayRecorder.Start(World, _options.Scene, _services, _options.Bot, _dailyTag);
            // the saved progress is read only as the first scene opens: the run starts from the stored record
            if (World.Settings.GetString(SaveSystem.StoreKey, "") is { Length: > 0 } stored && SaveSystem.Decode(stored, out _, out _))
                start.Progress = stored;
            _run = new ReplayRecorder(World, start);
        }
        Session.Start(_options.Scene);
        AddBot(_options.Seed);
        World.AddSystem(_check);
        if (_run is not null) World.AddSystem(_run);
    }

    /// <param name="seed">The seed the bot plays with: the run's, or for a resumed game the one its bot began it with.</param>
    private void AddBot(ulong seed)
    {
        if (_options.Bot is not { } name) return;
        _bot.Inner = Bots.Create(name, World, seed)
            ?? throw new ArgumentException($"unknown bot '{name}'");
        World.AddSystem(_bot);
        World.Input.Automated = true;
    }

    /// <summary>
    /// Starts game number <paramref name="index"/> (0 is the first) on the current level at once, with the
    /// run's seed plus the index, and a bot seeded the same way, as a fresh run with that seed would.
    /// </summary>
    public void NextGame(int index)
    {
        ulong seed = unchecked(_seed + (ulong)index);
        int level = Levels.ForScene(World.Scenes.Current)?.Scene ?? _options.Scene;
        World.Random.Reseed(seed);
        if (_options.Bot is { } name) _bot.Inner = Bots.Create(name, World, seed);
        Session.Start(level);
    }

    /// <summary>Holds the bot of the current game, so a new game can bring a freshly seeded one.</summary>
    private sealed class BotSlot : IFrameSystem
    {
        public IFrameSystem? Inner { get; set; }

        public void BeforeUpdate() => Inner?.BeforeUpdate();

        public void AfterFrame() => Inner?.AfterFrame();
    }

    private void BeginPlayback(Replay replay)
    {
        ReplayPlayer.StartGame(Session, replay);
        World.Input.Automated = true;
        Player = new ReplayPlayer(World, replay);
        World.AddSystem(_check);
        World.AddSystem(Player);
    }

    /// <summary>
    /// Rebuilds a suspended game by playing its replay at full speed (the bot, if any, plays along unheard), then
    /// hands over. With <see cref="RebuildInSteps"/> the host calls <see cref="Rebuild"/> until it is done instead.
    /// </summary>
    private void BeginResume(Replay replay)
    {
        _dailyTag = replay.Daily;
        // the rebuild's clock covers loading the scene too
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Warmup.NotNeeded();
        ReplayPlayer.StartGame(Session, replay);
        // the game's seed is the one its bot was given (a run's later games give both the same next seed), so the
        // bot that plays along through the rebuild goes on as the one that left it would have
        AddBot(replay.Seed);
        // the rebuilt part was checked as it was played; the check watches the game from here on, and the
        // rebuild compares only its last checkpoint with the recording
        var player = new ReplayPlayer(World, replay) { CheckFrom = (long)replay.Checkpoints.Count * Replay.CheckpointFrames };
        World.AddSystem(player);
        // the recorder of this game starts at the load above; it goes on from the suspended replay instead
        if (_game is not null) World.RemoveSystem(_game);
        _game?.Detach();
        _game = null;
        _rebuild = (player, replay, clock);
        if (!RebuildInSteps) Rebuild(null);
    }

    private (ReplayPlayer Player, Replay Replay, System.Diagnostics.Stopwatch Clock)? _rebuild;

    /// <summary>Set before <see cref="Begin"/>: a resumed game is rebuilt a slice at a time by <see cref="Rebuild"/> (the window shows its progress meanwhile).</summary>
    public bool RebuildInSteps { get; init; }

    /// <summary>A resumed game is still being rebuilt: <see cref="Step"/> must wait.</summary>
    public bool Rebuilding => _rebuild is not null;

    /// <summary>How much of the resumed game is rebuilt, 0 to 1.</summary>
    public double RebuildProgress => _rebuild is { } r && r.Replay.Frames > 0 ? (double)r.Player.Frame / r.Replay.Frames : 1.0;

    /// <summary>Rebuilds frames of the resumed game for at most <paramref name="budget"/> (all of them when null); true once it is done.</summary>
    public bool Rebuild(TimeSpan? budget)
    {
        if (_rebuild is not { } r) return true;
        var player = r.Player;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // the rebuilt minutes are not heard: their sounds are counted, never sent to the device
        var output = World.Audio.Output;
        World.Audio.Output = null;
        try
        {
            while (!player.Done)
            {
                player.BeforeStep();
                Session.Step();
                player.AfterStep();
                Frames++;
                // the clock is read every few frames: a frame takes some tens of microseconds
                if (budget is { } b && Frames % 16 == 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) >= b) return false;
            }
        }
        finally
        {
            World.Audio.Output = output;
        }
        _rebuild = null;
        FinishResume(player, r.Replay, r.Clock);
        return true;
    }

    private void FinishResume(ReplayPlayer player, Replay replay, System.Diagnostics.Stopwatch clock)
    {
        player.Release();
        World.RemoveSystem(player);
        World.AddSystem(_check);
        if (player.FirstMismatch is { } at) World.Log.Info($"resumed game differs from its recording from frame {at}");
        World.Log.Info($"resumed at frame {player.Frame}: {replay.Seconds:0.0} s of play rebuilt in {clock.Elapsed.TotalMilliseconds:0} ms");
        replay.FinalHash = "";
        replay.Finished = false;
        if (_carry is { } carry)
        {
            carry.Apply(World);
            if (carry.ProgressChanged || carry.SettingsChanged > 0)
                World.Log.Info($"kept what was changed since the game was left: {(carry.ProgressChanged ? "the progress" : "")}{(carry.ProgressChanged && carry.SettingsChanged > 0 ? " and " : "")}{(carry.SettingsChanged > 0 ? $"{carry.SettingsChanged} setting(s), as the game ends" : "")}");
        }
        // the store as the game was left has done its part; a game left again notes it afresh
        replay.Left = null;
        if (Levels.ForScene(World.Scenes.Current) is not null)
        {
            _game = new ReplayRecorder(World, replay);
            World.AddSystem(_game);
        }
        if (_options.Record is not null) _run = _game;
        foreach (bool paused in _backgroundWhileRebuilding) NotifyApplicationPause(paused);
        _backgroundWhileRebuilding.Clear();
    }

    /// <summary>Before a scene goes: the game being recorded ends with it, and the next one's start is taken.</summary>
    private void OnUnloading(int scene)
    {
        EndRecordedGame();
        _nextGame = ReplayRecorder.Start(World, scene, _services, _options.Bot, _dailyTag ?? DailyChallenge.TakeStarting());
        _dailyTag = null;
    }

    private void OnLoaded(int scene)
    {
        if (_nextGame is not { } start || Levels.ForScene(scene) is null) return;
        start.Scene = scene;
        _game = new ReplayRecorder(World, start);
        World.AddSystem(_game);
        _nextGame = null;
    }

    private void KeepFinished(Replay replay)
    {
        if (replay.Frames == 0) return;
        // the results card offers it at once, whether or not a file of it can be kept
        SessionRequest.LastGame = replay;
        if (replay.Daily is { } day && DailyChallenge.TryParse(day, out var date))
        {
            int rank = DailyChallenge.Add(World.Settings, date, replay.Score, DateTime.UtcNow);
            World.Log.Info(rank > 0 ? $"daily challenge {day}: score {replay.Score}, rank {rank}" : $"daily challenge {day}: score {replay.Score}");
        }
        if (_practiceLibrary is not null)
        {
            _practiceLibrary.Add(replay);
            return;
        }
        if (_library is null) return;
        _library.Add(replay);
        _library.DropSuspended();
    }

    /// <summary>
    /// "Play from here": the replay stops steering and the player goes on as a new game from this very
    /// frame; its replay begins as the watched one did. It is practice: saved progress is not changed.
    /// </summary>
    public void TakeOver(ReplayLibrary? library)
    {
        if (Player is not { } p || _source is null) return;
        p.Release();
        World.RemoveSystem(p);
        Player = null;
        World.Input.Automated = false;
        _practiceLibrary = library;
        var prefix = ReplayPlayer.Prefix(_source, p.Frame);
        if (Levels.ForScene(World.Scenes.Current) is null) return;
        _game = new ReplayRecorder(World, prefix);
        World.AddSystem(_game);
        World.Scenes.Unloading += _ => EndRecordedGame();
    }

    /// <summary>The game being recorded stops with this frame; it is kept once the frame has run.</summary>
    private void EndRecordedGame()
    {
        if (_game is not { } rec) return;
        World.RemoveSystem(rec);
        rec.Detach();
        rec.NoteScore();
        _game = null;
        // its final state is the one after this frame, as a playback of it ends
        _ending = (rec, GameStats.Defeat);
        // a resumed game is over: the settings the player changed before the resume are the player's again
        _carry?.GiveBack(World.Settings);
        // a game has ended: a kept unfinished one is not offered by the menu that comes next
        if (_practiceLibrary is null) _library?.DropSuspended();
    }

    private ReplayLibrary? _practiceLibrary;

    /// <summary>The player's own session (not a replay being watched, nor a game taken over from one).</summary>
    public bool IsPlayersOwn => _options.Play is null;

    /// <summary>A game taken over from a replay: it plays against the replay's copy of the settings.</summary>
    public bool IsPractice => _options.Play is not null && Player is null;

    /// <summary>
    /// The window went to the background or came back, between frames: the game is told (it pauses itself)
    /// and the recordings keep it, so a replay or a resumed game pauses where this one did. A playback is
    /// not the player's game and is not told; a game still being rebuilt is told once it is rebuilt.
    /// </summary>
    public void NotifyApplicationPause(bool paused)
    {
        if (Player is not null) return;
        if (Rebuilding)
        {
            _backgroundWhileRebuilding.Add(paused);
            return;
        }
        World.NotifyApplicationPause(paused);
        _game?.NoteBackground(paused);
        if (!ReferenceEquals(_run, _game)) _run?.NoteBackground(paused);
    }

    private readonly List<bool> _backgroundWhileRebuilding = new();

    /// <summary>Runs one frame; says whether it started a sequence or cleared a line.</summary>
    public FrameEvents Step()
    {
        // a game still being rebuilt is finished first: the new frame follows its last recorded one
        if (Rebuilding) Rebuild(null);
        long sequences = World.SequencesStarted;
        long objects = World.ObjectsCreated;
        int lines = GameStats.LinesCleared;
        int blasts = GameStats.Explosions;
        int rows = GameStats.RowsRemoved;
        Player?.BeforeStep();
        Session.Step();
        Player?.AfterStep();
        _game?.AfterStep();
        if (!ReferenceEquals(_run, _game)) _run?.AfterStep();
        Frames++;
        EndGameRecording();
        var events = FrameEvents.None;
        if (World.SequencesStarted != sequences) events |= FrameEvents.SequenceStarted;
        if (GameStats.LinesCleared != lines) events |= FrameEvents.LineCleared;
        // a new game resets the count, so only a rise is a blast
        if (GameStats.Explosions > blasts) events |= FrameEvents.Blast;
        if (GameStats.RowsRemoved > rows) events |= FrameEvents.RowRemoved;
        if (World.ObjectsCreated != objects) events |= FrameEvents.ObjectCreated;
        return events;
    }

    private void EndGameRecording()
    {
        if (_ending is not { } e) return;
        _ending = null;
        KeepFinished(e.Recorder.Finish(e.Defeat));
    }

    /// <summary>
    /// The run ends: a playback checks its final state, a game still going is kept to resume (with a
    /// data directory), and "--record" writes its file. Call it once, before the report.
    /// </summary>
    public void End()
    {
        EndGameRecording();
        if (Player is { } p && _source is not null)
        {
            string hash = StateHash.Text(World);
            if (!p.Done) Mismatch = $"replay stopped at frame {p.Frame} of {_source.Frames}";
            else if (p.FirstMismatch is { } at)
                Mismatch = $"replay does not match its recording: the state first differs at frame {at} ({at / 60.0:0.0} s); final state {hash}, recorded {_source.FinalHash}";
            else if (hash != _source.FinalHash)
                Mismatch = $"replay does not match its recording: final state {hash}, recorded {_source.FinalHash}";
            return;
        }
        if (_game is { } rec)
        {
            World.RemoveSystem(rec);
            rec.Detach();
            _game = null;
            bool over = GameStats.Defeat;
            var replay = rec.Finish(over);
            if (over) KeepFinished(replay);
            else if (_library is not null)
            {
                replay.Left = KeptStore.Take();
                _library.Suspend(replay);
            }
            _carry?.GiveBack(World.Settings);
        }
        if (_run is { } run && _options.Record is { } path)
        {
            run.Finish(GameStats.Defeat).Save(path);
            World.Log.Info($"replay of {run.Replay.Frames} frames written to {Path.GetFullPath(path)}");
        }
    }

    public RunReport Report(FrameTimer timer, WindowTimings? window = null)
    {
        var games = Games.All();
        return new RunReport
        {
            Frames = Frames,
            Seconds = Math.Round(Frames * (double)GameSession.FrameSeconds, 4),
            Seed = _seed,
            Scene = World.Scenes.Current,
            Scenes = Session.ScenesVisited.ToArray(),
            BestScore = PlayerData.glHighScore,
            Coins = PlayerData.glCoins,
            GameSpeed = Session.GameSpeed,
            InvariantViolations = _check.Violations,
            Exceptions = World.Log.ExceptionCount,
            DeathMenus = DeathMenu.Opened,
            Continues = DeathMenu.Continues,
            Saves = SaveSystem.Saves,
            StateHash = StateHash.Text(World),
            Timings = timer.Summary(window),
            GameFrames = games.Sum(g => g.Frames),
        }.WithGames(games);
    }
}
