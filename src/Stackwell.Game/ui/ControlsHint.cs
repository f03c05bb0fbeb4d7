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

    public static string TextFor(InputDevice device, InputSettings.InputSystem mode) => device switch
    {
        InputDevice.Keyboard => KeyboardText,
        InputDevice.Gamepad => GamepadText,
        _ => mode == InputSettings.InputSystem.Swipe ? SwipeText : ButtonsText,
    };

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
        if (text is not null) text.Text = TextFor(World.Input.LastDevice, InputSettings.currentInput);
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
