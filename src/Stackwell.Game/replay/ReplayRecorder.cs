using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Writes down every frame's input as the game saw it (devices, bots, buttons clicked by keys), with
/// a state hash every so often. Added as the last frame system, so it sees the bots' presses too.
/// </summary>
public sealed class ReplayRecorder : IFrameSystem
{
    private readonly World _world;
    private readonly List<int> _pendingClicks = new();
    private readonly List<string> _lastHeld = new();
    private readonly List<bool> _pendingBackground = new();
    private bool _usingKeys;

    /// <param name="replay">The start of the game (<see cref="Start"/>), or a replay to go on with (a resumed game).</param>
    public ReplayRecorder(World world, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        _world = world;
        Replay = replay;
        // a replay being continued: the held actions as its last frames left them
        foreach (var f in replay.Input)
        {
            if (f.UsingKeys is { } k) _usingKeys = k;
            if (f.Held is null) continue;
            _lastHeld.Clear();
            _lastHeld.AddRange(f.Held);
        }
        world.Ui.OutsideClick += OnOutsideClick;
    }

    public Replay Replay { get; }

    /// <summary>The start of a game as it is now: seed, scene, clock, random states and the settings that shape it.</summary>
    public static Replay Start(World world, int scene, ServiceSettings services, string? bot, string? daily = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(services);
        var r = new Replay
        {
            Date = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            Seed = world.Random.Seed,
            Scene = scene,
            Daily = daily,
            RandomState = world.Random.State,
            VisualSeed = world.VisualRandom.Seed,
            VisualState = world.VisualRandom.State,
            Time = world.Time.Time,
            UnscaledTime = world.Time.UnscaledTime,
            FrameCount = world.Time.FrameCount,
            TimeScale = world.Time.TimeScale,
            Progress = SaveSystem.Encode(new PlayerData()),
            ProgressSaved = world.Settings.HasKey(SaveSystem.StoreKey),
            Ads = ServiceSettings.AdsModes.First(m => m.Value == services.Ads).Key,
            GamesServiceFails = services.GamesServiceFails,
            Bot = bot,
            UnlockAll = RunUnlocks.All,
        };
        foreach (var (k, v) in world.Settings.Ints)
            if (ShapesGame(k)) r.Ints[k] = v;
        foreach (var (k, v) in world.Settings.Strings)
            if (ShapesGame(k)) r.Strings[k] = v;
        return r;
    }

    /// <summary>Entries a replay carries: all but the progress (kept apart), the scores, and where the window sat.</summary>
    internal static bool ShapesGame(string key) =>
        key != SaveSystem.StoreKey && key != LocalGamesService.StoreKey && key != DailyChallenge.StoreKey && !key.StartsWith("Window", StringComparison.Ordinal) && key != "Fullscreen";

    /// <summary>Stops listening for clicks; the replay keeps what was recorded.</summary>
    public void Detach() => _world.Ui.OutsideClick -= OnOutsideClick;

    private void OnOutsideClick(int index) => _pendingClicks.Add(index);

    /// <summary>
    /// The application went to the background or came back between frames (the game paused itself): kept
    /// with the next frame, so a playback pauses where the game did.
    /// </summary>
    public void NoteBackground(bool paused) => _pendingBackground.Add(paused);

    public void BeforeUpdate() { }

    public void AfterFrame()
    {
        var input = _world.Input;
        long frame = Replay.Frames;
        ReplayFrame? rec = null;
        ReplayFrame Rec() => rec ??= new ReplayFrame { Frame = frame };
        if (input.PressedActions.Count > 0) Rec().Pressed = Sorted(input.PressedActions);
        if (!SameHeld(input.HeldActions))
        {
            var held = Sorted(input.HeldActions);
            Rec().Held = held;
            _lastHeld.Clear();
            _lastHeld.AddRange(held);
        }
        if (input.TouchCount > 0)
        {
            var touches = new List<float[]>(input.TouchCount);
            foreach (var t in input.Touches) touches.Add(new[] { t.FingerId, (float)(int)t.Phase, t.Position.X, t.Position.Y });
            Rec().Touches = touches;
        }
        if (input.ScrollDelta != 0f) Rec().Scroll = input.ScrollDelta;
        if (input.UsingKeys != _usingKeys)
        {
            _usingKeys = input.UsingKeys;
            Rec().UsingKeys = _usingKeys;
        }
        // a wait for a key ends on the key itself: without it a playback would wait on and swallow the menu keys after it
        if (input.RawKey is { } rawKey) Rec().RawKey = rawKey;
        if (input.RawButton is { } rawButton) Rec().RawButton = rawButton;
        if (_pendingClicks.Count > 0)
        {
            Rec().Clicks = new List<int>(_pendingClicks);
            _pendingClicks.Clear();
        }
        if (_pendingBackground.Count > 0)
        {
            Rec().Background = new List<bool>(_pendingBackground);
            _pendingBackground.Clear();
        }
        if (rec is not null) Replay.Input.Add(rec);
        Replay.Frames = frame + 1;
        _checkpointDue = Replay.Frames % Replay.CheckpointFrames == 0;
    }

    private bool _checkpointDue;

    /// <summary>Call after each frame is wholly done (removals and scene loads too): takes the checkpoint hash when one is due.</summary>
    public void AfterStep()
    {
        if (!_checkpointDue) return;
        _checkpointDue = false;
        Replay.Checkpoints.Add(StateHash.Text(_world));
    }

    /// <summary>Closes the recording: the final state's hash and score.</summary>
    public Replay Finish(bool finished)
    {
        AfterStep();
        Replay.FinalHash = StateHash.Text(_world);
        // a score taken as the game's scene went stays: by now the manager may be the next game's
        if (!_scoreNoted) NoteScore();
        Replay.Finished = finished;
        return Replay;
    }

    /// <summary>Notes the score while the game is still there (its scene is about to go).</summary>
    public void NoteScore()
    {
        if (GameManager.Instance is not { } gm || !gm.Owner.IsAlive) return;
        Replay.Score = gm.ScoreManager.Score;
        _scoreNoted = true;
    }

    private bool _scoreNoted;

    private bool SameHeld(IReadOnlyCollection<string> held)
    {
        if (held.Count != _lastHeld.Count) return false;
        foreach (var h in _lastHeld)
            if (!_world.Input.IsHeld(h)) return false;
        return true;
    }

    private static List<string> Sorted(IReadOnlyCollection<string> actions)
    {
        var list = new List<string>(actions);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
