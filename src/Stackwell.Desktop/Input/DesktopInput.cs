using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Stackwell.Desktop.Window;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Input;

/// <summary>Reads mouse, touch panel, keyboard and gamepad once per frame into the world's input.</summary>
public sealed class DesktopInput
{
    private readonly List<string> _actions = new();
    private Bindings _bindings;
    private WalkRepeater _repeat;
    private readonly Func<Keys, bool> _keyDown;
    private readonly Func<Buttons, bool> _buttonDown;
    private PointerTracker _mouse;
    private StickDirection _stickX;
    private StickDirection _stickY;
    private int _wheel;
    private bool _wheelKnown;
    private Controls _before;
    // the input whose prompts name the current keys: a new session's, or after a rebinding, they are named again
    private InputState? _named;
    private bool _touchPanelBroken;
    private bool _deviceKnown;
    private KeyboardState _keyboard;
    private GamePadState _pad;
    private int _stickXNow, _stickYNow;
    private System.Numerics.Vector2? _lastMouse;

    private readonly HashSet<Keys> _tapped = new();

    public DesktopInput(Bindings? bindings = null)
    {
        _bindings = bindings ?? Bindings.Defaults;
        _keyDown = key => _keyboard.IsKeyDown(key) || _tapped.Contains(key);
        _buttonDown = ButtonDown;
    }

    /// <summary>The table in use; the controls screen swaps in the player's changes.</summary>
    public Bindings Bindings
    {
        get => _bindings;
        set
        {
            _bindings = value ?? Bindings.Defaults;
            _named = null;
        }
    }

    /// <summary>A key went down (from the window's key events): held for one poll even if already released.</summary>
    public void OnKeyDown(Keys key) => _tapped.Add(key);

    private Controls FromKeyboard(KeyboardState k)
    {
        _keyboard = k;
        return _bindings.FromKeys(_keyDown);
    }

    public static bool AltHeld(KeyboardState k) => k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);

    internal Controls FromPad(GamePadState p)
    {
        if (!p.IsConnected) return Controls.None;
        _pad = p;
        _stickXNow = _stickX.Update(p.ThumbSticks.Left.X);
        _stickYNow = _stickY.Update(p.ThumbSticks.Left.Y);
        return _bindings.FromButtons(_buttonDown);
    }

    // the stick's directions go through the dead zone; the pad's own threshold would differ
    private bool ButtonDown(Buttons b) => b switch
    {
        Buttons.LeftThumbstickLeft => _stickXNow < 0,
        Buttons.LeftThumbstickRight => _stickXNow > 0,
        Buttons.LeftThumbstickUp => _stickYNow > 0,
        Buttons.LeftThumbstickDown => _stickYNow < 0,
        _ => _pad.IsButtonDown(b),
    };

    /// <summary>Fills <paramref name="world"/>'s input for the coming frame.</summary>
    public void Poll(World world, Letterbox box, bool windowActive, bool isMenu)
    {
        var input = world.Input;
        input.ScreenWidth = Letterbox.VirtualWidth;
        input.ScreenHeight = Letterbox.VirtualHeight;

        NameFor(input);

        int clicks = MouseClickWatch.TakePresses();
        bool touched = PollTouchPanel(input, box);
        input.PointerPosition = null;
        if (!touched)
        {
            var m = Mouse.GetState();
            int mx = m.X, my = m.Y;
            // MonoGame can keep the pointer where the button went down until it is let go; SDL's own state follows a drag
            if (m.LeftButton == ButtonState.Pressed && MouseClickWatch.HeldPointer() is var (hx, hy)) (mx, my) = (hx, hy);
            bool over = mx >= box.X && mx < box.X + box.Width && my >= box.Y && my < box.Y + box.Height;
            if (windowActive && over) input.PointerPosition = box.ToVirtual(mx, my);
            bool down = windowActive && m.LeftButton == ButtonState.Pressed;
            bool clicked = clicks > 0 && windowActive;
            var pos = box.ToVirtual(mx, my);
            if (_mouse.Update(down, pos, clicked) is TouchPhase phase) input.AddTouch(new Touch(0, phase, pos));
            // the wheel in notches since the last frame
            if (_wheelKnown && windowActive) input.ScrollDelta = (m.ScrollWheelValue - _wheel) / 120f;
            _wheel = m.ScrollWheelValue;
            _wheelKnown = true;
            bool moved = _lastMouse is { } last && System.Numerics.Vector2.DistanceSquared(last, pos) > 4f;
            _lastMouse = pos;
            if (windowActive && (down || clicked || moved)) input.UsingKeys = false;
        }
        else input.UsingKeys = false;

        var keys = Controls.None;
        bool anyKey = false;
        Keys? newKey = null;
        if (windowActive)
        {
            var keyboard = Keyboard.GetState();
            keys = FromKeyboard(keyboard);
            anyKey = NewKeyDown(keyboard, out newKey);
        }
        _tapped.Clear();
        VirtualPad.Step();
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One); }
        catch (Exception) { pad = default; }
        var padControls = FromPad(pad);
        var now = keys | padControls;
        TrackDevice(input, keys & ~_before, padControls & ~_before, pad.IsConnected, touched, isMenu);
        // where the game waits for a tap, any key or pad button does as well
        var stick = NewStickDirection(_stickBefore);
        if (NewPadButton(pad, out var newButton) || anyKey) input.Press(InputActions.AnyKey);
        else input.Release(InputActions.AnyKey);
        if (input.CaptureRaw)
        {
            // a "press a key" wait takes the raw key or button, the stick's directions among them
            if (newKey is { } k) input.RawKey = k.ToString();
            if (newButton is { } b) input.RawButton = b.ToString();
            else if (stick is { } d) input.RawButton = d.ToString();
        }

        if ((now & ~_before) != Controls.None) input.UsingKeys = true;
        _actions.Clear();
        ControlMapping.Actions(_before, now, _actions);
        var settings = world.Settings;
        if (_repeat.Update(now, WalkRepeat.On(settings), WalkRepeat.DelayMs(settings) / 1000f, 1f / WalkRepeat.Rate(settings), FrameSeconds) is { } repeated)
            _actions.Add(repeated);
        foreach (var a in _actions) input.Press(a);
        foreach (var a in ControlMapping.AllActions)
            if (!ControlMapping.IsHeld(a, now)) input.Release(a);

        _before = now;
    }

    /// <summary>Names the keys for <paramref name="input"/>'s prompts, unless they are named as they stand.</summary>
    internal void NameFor(InputState input)
    {
        if (ReferenceEquals(_named, input)) return;
        _named = input;
        NameBindings(input);
    }

    /// <summary>
    /// The keys and pad buttons of the moves, the pause and the replay key, named for the prompts (pad names one a
    /// line: they are long). An unbound control has no name, and the prompt says nothing of it.
    /// </summary>
    private void NameBindings(InputState input)
    {
        foreach (var (control, action) in new[]
        {
            (Controls.Left, Game.InputActions.WalkLeft), (Controls.Right, Game.InputActions.WalkRight),
            (Controls.Jump, Game.InputActions.Jump), (Controls.JumpLeft, Game.InputActions.JumpLeft),
            (Controls.JumpRight, Game.InputActions.JumpRight), (Controls.Pause, Game.InputActions.Pause),
            (Controls.Replay, Game.InputActions.Replay),
        })
        {
            var b = _bindings.Table[control];
            if (b.Keys.Count > 0) input.KeyNames[action] = string.Join(" / ", b.Keys.Select(KeyName));
            else input.KeyNames.Remove(action);
            if (b.Buttons.Count > 0) input.PadNames[action] = string.Join("\n", b.Buttons.Select(ButtonName));
            else input.PadNames.Remove(action);
        }
    }

    internal static string KeyName(Keys k) => k switch
    {
        Keys.Escape => "Esc",
        Keys.Left => "\u2190",
        Keys.Right => "\u2192",
        Keys.Up => "\u2191",
        Keys.Down => "\u2193",
        _ => k.ToString(),
    };

    internal static string ButtonName(Buttons b) => b switch
    {
        Buttons.DPadLeft => "D-pad \u2190",
        Buttons.DPadRight => "D-pad \u2192",
        Buttons.DPadUp => "D-pad \u2191",
        Buttons.DPadDown => "D-pad \u2193",
        Buttons.LeftThumbstickLeft => "stick \u2190",
        Buttons.LeftThumbstickRight => "stick \u2192",
        Buttons.LeftThumbstickUp => "stick \u2191",
        Buttons.LeftThumbstickDown => "stick \u2193",
        Buttons.LeftShoulder => "LB",
        Buttons.RightShoulder => "RB",
        _ => b.ToString(),
    };

    /// <summary>
    /// The device the player steers with: a desktop starts on the keys (or the pad, if one is plugged in), and
    /// follows whatever is pressed next. Clicking through a menu with the mouse does not make the game a touch game.
    /// </summary>
    private void TrackDevice(InputState input, Controls keysPressed, Controls padPressed, bool padConnected, bool touched, bool isMenu)
    {
        if (!_deviceKnown)
        {
            _deviceKnown = true;
            input.LastDevice = padConnected ? InputDevice.Gamepad : InputDevice.Keyboard;
        }
        if (keysPressed != Controls.None) input.LastDevice = InputDevice.Keyboard;
        else if (padPressed != Controls.None) input.LastDevice = InputDevice.Gamepad;
        else if (touched || (!isMenu && HasNewTouch(input))) input.LastDevice = InputDevice.Touch;
    }

    private static bool HasNewTouch(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    private bool PollTouchPanel(InputState input, Letterbox box)
    {
        if (_touchPanelBroken) return false;
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (Exception)
        {
            _touchPanelBroken = true;
            return false;
        }
        if (touches.Count == 0) return false;
        foreach (var t in touches)
        {
            var phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Moved => TouchPhase.Moved,
                TouchLocationState.Released => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            // finger 0 is the mouse
            input.AddTouch(new Touch(1 + (t.Id & 0xFFFF), phase, box.ToVirtual(t.Position.X, t.Position.Y)));
        }
        return true;
    }

    private readonly HashSet<Keys> _keysBefore = new();
    private Buttons _padBefore;

    private const float FrameSeconds = 1f / 60f;

    /// <summary>A key that was up at the last poll is down now (or was tapped in between).</summary>
    private bool NewKeyDown(KeyboardState k, out Keys? first)
    {
        first = null;
        foreach (var key in _tapped)
            if (!_keysBefore.Contains(key)) first ??= key;
        var down = k.GetPressedKeys();
        foreach (var key in down)
            if (!_keysBefore.Contains(key)) first ??= key;
        bool any = first is not null;
        _keysBefore.Clear();
        foreach (var key in down) _keysBefore.Add(key);
        return any;
    }

    private static readonly Buttons[] PadButtons =
    {
        Buttons.A, Buttons.B, Buttons.X, Buttons.Y, Buttons.Start, Buttons.Back, Buttons.LeftShoulder, Buttons.RightShoulder,
        Buttons.DPadLeft, Buttons.DPadRight, Buttons.DPadUp, Buttons.DPadDown,
        Buttons.LeftTrigger, Buttons.RightTrigger, Buttons.LeftStick, Buttons.RightStick,
    };

    private bool NewPadButton(GamePadState p, out Buttons? first)
    {
        var now = (Buttons)0;
        if (p.IsConnected)
            foreach (var b in PadButtons)
                if (p.IsButtonDown(b)) now |= b;
        var fresh = now & ~_padBefore;
        first = null;
        foreach (var b in PadButtons)
            if ((fresh & b) != 0)
            {
                first = b;
                break;
            }
        _padBefore = now;
        return fresh != 0;
    }

    private int _stickBefore;

    /// <summary>A direction of the left stick that was not held at the last poll, past its dead zone.</summary>
    private Buttons? NewStickDirection(int before)
    {
        int now = (_stickXNow < 0 ? 1 : 0) | (_stickXNow > 0 ? 2 : 0) | (_stickYNow > 0 ? 4 : 0) | (_stickYNow < 0 ? 8 : 0);
        _stickBefore = now;
        int fresh = now & ~before;
        if ((fresh & 1) != 0) return Buttons.LeftThumbstickLeft;
        if ((fresh & 2) != 0) return Buttons.LeftThumbstickRight;
        if ((fresh & 4) != 0) return Buttons.LeftThumbstickUp;
        if ((fresh & 8) != 0) return Buttons.LeftThumbstickDown;
        return null;
    }
}
