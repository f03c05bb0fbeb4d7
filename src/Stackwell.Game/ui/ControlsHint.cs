using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The first games show how to steer with the input in use, until the player has walked and jumped
/// in a game; that is remembered in the settings store, and later games start without it.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public const string LearnedKey = "ControlsLearned";

    public const string KeyboardText = "← → walk · ↑ jump · Esc pause";
    public const string GamepadText = "D-pad walk · A jump · Start pause";
    public const string ButtonsText = "Tap ← → to walk · ↑ to jump";
    public const string SwipeText = "Swipe ← → to walk · ↑ to jump";

    /// <summary>Seconds of play before the hint comes in, and how long it stays at most.</summary>
    public const float ShowAfter = 0.5f;
    public const float ShowFor = 20f;
    public const float FadeSeconds = 0.4f;

    internal TextWidget? text;
    internal ImageWidget? panel;
    internal PlayerController? controller;

    private bool _walked;
    private bool _jumped;
    private float _age;
    private float _alpha;
    private Rgba _panelColor;

    /// <summary>The player has walked and jumped this game.</summary>
    public bool Learned => _walked && _jumped;

    /// <summary>How much of the hint shows, 0 to 1.</summary>
    public float Visibility => _alpha;

    /// <summary>
    /// The hint for the device in use. With the host's names for the bound keys and pad buttons it names the
    /// first of each control as the player has them (a rebound key shows as it is now); without them, the defaults.
    /// </summary>
    public static string TextFor(InputDevice device, InputSettings.InputSystem mode, InputState? input = null) => device switch
    {
        InputDevice.Keyboard => Compose(input?.KeyNames, " / ") ?? KeyboardText,
        InputDevice.Gamepad => Compose(input?.PadNames, "\n") ?? GamepadText,
        _ => mode == InputSettings.InputSystem.Swipe ? SwipeText : ButtonsText,
    };

    private static string? Compose(Dictionary<string, string>? names, string separator)
    {
        if (names is null || names.Count == 0) return null;
        string? First(string action) =>
            names.TryGetValue(action, out var all) && all.Length > 0 ? all.Split(separator)[0] : null;
        var parts = new List<string>(3);
        string? left = First(InputActions.WalkLeft), right = First(InputActions.WalkRight);
        if (left is not null && right is not null) parts.Add(Pair(left, right) + " walk");
        else if ((left ?? right) is { } one) parts.Add(one + " walk");
        if (First(InputActions.Jump) is { } jump) parts.Add(jump + " jump");
        if (First(InputActions.Pause) is { } pause) parts.Add(pause + " pause");
        return parts.Count == 0 ? null : string.Join(" · ", parts);
    }

    /// <summary>"D-pad ←" and "D-pad →" read as "D-pad ← →".</summary>
    private static string Pair(string left, string right)
    {
        int space = left.LastIndexOf(' ');
        if (space > 0 && right.StartsWith(left[..(space + 1)], StringComparison.Ordinal))
            return left + " " + right[(space + 1)..];
        return left + " " + right;
    }

    private InputDevice _shownDevice;
    private InputSettings.InputSystem _shownMode;
    private string? _shownLeft, _shownRight, _shownJump, _shownPause;

    /// <summary>Rebuilds the text only when the device, the mode or a name changed (no garbage per frame).</summary>
    private void UpdateText()
    {
        if (text is null) return;
        var input = World.Input;
        var device = input.LastDevice;
        var mode = InputSettings.currentInput;
        var names = device == InputDevice.Gamepad ? input.PadNames : input.KeyNames;
        names.TryGetValue(InputActions.WalkLeft, out var l);
        names.TryGetValue(InputActions.WalkRight, out var r);
        names.TryGetValue(InputActions.Jump, out var j);
        names.TryGetValue(InputActions.Pause, out var p);
        if (text.Text.Length > 0 && device == _shownDevice && mode == _shownMode && ReferenceEquals(l, _shownLeft)
            && ReferenceEquals(r, _shownRight) && ReferenceEquals(j, _shownJump) && ReferenceEquals(p, _shownPause))
            return;
        (_shownDevice, _shownMode, _shownLeft, _shownRight, _shownJump, _shownPause) = (device, mode, l, r, j, p);
        text.Text = TextFor(device, mode, input);
    }

    protected override void Start()
    {
        if (panel is not null) _panelColor = panel.Color;
        if (World.Settings.GetInt(LearnedKey, 0) == 1)
        {
            _walked = _jumped = true;
            Show(0f);
            Enabled = false;
            return;
        }
        if (controller is not null) controller.Requested += OnRequest;
        Show(0f);
    }

    protected override void OnDestroy()
    {
        if (controller is not null) controller.Requested -= OnRequest;
    }

    private void OnRequest(GridPos diraction)
    {
        if (Learned) return;
        if (diraction.y >= 1) _jumped = true;
        else if (diraction.x != 0) _walked = true;
        // what a bot does says nothing of what the player knows
        if (Learned && !World.Input.Automated) World.Settings.SetInt(LearnedKey, 1);
    }

    protected override void Update()
    {
        // a menu that stops the game (pause, the death menu and its "tap to continue") writes over the well
        if (Time.TimeScale <= 0f)
        {
            Show(0f);
            return;
        }
        _age += Time.DeltaTime;
        bool wanted = !Learned && _age >= ShowAfter && _age < ShowAfter + ShowFor;
        float step = Time.DeltaTime / FadeSeconds;
        _alpha = Math.Clamp(_alpha + (wanted ? step : -step), 0f, 1f);
        UpdateText();
        Show(_alpha);
    }

    private void Show(float alpha)
    {
        if (text is not null)
        {
            text.Color = text.Color.WithAlpha(alpha);
            text.Enabled = alpha > 0f;
        }
        if (panel is not null)
        {
            panel.Color = _panelColor.WithAlpha(_panelColor.A * alpha);
            panel.Enabled = alpha > 0f;
        }
    }

    /// <summary>A hint over the upper well, clear of the HUD band and the machines below it.</summary>
    public static ControlsHint Add(World world, PlayerController controller)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.CreateObject("ControlsHint");
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var rect = ScreenRect.Centered(w / 2f, h * 0.62f, 500f, 72f);
        var panel = world.CreateObject("HintPanel", obj).AddComponent<ImageWidget>();
        panel.Sprite = Sprites.UiPanel;
        panel.Rect = rect;
        panel.Color = new Rgba(0.12f, 0.14f, 0.22f, 0.7f);
        panel.Order = GameScene.HudOrder;
        var text = world.CreateObject("HintText", obj).AddComponent<TextWidget>();
        text.Rect = rect;
        text.FontSize = 30f;
        text.Order = GameScene.HudOrder + 1;
        var hint = obj.AddComponent<ControlsHint>();
        hint.text = text;
        hint.panel = panel;
        hint.controller = controller;
        return hint;
    }
}
