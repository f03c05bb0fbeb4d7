/*
 * Shows a table of controls and lets the player rebind them, one key or pad button at a time. Open
 * builds the widgets once; a row's button then calls Wait, which marks the control as waiting and
 * turns on raw capture of input. Update polls that raw input until a key arrives, the player
 * cancels or the time runs out, then hands the key to the table and Refresh rereads the labels.
 * The walk-repeat toggle and sliders bypass the table and write straight to the settings store.
 */
using System.Globalization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The controls screen: every control with its keys and pad buttons. Choosing a control's keys (or pad) and then
/// pressing a key (or pad button) makes it that control's first one; a key another control held is swapped, and
/// the screen says so. "Reset to defaults" restores them all. The repeat of held walk keys is switched and tuned
/// here too. Works with the mouse, the keys and a pad; while it waits for a key, Esc (or the pad's Back) cancels.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public const int ScreenOrder = 600;
    public const float WaitSeconds = 6f;

    private const float RowStep = 58f;
    /// <summary>
    /// Rows run downwards from here, each RowStep lower: 1108, 1050, 992 and so on.
    /// </summary>
    private const float FirstRowY = 1108f;
    private const float KeysX = 338f, KeysWidth = 210f;
    private const float PadX = 576f, PadWidth = 250f;

    private IControlsTable? _table;
    /// <summary>
    /// Made the first time the table is needed during a replay and kept for the life of the screen,
    /// so successive rebinds in a replay build on each other.
    /// </summary>
    private IControlsTable? _detached;
    private readonly List<(ControlRow Row, ButtonWidget Keys, ButtonWidget Pad)> _rows = new();
    private TextWidget? _message;
    private SliderWidget? _delay;
    private SliderWidget? _rate;
    /// <summary>
    /// Null when no wait is under way. Wait and StopWaiting change it together with CaptureRaw, and
    /// the two must stay in step.
    /// </summary>
    private (string Id, string Title, BindingDevice Device)? _waiting;
    private long _waitFrom;
    private float _waited;

    public string Message => _message?.Text ?? "";

    /// <summary>True while the screen waits for a key or pad button.</summary>
    public bool Waiting => _waiting is not null;

    /// <summary>
    /// The id must belong to a built row; First throws on an unknown one.
    /// </summary>
    public ButtonWidget KeysButton(string id) => _rows.First(r => r.Row.Id == id).Keys;

    public ButtonWidget PadButton(string id) => _rows.First(r => r.Row.Id == id).Pad;

    public ButtonWidget? ResetButton { get; private set; }

    public ButtonWidget? CloseButton { get; private set; }

    public ToggleWidget? RepeatToggle { get; private set; }

    /// <summary>Opens the screen over whatever is open, if the host has a table of controls.</summary>
    public static ControlsScreen? Open(World world, ClickSound? click = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Services.Controls is not { } table) return null;
        // A second call returns the screen already open, and its click argument is then ignored.
        if (world.Find<ControlsScreen>() is { } open) return open;
        var root = world.CreateObject("ControlsScreen");
        var screen = root.AddComponent<ControlsScreen>();
        // Has to be set before Build, which reads the rows through Table without a null check.
        screen._table = table;
        screen.Build(root, click);
        return screen;
    }

    private void Build(SceneObject root, ClickSound? click)
    {
        var world = root.World;
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        UiKit.Shade(root, ScreenOrder, Rgba.Hex(0x14182A));
        UiKit.Text(root, "Title", "CONTROLS", ScreenRect.Centered(w / 2f, h - 60f, 600f, 80f), 54f, ScreenOrder + 1);
        UiKit.Text(root, "KeysHeader", "Keys", ScreenRect.Centered(KeysX, h - 122f, KeysWidth, 40f), 28f, ScreenOrder + 1);
        UiKit.Text(root, "PadHeader", "Pad", ScreenRect.Centered(PadX, h - 122f, PadWidth, 40f), 28f, ScreenOrder + 1);
        var items = new List<Widget>();
        // After the loop y stands one step below the last row, and the message, toggle and sliders
        // are placed from it, so they move down as the table gains rows.
        float y = FirstRowY;
        foreach (var row in Table!.Rows)
        {
            var r = row;
            UiKit.Text(root, "Name " + r.Id, r.Title, new ScreenRect(20f, y - 24f, 210f, 48f), 26f, ScreenOrder + 1, TextAlign.Left);
            var keys = UiKit.Button(root, "Keys " + r.Id, "", ScreenRect.Centered(KeysX, y, KeysWidth, 50f), UiKit.ButtonBlue, ScreenOrder + 1,
                () => Wait(r.Id, r.Title, BindingDevice.Keyboard), click, 24f);
            var pad = UiKit.Button(root, "Pad " + r.Id, "", ScreenRect.Centered(PadX, y, PadWidth, 50f), UiKit.ButtonGreen, ScreenOrder + 1,
                () => Wait(r.Id, r.Title, BindingDevice.Gamepad), click, 24f);
            _rows.Add((r, keys, pad));
            items.Add(keys);
            items.Add(pad);
            y -= RowStep;
        }
        _message = UiKit.Text(root, "Message", "Choose a control, then press its new key or pad button",
            ScreenRect.Centered(w / 2f, y + 8f, 690f, 44f), 24f, ScreenOrder + 1);

        var store = world.Settings;
        RepeatToggle = UiKit.Toggle(root, "RepeatToggle", "Repeat held walk keys", new ScreenRect(40f, y - 70f, 640f, 56f), ScreenOrder + 1);
        // Set before the handler is attached, so showing the stored state does not write it back.
        RepeatToggle.IsOn = WalkRepeat.On(store);
        RepeatToggle.Changed += t =>
        {
            store.SetInt(WalkRepeat.OnKey, t.IsOn ? 1 : 0);
            ShowRepeat();
        };
        _delay = RepeatSlider(root, "RepeatDelay", "Delay", y - 132f, WalkRepeat.DelayKey, WalkRepeat.MinDelayMs, WalkRepeat.MaxDelayMs, 50, WalkRepeat.DelayMs(store));
        _rate = RepeatSlider(root, "RepeatRate", "Rate", y - 192f, WalkRepeat.RateKey, WalkRepeat.MinRate, WalkRepeat.MaxRate, 1, WalkRepeat.Rate(store));

        ResetButton = UiKit.Button(root, "Reset", "Reset to defaults", ScreenRect.Centered(w / 2f - 150f, 60f, 360f, 84f), UiKit.ButtonOrange, ScreenOrder + 1,
            ResetToDefaults, click, 34f);
        CloseButton = UiKit.Button(root, "Close", "Close", ScreenRect.Centered(w / 2f + 210f, 60f, 220f, 84f), UiKit.ButtonGrey, ScreenOrder + 1,
            Close, click, 38f);
        items.AddRange(new Widget[] { RepeatToggle, _delay, _rate, ResetButton, CloseButton });
        var focus = UiKit.Focus(root, Close, items.ToArray());
        focus.holdKeys = () => Waiting;
        // The row buttons were built with empty labels; this fills them in.
        Refresh();
        ShowRepeat();
    }

    /// <summary>A slider over whole steps of min..max, stored under <paramref name="key"/> as it moves.</summary>
    private SliderWidget RepeatSlider(SceneObject root, string name, string label, float y, string key, int min, int max, int step, int now)
    {
        var slider = UiKit.Slider(root, name, label, new ScreenRect(40f, y, 640f, 48f), ScreenOrder + 1, 0.28f);
        // "800 ms" is wider than a percentage
        slider.ValueRoom = 130f;
        // The slider works in fractions of its range: a step of 50 over a range of 500 is 0.1.
        slider.Step = step / (float)(max - min);
        slider.Value = (now - min) / (float)(max - min);
        slider.Changed += s =>
        {
            // Turns the fraction back into a whole setting. Rounding matters because a float
            // product can land just under the whole number, and a plain cast would then store one
            // less.
            World.Settings.SetInt(key, min + (int)MathF.Round(s.Value * (max - min)));
            ShowRepeat();
        };
        return slider;
    }

    private void ShowRepeat()
    {
        // The labels come from the store through WalkRepeat, not from the sliders, so they show
        // the setting as it will be read.
        var store = World.Settings;
        bool on = WalkRepeat.On(store);
        if (_delay is not null) _delay.ValueLabel = on ? WalkRepeat.DelayMs(store).ToString(CultureInfo.InvariantCulture) + " ms" : "off";
        if (_rate is not null) _rate.ValueLabel = on ? WalkRepeat.Rate(store).ToString(CultureInfo.InvariantCulture) + "/s" : "off";
    }

    private void Refresh()
    {
        if (Table is not { } table) return;
        var rows = table.Rows;
        for (int i = 0; i < _rows.Count; i++)
        {
            // Rows are matched by id, not by position; one that the table no longer lists keeps
            // its last known names.
            var fresh = rows.FirstOrDefault(r => r.Id == _rows[i].Row.Id) ?? _rows[i].Row;
            _rows[i] = (fresh, _rows[i].Keys, _rows[i].Pad);
            _rows[i].Keys.Label = Names(fresh.Keys);
            _rows[i].Pad.Label = Names(fresh.Buttons);
        }
    }

    /// <summary>
    /// No names give "-", two give "A, B", and three or more give "A, B, ...".
    /// </summary>
    private static string Names(IReadOnlyList<string> names) => names.Count == 0 ? "-" : string.Join(", ", names.Take(2)) + (names.Count > 2 ? ", ..." : "");

    /// <summary>Waits for the next key (or pad button) for a control.</summary>
    public void Wait(string id, string title, BindingDevice device)
    {
        // A call during a wait replaces the control waited for and starts the time again.
        _waiting = (id, title, device);
        // Update takes no key until a later frame, so the press that chose the button is not
        // itself bound.
        _waitFrom = World.Time.FrameCount;
        _waited = 0f;
        World.Input.CaptureRaw = true;
        SetMessage(device == BindingDevice.Keyboard
            ? $"Press a key for {title} (Esc cancels)"
            : $"Press a pad button for {title} (Esc or Back cancels)");
    }

    protected override void Update()
    {
        if (_waiting is not { } waiting) return;
        var input = World.Input;
        // the keys go to the wait, not to the menus under it
        foreach (var a in HeldBack) MenuInput.Spend(World, a);
        if (World.Time.FrameCount <= _waitFrom) return;
        // Unscaled time, so the wait still runs out while the game is stopped.
        _waited += Time.UnscaledDeltaTime;
        bool pointer = false;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) pointer = true;
        // Tested before the key is read, so Escape cancels and is never bound here, nor is the
        // pad's Back in a pad wait. In a keyboard wait the pad's Back does nothing.
        if (input.RawKey == "Escape" || (waiting.Device == BindingDevice.Gamepad && input.RawButton == "Back") || pointer || _waited > WaitSeconds)
        {
            StopWaiting();
            SetMessage("Nothing changed");
            return;
        }
        string? raw = waiting.Device == BindingDevice.Keyboard ? input.RawKey : input.RawButton;
        if (raw is null) return;
        // Ends the capture first, so it is off whether or not the table accepts the key.
        StopWaiting();
        var outcome = Table?.Rebind(waiting.Id, waiting.Device, raw);
        // Rereads every row, since a swap changes the other control's label too.
        Refresh();
        // Null means that the table refused the key, or that there was no table to ask.
        if (outcome is null) SetMessage($"{raw} cannot be used");
        else if (outcome.SwappedWith is { } other)
            SetMessage($"{waiting.Title}: {outcome.Name}. It was on {other}, which now has {outcome.SwappedGets ?? "nothing"}");
        else SetMessage($"{waiting.Title}: {outcome.Name}");
    }

    private static readonly string[] HeldBack =
    {
        InputActions.Pause, InputActions.Back, InputActions.Confirm,
        InputActions.MenuUp, InputActions.MenuDown, InputActions.MenuLeft, InputActions.MenuRight,
    };

    private void StopWaiting()
    {
        _waiting = null;
        World.Input.CaptureRaw = false;
    }

    private void SetMessage(string text)
    {
        if (_message is not null) _message.Text = text;
    }

    /// <summary>The player's table; while a replay steers, a copy of it, so the replay's changes stay in the replay.</summary>
    private IControlsTable? Table => World.Input.Replaying ? _detached ??= _table?.Detached() : _table;

    public void ResetToDefaults()
    {
        // A wait left running would bind the next key on top of the restored defaults.
        StopWaiting();
        Table?.ResetToDefaults();
        Refresh();
        SetMessage("Every control is back to its default keys and buttons");
    }

    public void Close()
    {
        // The press that cancels a wait must not close the screen as well.
        if (Waiting) return;
        World.Destroy(Owner);
    }

    protected override void OnDestroy()
    {
        // Covers a screen destroyed in mid-wait by something other than Close; otherwise raw
        // capture would stay on with nobody to end it.
        if (_waiting is not null) World.Input.CaptureRaw = false;
    }
}
