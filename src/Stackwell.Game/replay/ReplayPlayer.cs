using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Plays a replay into a world: before each frame it sets the recorded input (devices and bots are
/// shut out meanwhile) and after the frame it checks the recorded state hashes.
/// </summary>
public sealed class ReplayPlayer : IFrameSystem
{
    private readonly World _world;
    private readonly List<string> _held = new();
    private readonly List<string> _pressed = new();
    private readonly List<Touch> _touches = new();
    private int _next;
    private bool _usingKeys;
    // the held keys were handed to the input as they are now (they change only on a recorded frame that lists them)
    private bool _heldFed;
    private string? _rawKey, _rawButton;

    public ReplayPlayer(World world, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        _world = world;
        Replay = replay;
    }

    public Replay Replay { get; }

    /// <summary>The next frame to play (frames played so far).</summary>
    public long Frame { get; private set; }

    public bool Done => Frame >= Replay.Frames;

    /// <summary>
    /// Checkpoints recorded before this frame are not compared: a rebuild only needs to know that it ended
    /// where the recording did, and a state hash takes as long as several frames.
    /// </summary>
    public long CheckFrom { get; init; }

    /// <summary>The first frame after which the state differed from the recording's, or null.</summary>
    public long? FirstMismatch { get; private set; }

    /// <summary>A new session set up as the recorded game began, its game not started yet (<see cref="StartGame"/>).</summary>
    public static GameSession CreateSession(Replay replay, SettingsStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        store ??= SettingsStore.InMemory();
        ApplySettings(replay, store);
        var ads = ServiceSettings.AdsModes[replay.Ads];
        return new GameSession(replay.Seed, store, s => s with { Ads = ads, GamesServiceFails = replay.GamesServiceFails });
    }

    /// <summary>Puts the recorded progress and settings into the store the game will read.</summary>
    public static void ApplySettings(Replay replay, SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (k, v) in replay.Ints) store.SetInt(k, v);
        foreach (var (k, v) in replay.Strings) store.SetString(k, v);
        if (replay.ProgressSaved && replay.Progress.Length > 0) store.SetString(SaveSystem.StoreKey, replay.Progress);
    }

    /// <summary>Sets the clock and random sources as they were and opens the recorded scene.</summary>
    public static void StartGame(GameSession session, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(replay);
        var w = session.World;
        w.Random.Restore(replay.Seed, replay.RandomState);
        w.VisualRandom.Restore(replay.VisualSeed, replay.VisualState);
        w.Time.Restore(replay.Time, replay.UnscaledTime, replay.FrameCount, replay.TimeScale);
        session.Start(replay.Scene);
    }

    /// <summary>Sets the next frame's input; call it right before the world steps.</summary>
    public void BeforeStep()
    {
        var input = _world.Input;
        if (Done)
        {
            input.Replaying = false;
            return;
        }
        input.Replaying = true;
        _pressed.Clear();
        _touches.Clear();
        float scroll = 0f;
        _rawKey = _rawButton = null;
        var list = Replay.Input;
        if (_next < list.Count && list[_next].Frame == Frame)
        {
            var rec = list[_next++];
            // the game was sent to the background between the frames before and this one, as it was then
            if (rec.Background is { } background)
            {
                foreach (bool paused in background) _world.NotifyApplicationPause(paused);
            }
            if (rec.Pressed is { } p) _pressed.AddRange(p);
            scroll = rec.Scroll ?? 0f;
            if (rec.UsingKeys is { } k) _usingKeys = k;
            if (rec.Held is { } h)
            {
                _held.Clear();
                _held.AddRange(h);
                _heldFed = false;
            }
            if (rec.Touches is { } touches)
            {
                foreach (var t in touches) _touches.Add(new Touch((int)t[0], (TouchPhase)(int)t[1], new Vector2(t[2], t[3])));
            }
            _rawKey = rec.RawKey;
            _rawButton = rec.RawButton;
            if (rec.Clicks is { } clicks)
            {
                foreach (int i in clicks) Click(i);
            }
        }
        input.Feed(_pressed, _held, _touches, scroll, _usingKeys, heldAsLastFed: _heldFed);
        _heldFed = true;
        input.RawKey = _rawKey;
        input.RawButton = _rawButton;
    }

    private void Click(int index)
    {
        var widgets = _world.Widgets;
        if (index < widgets.Count && widgets[index] is ButtonWidget button) button.PerformClick();
        else
        {
            _world.Log.Info($"replay: no button {index} to click at frame {Frame}");
            FirstMismatch ??= Frame;
        }
    }

    public void BeforeUpdate() { }

    public void AfterFrame()
    {
        if (Done) return;
        Frame++;
        _checkpointDue = Frame % Replay.CheckpointFrames == 0;
    }

    private bool _checkpointDue;

    /// <summary>Call after each frame is wholly done: compares the state with the recording's checkpoint when there is one.</summary>
    public void AfterStep()
    {
        if (!_checkpointDue) return;
        _checkpointDue = false;
        if (Frame < CheckFrom) return;
        int i = (int)(Frame / Replay.CheckpointFrames) - 1;
        if (FirstMismatch is null && i < Replay.Checkpoints.Count && Replay.Checkpoints[i] != StateHash.Text(_world))
            FirstMismatch = Frame;
    }

    /// <summary>Hands the game back to the devices (the last frame was played, or "Play from here").</summary>
    public void Release() => _world.Input.Replaying = false;

    /// <summary>
    /// A new game's replay that begins as this one and holds its first <paramref name="frames"/> frames:
    /// the game a player takes over at that frame.
    /// </summary>
    public static Replay Prefix(Replay replay, long frames)
    {
        ArgumentNullException.ThrowIfNull(replay);
        frames = Math.Clamp(frames, 0, replay.Frames);
        var copy = Replay.Parse(replay.ToJson(), out _)!;
        copy.Input.RemoveAll(f => f.Frame >= frames);
        int keep = (int)(frames / Replay.CheckpointFrames);
        if (copy.Checkpoints.Count > keep) copy.Checkpoints.RemoveRange(keep, copy.Checkpoints.Count - keep);
        copy.Frames = frames;
        copy.FinalHash = "";
        copy.Finished = false;
        copy.Bot = null;
        copy.Left = null;
        return copy;
    }
}
