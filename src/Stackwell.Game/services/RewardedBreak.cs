/*
 * Puts up a timed card and reports once, through a callback, whether it ran out or was cut short.
 * Open creates the object, stores the callback and the length, and has Build lay out the widgets.
 * From then on Update lowers the remaining time, Show copies it into the number and the bar, and
 * End finishes the break. The callback field doubles as the running flag: Open sets it and End
 * clears it, so the timer, the close button, the Back action and the object's destruction can all
 * call End, and only the first one reports.
 */
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The local rewarded break: a full-screen card that counts down on unscaled time and then reports
/// the show completed; its close button, Esc or the pad's B end it early, skipped.
/// </summary>
public sealed class RewardedBreak : Behaviour
{
    public const int CardOrder = 3000;

    private Action<ShowCompletionState>? _done;
    private float _seconds;
    private float _remaining;
    private TextWidget? _count;
    private ImageWidget? _bar;

    public float Remaining => _remaining;

    public ButtonWidget? CloseButton { get; private set; }

    /// <summary>Puts the card up over everything in the current scene.</summary>
    public static RewardedBreak Open(World world, float seconds, Action<ShowCompletionState> done)
    {
        var root = world.CreateObject("RewardedBreak");
        var card = root.AddComponent<RewardedBreak>();
        card._done = done;
        // Show divides by this length, so zero or a negative value is raised to a tenth of a
        // second.
        card._seconds = Math.Max(0.1f, seconds);
        card._remaining = card._seconds;
        // Comes after the times are set, because Build finishes with a call to Show, which reads
        // both.
        card.Build(root);
        return card;
    }

    private void Build(SceneObject root)
    {
        var world = root.World;
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        T Add<T>(string name) where T : Widget, new()
        {
            var widget = world.CreateObject(name, root).AddComponent<T>();
            widget.Order = CardOrder;
            return widget;
        }

        var back = Add<ImageWidget>("Backdrop");
        back.Sprite = Sprites.White;
        back.Color = Rgba.Hex(0x14182A);
        back.Rect = new ScreenRect(0f, 0f, w, h);
        // the card takes every press, so nothing of the game underneath can be touched
        back.RaycastTarget = true;

        var tag = Add<TextWidget>("Label");
        tag.Text = "LOCAL STAND-IN - NO REAL ADVERTISING";
        tag.FontSize = 26f;
        tag.Bold = false;
        tag.Color = Rgba.Hex(0xFFD166);
        tag.Rect = ScreenRect.Centered(w / 2f, h - 90f, w - 40f, 50f);

        var title = Add<TextWidget>("Title");
        title.Text = "Rewarded break";
        title.FontSize = 72f;
        title.Rect = ScreenRect.Centered(w / 2f, h - 300f, w - 40f, 110f);

        var panel = Add<ImageWidget>("Panel");
        panel.Sprite = Sprites.UiPanel;
        panel.Color = Rgba.Hex(0x2B2D42);
        panel.Rect = ScreenRect.Centered(w / 2f, h / 2f + 20f, 560f, 380f);

        _count = Add<TextWidget>("Count");
        _count.FontSize = 190f;
        _count.Color = Rgba.Hex(0xFFD166);
        _count.Rect = ScreenRect.Centered(w / 2f, h / 2f + 70f, 400f, 230f);

        var note = Add<TextWidget>("Note");
        note.Text = "Sit through the break to continue";
        note.FontSize = 34f;
        note.Bold = false;
        note.Rect = ScreenRect.Centered(w / 2f, h / 2f - 90f, 540f, 60f);

        var track = Add<ImageWidget>("Track");
        track.Sprite = Sprites.White;
        track.Color = Rgba.Hex(0x0B0D17);
        track.Rect = ScreenRect.Centered(w / 2f, h / 2f - 260f, 520f, 28f);
        _bar = Add<ImageWidget>("Bar");
        _bar.Sprite = Sprites.White;
        _bar.Color = Rgba.Hex(0xFFD166);
        // The bar lies exactly over the track and grows by its fill amount, not by its width.
        _bar.Rect = track.Rect;
        _bar.FillAmount = 0f;

        CloseButton = Add<ButtonWidget>("Close");
        CloseButton.Sprite = Sprites.UiButton;
        CloseButton.Color = Rgba.Hex(0x8A8F98);
        CloseButton.Label = "Close - no reward";
        CloseButton.FontSize = 36f;
        CloseButton.Rect = ScreenRect.Centered(w / 2f, 260f, 460f, 110f);
        CloseButton.Click += () => End(ShowCompletionState.Skipped);

        var hint = Add<TextWidget>("Hint");
        hint.Text = "Esc / B closes early";
        hint.FontSize = 26f;
        hint.Bold = false;
        hint.Color = Rgba.White.WithAlpha(0.7f);
        hint.Rect = ScreenRect.Centered(w / 2f, 160f, 500f, 40f);
        Show();
    }

    private void Show()
    {
        // Rounds up, so 4.2 seconds left reads 5 and 0 appears only once time is up; a last frame
        // that overshoots to -1.3 still reads 0.
        if (_count is not null) _count.Text = Math.Max(0, (int)MathF.Ceiling(_remaining)).ToString(CultureInfo.InvariantCulture);
        // The share already sat through: with 2 of 5 seconds left the bar is at 0.6.
        if (_bar is not null) _bar.FillAmount = Arith.Clamp01(1f - _remaining / _seconds);
    }

    protected override void Update()
    {
        if (_done is null) return;
        // Checked before the countdown, so a press on the very frame the time would run out still
        // counts as skipped.
        if (World.Input.WasPressed(InputActions.Back))
        {
            End(ShowCompletionState.Skipped);
            return;
        }
        _remaining -= Time.UnscaledDeltaTime;
        Show();
        if (_remaining <= 0f) End(ShowCompletionState.Completed);
    }

    private void End(ShowCompletionState state)
    {
        var done = _done;
        if (done is null) return;
        // Cleared before the destroy call, as OnDestroy calls End again: that second call finds
        // null and returns, so a completed break is not also reported as skipped.
        _done = null;
        World.Destroy(Owner);
        done(state);
    }

    protected override void OnDestroy()
    {
        // a scene change took the card away: the break did not run to its end
        End(ShowCompletionState.Skipped);
    }
}
