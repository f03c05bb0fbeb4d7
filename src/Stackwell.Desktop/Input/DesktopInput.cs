using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Stackwell.Desktop.Window;
using Stackwell.Platform;

namespace Stackwell.Desktop.Input;

/// <summary>Reads mouse, touch panel, keyboard and gamepad once per frame into the world's input.</summary>
public sealed class DesktopInput
{
    private readonly List<string> _actions = new();
    private PointerTracker _mouse;
    private StickDirection _stick;
    private StickDirection _stickY;
    private int _wheel;
    private bool _wheelKnown;
    private Controls _before;
    private bool _touchPanelBroken;

    private readonly HashSet<Keys> _tapped = new();

    /// <summary>A key went down (from the window's key events): held for one poll even if already released.</summary>
    public void OnKeyDown(Keys key) => _tapped.Add(key);

    private Controls FromKeyboard(KeyboardState k)
    {
        bool Down(Keys key) => k.IsKeyDown(key) || _tapped.Contains(key);
        var c = Controls.None;
        if (Down(Keys.Left) || Down(Keys.A)) c |= Controls.Left;
        if (Down(Keys.Right) || Down(Keys.D)) c |= Controls.Right;
        if (Down(Keys.Up) || Down(Keys.W) || Down(Keys.Space)) c |= Controls.Jump;
        if (Down(Keys.Up) || Down(Keys.W)) c |= Controls.Up;
        if (Down(Keys.Down) || Down(Keys.S)) c |= Controls.Down;
        if (Down(Keys.PageUp)) c |= Controls.JumpLeft;
        if (Down(Keys.PageDown)) c |= Controls.JumpRight;
        if (Down(Keys.Escape) || Down(Keys.Back)) c |= Controls.Back;
        if (Down(Keys.Q)) c |= Controls.JumpLeft;
        if (Down(Keys.E)) c |= Controls.JumpRight;
        if (Down(Keys.Escape) || Down(Keys.P)) c |= Controls.Pause;
        if (Down(Keys.Enter) && !AltHeld(k)) c |= Controls.Confirm;
        return c;
    }

    public static bool AltHeld(KeyboardState k) => k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);

    private Controls FromPad(GamePadState p)
    {
        var c = Controls.None;
        if (!p.IsConnected) return c;
        int stick = _stick.Update(p.ThumbSticks.Left.X);
        int stickY = _stickY.Update(p.ThumbSticks.Left.Y);
        if (p.DPad.Up == ButtonState.Pressed || stickY > 0) c |= Controls.Up;
        if (p.DPad.Down == ButtonState.Pressed || stickY < 0) c |= Controls.Down;
        if (p.Buttons.B == ButtonState.Pressed) c |= Controls.Back;
        if (p.DPad.Left == ButtonState.Pressed || stick < 0) c |= Controls.Left;
        if (p.DPad.Right == ButtonState.Pressed || stick > 0) c |= Controls.Right;
        if (p.Buttons.A == ButtonState.Pressed) c |= Controls.Jump | Controls.Confirm;
        if (p.Buttons.LeftShoulder == ButtonState.Pressed) c |= Controls.JumpLeft;
        if (p.Buttons.RightShoulder == ButtonState.Pressed) c |= Controls.JumpRight;
        if (p.Buttons.Start == ButtonState.Pressed) c |= Controls.Pause;
        return c;
    }

    /// <summary>Fills <paramref name="world"/>'s input for the coming frame.</summary>
    public void Poll(World world, Letterbox box, bool windowActive, bool isMenu)
    {
        var input = world.Input;
        input.ScreenWidth = Letterbox.VirtualWidth;
        input.ScreenHeight = Letterbox.VirtualHeight;

        int clicks = MouseClickWatch.TakePresses();
        bool touched = PollTouchPanel(input, box);
        if (!touched)
        {
            var m = Mouse.GetState();
            bool down = windowActive && m.LeftButton == ButtonState.Pressed;
            bool clicked = clicks > 0 && windowActive;
            var pos = box.ToVirtual(m.X, m.Y);
            if (_mouse.Update(down, pos, clicked) is TouchPhase phase) input.AddTouch(new Touch(0, phase, pos));
            // the wheel in notches since the last frame
            if (_wheelKnown && windowActive) input.ScrollDelta = (m.ScrollWheelValue - _wheel) / 120f;
            _wheel = m.ScrollWheelValue;
            _wheelKnown = true;
        }

        var now = Controls.None;
        if (windowActive) now = FromKeyboard(Keyboard.GetState());
        _tapped.Clear();
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One); }
        catch (Exception) { pad = default; }
        now |= FromPad(pad);

        _actions.Clear();
        ControlMapping.Actions(_before, now, _actions);
        foreach (var a in _actions) input.Press(a);
        foreach (var a in ControlMapping.AllActions)
            if (!ControlMapping.IsHeld(a, now)) input.Release(a);

        _actions.Clear();
        ControlMapping.MenuActions(_before, now, _actions);
        foreach (var a in _actions) input.Press(a);
        _before = now;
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
}
