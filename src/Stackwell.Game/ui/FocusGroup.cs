using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Keyboard and pad control of one menu or window: arrows or the d-pad move a visible focus to the
/// nearest usable widget that way, confirm clicks it (or flips a switch), back runs <see cref="onBack"/>.
/// Of all open groups only the one opened last listens, so a window on top of a menu takes the keys.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class FocusGroup : Behaviour
{
    private static readonly List<FocusGroup> _open = new();

    /// <summary>Shown once a key or pad steered a menu; a press of the mouse or a finger hides it again.</summary>
    public static bool showFocus = true;

    public readonly List<Widget> items = new();
    public Action? onBack;
    /// <summary>When set, left and right go here instead of moving the focus (the shop's row).</summary>
    public Action<int>? onHorizontal;
    /// <summary>While this says so, the group keeps the keys from everyone and does nothing with them (a "press a key" wait).</summary>
    public Func<bool>? holdKeys;

    private Widget? _current;
    /// <summary>Until the player steers, the focus sits on the first usable item, even one that shows up late.</summary>
    private bool _moved;

    public Widget? Current => _current;

    /// <summary>The group that takes menu keys now, if any.</summary>
    public static FocusGroup? Top
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
            {
                var g = _open[i];
                if (g.IsActiveAndEnabled && !g.Owner.IsBeingDestroyed && g.World == World.Current) return g;
            }
            return null;
        }
    }

    /// <summary>A new process: no window is open.</summary>
    public static void ForgetAll() => _open.Clear();

    protected override void OnEnable()
    {
        _open.Remove(this);
        _open.Add(this);
        _open.RemoveAll(static g => !g.Owner.IsAlive);
        _moved = false;
        SetCurrent(FirstUsable() ?? _current);
    }

    protected override void OnDisable()
    {
        _open.Remove(this);
        if (_current is not null) _current.Focused = false;
    }

    public void Focus(Widget widget)
    {
        _moved = true;
        SetCurrent(widget);
    }

    private void SetCurrent(Widget? widget)
    {
        if (_current is not null && _current != widget) _current.Focused = false;
        _current = widget;
    }

    protected override void Update()
    {
        if (Top != this)
        {
            if (_current is not null) _current.Focused = false;
            return;
        }
        // a scene on its way out takes no more choices
        if (World.Find<ChangeSceneAnimation>() is { Changing: true }) return;
        if (holdKeys?.Invoke() == true) return;
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) showFocus = false;

        if (!_moved || !Usable(_current)) SetCurrent(FirstUsable() ?? _current);
        Navigate(InputActions.MenuUp, new Vector2(0f, 1f));
        Navigate(InputActions.MenuDown, new Vector2(0f, -1f));
        if (_current is SliderWidget slider && Usable(slider))
        {
            // a focused slider takes left and right; up and down leave it
            if (MenuInput.Take(World, InputActions.MenuLeft)) Steer(slider, -1);
            if (MenuInput.Take(World, InputActions.MenuRight)) Steer(slider, 1);
        }
        else if (onHorizontal is not null)
        {
            if (MenuInput.Take(World, InputActions.MenuLeft)) Steer(onHorizontal, -1);
            if (MenuInput.Take(World, InputActions.MenuRight)) Steer(onHorizontal, 1);
        }
        else
        {
            Navigate(InputActions.MenuLeft, new Vector2(-1f, 0f));
            Navigate(InputActions.MenuRight, new Vector2(1f, 0f));
        }
        // a key or pad press shows the frame, so the window it opens shows where the keys are
        if (MenuInput.Take(World, InputActions.Confirm))
        {
            showFocus = true;
            Confirm();
        }
        if (MenuInput.Take(World, InputActions.Back))
        {
            showFocus = true;
            // Esc is also the pause key: one press does one thing
            MenuInput.Spend(World, InputActions.Pause);
            if (onBack is not null) MenuSounds.Play(World, MenuSounds.Back);
            onBack?.Invoke();
        }
        if (_current is not null) _current.Focused = showFocus && Top == this && Usable(_current);
    }

    // plain calls, not lambdas: a lambda over the slider would be allocated on every frame's tick
    private static void Steer(SliderWidget slider, int step)
    {
        showFocus = true;
        slider.Nudge(step);
    }

    private static void Steer(Action<int> move, int step)
    {
        showFocus = true;
        move(step);
    }

    private void Navigate(string action, Vector2 direction)
    {
        if (!MenuInput.Take(World, action)) return;
        showFocus = true;
        var next = Nearest(direction);
        if (next is null) return;
        Focus(next);
        MenuSounds.Play(World, MenuSounds.Focus);
    }

    /// <summary>Clicks the focused button or flips the focused switch.</summary>
    public void Confirm()
    {
        if (!Usable(_current)) return;
        switch (_current)
        {
            case ButtonWidget b: b.PerformClick(); break;
            case ToggleWidget t: t.IsOn = !t.IsOn; break;
            case SliderWidget { Switch: { } sw }: sw.IsOn = !sw.IsOn; break;
        }
    }

    /// <summary>The usable widget nearest the focused one in a direction, favouring those straight ahead.</summary>
    public Widget? Nearest(Vector2 direction)
    {
        if (_current is null) return FirstUsable();
        var from = _current.Rect.Center;
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in items)
        {
            if (w == _current || !Usable(w)) continue;
            var d = w.Rect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        return best;
    }

    private Widget? FirstUsable()
    {
        foreach (var w in items)
            if (Usable(w)) return w;
        return null;
    }

    public static bool Usable(Widget? w) =>
        w is not null && w.IsActiveAndEnabled && !w.Owner.IsBeingDestroyed && (w is not ButtonWidget b || b.Interactable);
}
