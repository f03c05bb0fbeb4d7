using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Rendering;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Window;

/// <summary>
/// Watching a replay in the window: a bar with pause, a frame forward and back (back re-simulates from
/// the start), speeds from ¼× to 4×, seeking by clicking the track, and "Play from here".
/// Keys: Space or P pause, Left/Right a frame (while paused), Down/Up slower/faster, Enter play from
/// here, Esc leave. Pad: A pause, d-pad a frame, LB/RB speed, X play from here, B leave.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    /// <summary>
    /// The bar lies over the score band at the top of the picture, above the belt and the crane rail, so the
    /// whole well stays in view (the score it hides is shown in the bar).
    /// </summary>
    public const float BarHeight = 100f;

    private static readonly ScreenRect Panel = FromTop(0f, 0f, Letterbox.VirtualWidth, BarHeight);
    private static readonly ScreenRect BackButton = FromTop(8f, 8f, 58f, 52f);
    private static readonly ScreenRect PauseButton = FromTop(70f, 8f, 58f, 52f);
    private static readonly ScreenRect StepButton = FromTop(132f, 8f, 58f, 52f);
    private static readonly ScreenRect SpeedButton = FromTop(194f, 8f, 66f, 52f);
    private static readonly ScreenRect HereButton = FromTop(264f, 8f, 216f, 52f);
    private static readonly ScreenRect ClockText = FromTop(484f, 8f, 228f, 26f);
    private static readonly ScreenRect FrameText = FromTop(484f, 34f, 228f, 26f);
    private static readonly ScreenRect Track = FromTop(20f, 72f, 540f, 16f);
    private static readonly ScreenRect ScoreText = FromTop(568f, 66f, 144f, 28f);

    /// <summary>A rectangle given by its distance from the top of the picture (screen rectangles count from the bottom).</summary>
    private static ScreenRect FromTop(float x, float top, float width, float height) =>
        new(x, Letterbox.VirtualHeight - top - height, width, height);

    private readonly Func<Replay, SessionHost> _newHost;
    private readonly List<OverlayItem> _items = new();
    private float _carry;
    private KeyboardState _keys;
    private GamePadState _pad;
    private bool _mouseWasDown;

    public ReplayViewer(Replay replay, Func<Replay, SessionHost> newHost)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(newHost);
        Replay = replay;
        _newHost = newHost;
        Host = Restart();
    }

    private bool _primed;
    private readonly Queue<Keys> _keyPresses = new();

    /// <summary>A key went down (from the window's key events, so a tap shorter than a frame still counts).</summary>
    public void OnKeyDown(Keys key) => _keyPresses.Enqueue(key);

    public Replay Replay { get; }

    public SessionHost Host { get; private set; }

    public bool Paused { get; set; }

    public int SpeedIndex { get; set; } = 2;

    public long Frame => Host.Player?.Frame ?? 0;

    /// <summary>The viewer is done: left, or handed over to the player.</summary>
    public bool Left { get; private set; }

    public bool HandedOver { get; private set; }

    /// <summary>A new session was made (a step back or a seek to earlier): its world replaces the old one.</summary>
    public event Action<SessionHost>? SessionChanged;

    private SessionHost Restart()
    {
        var host = _newHost(Replay);
        host.Begin();
        return host;
    }

    /// <summary>Runs the game up to <paramref name="frame"/>, re-simulating from the start when that is behind.</summary>
    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Replay.Frames);
        if (frame < Frame)
        {
            Host = Restart();
            SessionChanged?.Invoke(Host);
        }
        while (Frame < frame) Host.Step();
    }

    public void StepForward() => Seek(Frame + 1);

    public void StepBack() => Seek(Frame - 1);

    public void PlayFromHere()
    {
        HandedOver = true;
        Left = true;
    }

    /// <summary>One window tick: reads the keys, pad and mouse, then runs as many frames as the speed gives.</summary>
    public void Update(Letterbox box, bool active)
    {
        var keys = Keyboard.GetState();
        var pad = GamePad.GetState(0);
        if (!_primed)
        {
            // what was down as the viewer opened (the Enter that chose the replay) is not a press for it
            _primed = true;
            _keys = keys;
            _pad = pad;
            _mouseWasDown = Mouse.GetState().LeftButton == ButtonState.Pressed;
        }
        var pressed = new HashSet<Keys>(_keyPresses);
        _keyPresses.Clear();
        bool Key(Keys k) => active && (pressed.Contains(k) || (keys.IsKeyDown(k) && !_keys.IsKeyDown(k) && !Pressed(k)));
        bool Pressed(Keys k) => pressed.Contains(k);
        bool Btn(Buttons b) => active && pad.IsButtonDown(b) && !_pad.IsButtonDown(b);
        if (Key(Keys.Space) || Key(Keys.P) || Btn(Buttons.A) || Btn(Buttons.Start)) Paused = !Paused;
        if (Key(Keys.Right) || Key(Keys.D) || Btn(Buttons.DPadRight)) { Paused = true; StepForward(); }
        if (Key(Keys.Left) || Key(Keys.A) || Btn(Buttons.DPadLeft)) { Paused = true; StepBack(); }
        if (Key(Keys.Up) || Key(Keys.W) || Btn(Buttons.RightShoulder)) SpeedIndex = Math.Min(Speeds.Length - 1, SpeedIndex + 1);
        if (Key(Keys.Down) || Key(Keys.S) || Btn(Buttons.LeftShoulder)) SpeedIndex = Math.Max(0, SpeedIndex - 1);
        if (Key(Keys.Enter) || Btn(Buttons.X)) PlayFromHere();
        if (Key(Keys.Escape) || Btn(Buttons.B)) Left = true;
        _keys = keys;
        _pad = pad;

        var m = Mouse.GetState();
        bool down = m.LeftButton == ButtonState.Pressed;
        // a click shorter than a frame is seen by the click watch, not by the button state
        bool clicked = Input.MouseClickWatch.TakePresses() > 0;
        if (active && ((down && !_mouseWasDown) || (clicked && !down)) && m.X >= box.X && m.X < box.X + box.Width && m.Y >= box.Y && m.Y < box.Y + box.Height) Click(box.ToVirtual(m.X, m.Y));
        _mouseWasDown = down;
        if (Left) return;

        if (Paused || Frame >= Replay.Frames) return;
        _carry += Speeds[SpeedIndex];
        while (_carry >= 1f && Frame < Replay.Frames)
        {
            _carry -= 1f;
            Host.Step();
        }
    }

    private void Click(System.Numerics.Vector2 p)
    {
        var track = Track with { Y = Track.Y - 8f, Height = Track.Height + 14f };
        if (track.Contains(p))
        {
            float t = Math.Clamp((p.X - Track.X) / Track.Width, 0f, 1f);
            Seek((long)MathF.Round(t * Replay.Frames));
        }
        else if (BackButton.Contains(p)) { Paused = true; StepBack(); }
        else if (PauseButton.Contains(p)) Paused = !Paused;
        else if (StepButton.Contains(p)) { Paused = true; StepForward(); }
        else if (SpeedButton.Contains(p)) SpeedIndex = (SpeedIndex + 1) % Speeds.Length;
        else if (HereButton.Contains(p)) PlayFromHere();
    }

    /// <summary>The bar as panels for the renderer.</summary>
    public IReadOnlyList<OverlayItem> Bar()
    {
        _items.Clear();
        var panel = Rgba.Hex(0x1B1E2E);
        var button = Rgba.Hex(0x4A90E2);
        _items.Add(new OverlayItem(Panel, panel));
        _items.Add(new OverlayItem(Track, Rgba.Hex(0x5A6078)));
        float t = Replay.Frames > 0 ? (float)Frame / Replay.Frames : 0f;
        _items.Add(new OverlayItem(Track with { Width = Track.Width * t }, Rgba.Hex(0xF2994A)));
        _items.Add(new OverlayItem(ScreenRect.Centered(Track.X + Track.Width * t, Track.Y + Track.Height / 2f, 12f, 28f), Rgba.White));
        var c = CultureInfo.InvariantCulture;
        _items.Add(new OverlayItem(ClockText, default, string.Create(c, $"{Clock(Frame)} / {Clock(Replay.Frames)}"), 22f));
        _items.Add(new OverlayItem(FrameText, default, string.Create(c, $"frame {Frame}{(Paused ? " · paused" : "")}"), 20f));
        _items.Add(new OverlayItem(ScoreText, default, string.Create(c, $"score {Score()}"), 22f));
        _items.Add(new OverlayItem(BackButton, button, "|◀", 26f, true));
        _items.Add(new OverlayItem(PauseButton, Paused ? Rgba.Hex(0x4CAF6A) : button, Paused ? "▶" : "||", 28f, true));
        _items.Add(new OverlayItem(StepButton, button, "▶|", 26f, true));
        _items.Add(new OverlayItem(SpeedButton, Rgba.Hex(0x7B8494), SpeedLabel(Speeds[SpeedIndex]), 26f, true));
        _items.Add(new OverlayItem(HereButton, Rgba.Hex(0xF2994A), "Play from here", 24f, true));
        return _items;
    }

    /// <summary>The score of the game being watched, as its hidden counter shows it.</summary>
    private static int Score() => GameManager.Instance is { } gm && gm.Owner.IsAlive && gm._scoreManager is { } s ? s.Score : 0;

    private static string SpeedLabel(float s) => s switch
    {
        0.25f => "¼×",
        0.5f => "½×",
        _ => string.Create(CultureInfo.InvariantCulture, $"{s:0}×"),
    };

    private static string Clock(long frames)
    {
        long s = frames / 60;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
