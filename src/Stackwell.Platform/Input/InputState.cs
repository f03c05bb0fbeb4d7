using System.Numerics;

namespace Stackwell.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>The kind of device the player last steered with.</summary>
public enum InputDevice
{
    Touch,
    Keyboard,
    Gamepad,
}

/// <summary>A touch in screen pixels, origin at the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// What the player did this frame, read once per frame: touches, named actions from keys and pads
/// (one press is one action, never a key repeat), the screen size and the gyroscope.
/// The host fills it before <see cref="World.Step"/>; tests fill it directly.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<string> _pressed = new();
    private readonly HashSet<string> _held = new();

    /// <summary>Virtual screen in pixels (the desktop letterboxes 720 × 1280 into its window).</summary>
    public float ScreenWidth { get; set; } = 720f;

    public float ScreenHeight { get; set; } = 1280f;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>What the player last steered with (the host keeps it up to date; a phone has only touch).</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Touch;

    /// <summary>A bot, not a person, is giving the input: nothing about the player's habits is stored from it.</summary>
    public bool Automated { get; set; }

    /// <summary>Where a mouse pointer rests over the screen (for hover looks), or null: no mouse, or off the screen.</summary>
    public Vector2? PointerPosition { get; set; }

    public bool GyroscopeAvailable { get; set; }

    /// <summary>Gravity as the device feels it, in g; (0, −1, 0) upright.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -1f, 0f);

    /// <summary>Device orientation as a unit quaternion; identity upright.</summary>
    public Quaternion Attitude { get; set; } = Quaternion.Identity;

    /// <summary>For prompts: the keys bound to each action ("walk_left" → "← / A"), filled by the host.</summary>
    public Dictionary<string, string> KeyNames { get; } = new(StringComparer.Ordinal);

    /// <summary>For prompts: the pad buttons bound to each action, filled by the host.</summary>
    public Dictionary<string, string> PadNames { get; } = new(StringComparer.Ordinal);

    private float _scroll;

    private bool _usingKeys;

    /// <summary>Asked by a screen that waits for "press a key": the host then names the raw key or button pressed.</summary>
    public bool CaptureRaw { get; set; }

    /// <summary>The key that went down this frame, by the host's name for it, while <see cref="CaptureRaw"/> is on.</summary>
    public string? RawKey { get; set; }

    /// <summary>The pad button that went down this frame, by the host's name for it, while <see cref="CaptureRaw"/> is on.</summary>
    public string? RawButton { get; set; }

    /// <summary>
    /// True from a key or pad press until the next mouse or touch input: the on-screen buttons
    /// hide meanwhile. The host sets it; it outlasts the frame.
    /// </summary>
    public bool UsingKeys
    {
        get => _usingKeys;
        set
        {
            if (!Replaying) _usingKeys = value;
        }
    }

    /// <summary>Mouse wheel this frame in notches: positive away from the player (up), negative toward.</summary>
    public float ScrollDelta
    {
        get => _scroll;
        set
        {
            if (!Replaying) _scroll = value;
        }
    }

    /// <summary>
    /// A replay is steering: presses, releases and touches from devices and bots are ignored, and only
    /// <see cref="Feed"/> fills the frame.
    /// </summary>
    public bool Replaying { get; set; }

    public void AddTouch(Touch touch)
    {
        if (!Replaying) _touches.Add(touch);
    }

    /// <summary>An action pressed this frame ("walk_left", "jump", "pause").</summary>
    public void Press(string action)
    {
        if (Replaying) return;
        _pressed.Add(action);
        _held.Add(action);
        _heldAsFed = false;
    }

    public void Release(string action)
    {
        if (Replaying) return;
        _held.Remove(action);
        _heldAsFed = false;
    }

    /// <summary>Replaces this frame's input with a recorded one, whatever <see cref="Replaying"/> says.</summary>
    public void Feed(IEnumerable<string> pressed, IEnumerable<string> held, IEnumerable<Touch> touches, float scroll = 0f, bool usingKeys = false) =>
        Feed(pressed, held, touches, scroll, usingKeys, heldAsLastFed: false);

    /// <param name="heldAsLastFed">
    /// the held actions are the same as in the caller's last feed: the set is then kept as it is, unless a
    /// press or release changed it since (a replay holds the same keys for many frames)
    /// </param>
    public void Feed(IEnumerable<string> pressed, IEnumerable<string> held, IEnumerable<Touch> touches, float scroll, bool usingKeys, bool heldAsLastFed)
    {
        _scroll = scroll;
        _usingKeys = usingKeys;
        ArgumentNullException.ThrowIfNull(pressed);
        ArgumentNullException.ThrowIfNull(held);
        ArgumentNullException.ThrowIfNull(touches);
        _pressed.Clear();
        _touches.Clear();
        AddAll(_pressed, pressed);
        if (!heldAsLastFed || !_heldAsFed)
        {
            _held.Clear();
            AddAll(_held, held);
            _heldAsFed = true;
        }
        if (touches is not List<Touch> { Count: 0 }) _touches.AddRange(touches);
    }

    // the held set is what the last feed put in it: no press or release has changed it since
    private bool _heldAsFed;

    public IReadOnlyCollection<string> HeldActions => _held;

    // most frames press nothing: an empty set is answered without hashing the name
    public bool WasPressed(string action) => _pressed.Count != 0 && _pressed.Contains(action);

    public bool IsHeld(string action) => _held.Count != 0 && _held.Contains(action);

    // a replay feeds lists every frame: walked by index, with no enumerator made
    private static void AddAll(HashSet<string> into, IEnumerable<string> names)
    {
        if (names is List<string> list)
        {
            for (int i = 0; i < list.Count; i++) into.Add(list[i]);
            return;
        }
        foreach (var a in names) into.Add(a);
    }

    public IReadOnlyCollection<string> PressedActions => _pressed;

    /// <summary>Touches and presses last one frame.</summary>
    internal void EndFrame()
    {
        _touches.Clear();
        _pressed.Clear();
        _scroll = 0f;
        RawKey = null;
        RawButton = null;
    }
}
