using System.Numerics;

namespace Stackwell.Platform;

/// <summary>A rectangle of the virtual screen in pixels, origin bottom-left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static ScreenRect Centered(float cx, float cy, float w, float h) => new(cx - w / 2f, cy - h / 2f, w, h);
}

/// <summary>Behaviours on a widget's object that want presses on it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(Vector2 position);
}

/// <summary>A screen-space element drawn over the world. Higher <see cref="Order"/> is drawn later and hit first.</summary>
public abstract class Widget : Behaviour
{
    public ScreenRect Rect { get; set; }

    public int Order { get; set; }

    /// <summary>Receives presses (and blocks those below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Has the keyboard and pad focus of its menu; the host draws a ring around it.</summary>
    public bool Focused { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class TextWidget : Widget
{
    public TextWidget() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Pixel height of the font on the virtual screen.</summary>
    public float FontSize { get; set; } = 48f;

    public bool Bold { get; set; } = true;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A dark outline behind the text so it reads over any background.</summary>
    public bool Outline { get; set; } = true;
}

public sealed class ImageWidget : Widget
{
    public ImageWidget() => RaycastTarget = false;

    public Sprite? Sprite { get; set; }

    /// <summary>0..1, filled from the left (a countdown bar).</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>A button: a press and release on it is a click; <see cref="Interactable"/> false ignores both.</summary>
public sealed class ButtonWidget : Widget
{
    public bool Interactable { get; set; } = true;

    public Sprite? Sprite { get; set; }

    public string Label { get; set; } = "";

    public float FontSize { get; set; } = 40f;

    public event Action? Click;

    public int ClickCount { get; private set; }

    /// <summary>A click from code or a key (the host maps Enter to the focused button, for instance).</summary>
    public void PerformClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        ClickCount++;
        Owner.World.Ui.NoteClick(this);
        Click?.Invoke();
    }
}

public sealed class ToggleWidget : Widget
{
    private bool _isOn;

    public string Label { get; set; } = "";

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Raised on every change of <see cref="IsOn"/>, from code or a press.</summary>
    public event Action<ToggleWidget>? Changed;
}

/// <summary>A horizontal scrollbar: <see cref="Value"/> runs from 0 at the left end to 1 at the right.</summary>
public sealed class ScrollbarWidget : Widget
{
    private float _value;

    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Share of the track the handle covers, 0..1.</summary>
    public float HandleSize { get; set; } = 0.2f;
}

/// <summary>
/// A horizontal slider: <see cref="Value"/> runs from 0 at the left end to 1 at the right, in steps of
/// <see cref="Step"/>. A press or a drag on it sets the value under the finger; keys move it a step.
/// </summary>
public sealed class SliderWidget : Widget
{
    private float _value;

    public string Label { get; set; } = "";

    /// <summary>Values snap to multiples of this (0 for no snapping).</summary>
    public float Step { get; set; } = 0.05f;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Step > 0f) v = Math.Clamp(MathF.Round(v / Step) * Step, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(this);
        }
    }

    /// <summary>The track: the part of <see cref="Widget.Rect"/> the value spans (the label sits left of it).</summary>
    public ScreenRect Track => new(Rect.X + Rect.Width * LabelShare, Rect.Y, Rect.Width * (1f - LabelShare), Rect.Height);

    /// <summary>Share of the width the label takes on the left.</summary>
    public float LabelShare { get; set; }

    /// <summary>Room at the right end of the track for the value ("100%", "300 ms"), in screen pixels.</summary>
    public float ValueRoom { get; set; } = 100f;

    /// <summary>The knob's size: the track's height, at most 44 pixels.</summary>
    public float KnobSize => MathF.Min(Track.Height, 44f);

    /// <summary>
    /// The bar the value spans as it is drawn: the track less the value's room, with half a knob's room at
    /// either end, so the knob at 100 % stays clear of the value and a finger on the bar sets the value under it.
    /// </summary>
    public ScreenRect Bar
    {
        get
        {
            var t = Track;
            float half = KnobSize / 2f, gap = 8f;
            return new ScreenRect(t.X + half, t.Y, MathF.Max(1f, t.Width - ValueRoom - gap - 2f * half), t.Height);
        }
    }

    /// <summary>Shown at the right end instead of the value in percent, if set.</summary>
    public string? ValueLabel { get; set; }

    /// <summary>The on/off switch that goes with this slider, if any: choosing the slider by key flips it.</summary>
    public ToggleWidget? Switch { get; set; }

    /// <summary>Moves the value by whole steps (negative to the left).</summary>
    public void Nudge(int steps) => Value += steps * (Step > 0f ? Step : 0.05f);

    /// <summary>Sets the value from a point of the screen over the track.</summary>
    public void SetFrom(Vector2 point)
    {
        var b = Bar;
        Value = (point.X - b.X) / b.Width;
    }

    /// <summary>Raised on every change of <see cref="Value"/>, from code, a drag or a key.</summary>
    public event Action<SliderWidget>? Changed;
}

/// <summary>How a widget that can be pressed should look this frame.</summary>
public enum WidgetState
{
    Normal,
    /// <summary>The mouse pointer rests on it.</summary>
    Hovered,
    /// <summary>A finger or the mouse button is down on it, and still over it.</summary>
    Pressed,
    /// <summary>It ignores presses (a button that is not interactable).</summary>
    Disabled,
}

/// <summary>Hands presses to the topmost widget under each new touch, before the frame's rules run.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly Dictionary<int, Widget> _downOn = new();
    private readonly Dictionary<int, Vector2> _fingerAt = new();

    internal UiSystem(World world) => _world = world;

    /// <summary>
    /// A button clicked from outside the frame (the host's keys, a test), with its place in the widget
    /// list. Clicks made while a frame runs follow from that frame's input, so they are not raised.
    /// </summary>
    public event Action<int>? OutsideClick;

    internal void NoteClick(ButtonWidget button)
    {
        if (_world.IsStepping || OutsideClick is null) return;
        var widgets = _world.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (ReferenceEquals(widgets[i], button))
            {
                OutsideClick(i);
                return;
            }
        }
    }

    /// <summary>The widget the last press landed on, if any.</summary>
    public Widget? LastPressed { get; private set; }

    /// <summary>The topmost widget under the resting mouse pointer this frame, if any.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>Whether a widget takes presses: buttons, toggles, and images with a press handler (the on-screen pads).</summary>
    public static bool IsPressable(Widget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (widget is ButtonWidget or ToggleWidget or SliderWidget) return true;
        if (!widget.RaycastTarget) return false;
        var behaviours = widget.Owner.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is IPointerDownHandler) return true;
        return false;
    }

    /// <summary>The look a pressable widget takes now; hovering never shows on a widget below another.</summary>
    public WidgetState StateOf(Widget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (widget is ButtonWidget { Interactable: false }) return WidgetState.Disabled;
        foreach (var (finger, down) in _downOn)
        {
            if (down == widget && _fingerAt.TryGetValue(finger, out var at) && widget.Rect.Contains(at)) return WidgetState.Pressed;
        }
        return Hovered == widget ? WidgetState.Hovered : WidgetState.Normal;
    }

    public Widget? HitTest(Vector2 p)
    {
        Widget? best = null;
        foreach (var w in _world.Widgets)
        {
            if (!w.RaycastTarget || !w.IsActiveAndEnabled || w.Owner.IsBeingDestroyed || !w.Rect.Contains(p)) continue;
            if (best is null || w.Order >= best.Order) best = w;
        }
        return best;
    }

    internal void Dispatch()
    {
        var input = _world.Input;
        Hovered = input.PointerPosition is { } pointer && HitTest(pointer) is { } over && IsPressable(over) ? over : null;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingerAt.Remove(t.FingerId);
            else _fingerAt[t.FingerId] = t.Position;
            // a slider follows the finger that went down on it, even off its rectangle
            if (t.Phase is TouchPhase.Moved && _downOn.TryGetValue(t.FingerId, out var held) && held is SliderWidget dragged && dragged.IsActiveAndEnabled)
                Guard(held, () => dragged.SetFrom(t.Position));
            if (t.Phase == TouchPhase.Began)
            {
                var hit = HitTest(t.Position);
                if (hit is null) continue;
                LastPressed = hit;
                _downOn[t.FingerId] = hit;
                if (hit is SliderWidget slider) Guard(hit, () => slider.SetFrom(t.Position));
                foreach (var b in hit.Owner.Behaviours.ToArray())
                {
                    if (b is IPointerDownHandler h && b.IsActiveAndEnabled)
                    {
                        try { h.OnPointerDown(t.Position); }
                        catch (Exception ex) { _world.Caught($"press on {hit.Owner}", ex); }
                    }
                }
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (!_downOn.Remove(t.FingerId, out var down) || t.Phase == TouchPhase.Canceled) continue;
                if (!down.IsActiveAndEnabled || !down.Rect.Contains(t.Position) || down is SliderWidget) continue;
                try
                {
                    if (down is ButtonWidget button) button.PerformClick();
                    else if (down is ToggleWidget toggle) toggle.IsOn = !toggle.IsOn;
                }
                catch (Exception ex)
                {
                    _world.Caught($"click on {down.Owner}", ex);
                }
            }
        }
    }

    private void Guard(Widget widget, Action change)
    {
        try { change(); }
        catch (Exception ex) { _world.Caught($"drag on {widget.Owner}", ex); }
    }
}
