using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Teaches the five controls before the first game: dims the screen and shows the instruction, waits
/// for a touch (or a key), then lets the player try every direction on the buttons, keys or pad. Once
/// all five were pressed it starts the deliveries, records "Tutorial" and removes its overlay.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public const string KEY = "Tutorial";
    public const float IntroSeconds = 1.25f;
    public const float OutroSeconds = 2.5f;

    internal float backgroundFadeTime = 0.5f;
    internal ImageWidget? backgroundImage;
    internal float backgroundAlpha = 0.7f;
    internal Joystick?[] joysticks = new Joystick?[5];
    internal SceneObject? controlPanel;
    internal SceneObject? tutorialObj;
    internal TextWidget? text;
    internal GameManager? gameMenager;

    /// <summary>The directions still to be pressed: walk left, walk right, jump left, jump right, jump straight up.</summary>
    private readonly List<GridPos> movementInputs = new(Directions);

    /// <summary>Every request reaches the tutorial through it, so keys, pad and swipes count like the buttons.</summary>
    internal PlayerController? controller;

    /// <summary>Keys and pad: switched off with the buttons.</summary>
    internal KeyboardInput? keys;

    /// <summary>Swipes and taps in swipe mode: switched off with the buttons.</summary>
    internal SwipeDetector? swipes;

    /// <summary>One prompt per direction of <see cref="Directions"/>, beside its button.</summary>
    internal TextWidget?[] prompts = new TextWidget?[5];

    /// <summary>The five directions in the order they are taught.</summary>
    public static readonly IReadOnlyList<GridPos> Directions = new GridPos[] { new(-1, 0), new(1, 0), new(-1, 1), new(1, 1), new(0, 1) };

    private static readonly string[] Names = { "Walk left", "Walk right", "Jump left", "Jump right", "Jump" };

    private static readonly string[] SwipeHints = { "swipe \u2190", "swipe \u2192", "swipe \u2196", "swipe \u2197", "swipe \u2191" };

    private static bool SwipeMode => InputSettings.currentInput == InputSettings.InputSystem.Swipe;

    /// <summary>True while the instruction waits for a touch.</summary>
    public bool WaitingForTouch { get; private set; }

    /// <summary>True while the player practises the directions.</summary>
    public bool Practising { get; private set; }

    /// <summary>The directions still to be pressed.</summary>
    public IReadOnlyList<GridPos> Remaining => movementInputs;

    protected override void Start()
    {
        StartCoroutine(Action());
        EnableJoysticks(false);
        AddListners();
        ShowPrompts(false);
    }

    private IEnumerator<Wait?> Action()
    {
        yield return Wait.Seconds(IntroSeconds);
        yield return Wait.For(BackgroundFade(true));
        if (text is not null)
        {
            text.Text = Instruction(World.Input.LastDevice, SwipeMode);
            text.Enabled = true;
        }
        // in swipe mode the buttons stay hidden (a tap on one would also be a tap of the swipe reader)
        if (!SwipeMode) controlPanel?.SetActive(true);
        WaitingForTouch = true;
        yield return Wait.Until(GetTouch);
        WaitingForTouch = false;
        if (text is not null) text.Enabled = false;
        yield return Wait.For(BackgroundFade(false));
        EnableJoysticks(true);
        Practising = true;
        ShowPrompts(true);
        yield return Wait.Until(MovementComplited);
        Practising = false;
        yield return Wait.Seconds(OutroSeconds);
        gameMenager?.StartGame();
        World.Settings.SetInt(KEY, 1);
        // every move has been made: later games need no hint card
        World.Settings.SetInt(ControlsHint.LearnedKey, 1);
        // the progress is written at once as well, so nothing of the lesson is lost if the game stops now
        SaveSystem.SaveData();
        World.Destroy(tutorialObj);
    }

    private IEnumerator<Wait?> BackgroundFade(bool enable)
    {
        if (backgroundImage is null) yield break;
        float timer = backgroundFadeTime;
        var start = backgroundImage.Color;
        var end = start with { A = enable ? backgroundAlpha : 0f };
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            float t = backgroundFadeTime > 0f ? Arith.Clamp01(timer / backgroundFadeTime) : 0f;
            backgroundImage.Color = Rgba.Lerp(end, start, t);
            yield return null;
        }
    }

    private void AddListners()
    {
        foreach (var j in joysticks)
            if (j is not null) j.onClick += GetInput;
        if (controller is not null) controller.Requested += GetInput;
    }

    private void EnableJoysticks(bool enable)
    {
        foreach (var j in joysticks)
            if (j is not null) j.Enabled = enable;
        if (keys is not null) keys.Enabled = enable;
        if (swipes is not null) swipes.Enabled = enable;
    }

    private void GetInput(GridPos diraction)
    {
        movementInputs.Remove(diraction);
    }

    private bool MovementComplited() => movementInputs.Count == 0;

    // any key or pad button also goes on, for players without a touch screen; pause does not
    private bool GetTouch()
    {
        var input = World.Input;
        if (input.TouchCount > 0 || input.WasPressed(InputActions.Confirm)) return true;
        if (input.WasPressed(InputActions.AnyKey) && !input.WasPressed(InputActions.Pause)) return true;
        foreach (var (action, _) in KeyboardInput.Map)
            if (input.WasPressed(action)) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        if (!Practising && !WaitingForTouch) return;
        var device = World.Input.LastDevice;
        if (WaitingForTouch && text is not null) text.Text = Instruction(device, SwipeMode);
        for (int i = 0; i < prompts.Length; i++)
        {
            var p = prompts[i];
            if (p is null) continue;
            bool done = !movementInputs.Contains(Directions[i]);
            p.Text = Prompt(i, device, done);
            p.Color = done ? Rgba.Hex(0x8CFF8C) : Rgba.White;
        }
    }

    private void ShowPrompts(bool show)
    {
        foreach (var p in prompts)
            if (p is not null) p.Enabled = show;
    }

    /// <summary>The instruction for the device in use.</summary>
    public static string Instruction(InputDevice device, bool swipe) => device switch
    {
        InputDevice.Touch when swipe => "Blocks fall into the well.\nDodge them, climb the stacks\nand fill whole rows.\n\nTry all five swipes.\n\nTap to begin",
        InputDevice.Keyboard => "Blocks fall into the well.\nDodge them, climb the stacks\nand fill whole rows.\n\nTry all five moves\nwith the keys.\n\nPress a key to begin",
        InputDevice.Gamepad => "Blocks fall into the well.\nDodge them, climb the stacks\nand fill whole rows.\n\nTry all five moves\nwith the pad.\n\nPress a button to begin",
        _ => "Blocks fall into the well.\nDodge them, climb the stacks\nand fill whole rows.\n\nTry all five buttons.\n\nTap to begin",
    };

    /// <summary>What the prompt beside direction <paramref name="index"/> says: the move, and the keys or buttons that make it.</summary>
    public string Prompt(int index, InputDevice device, bool done)
    {
        string name = Names[index];
        string action = KeyboardInput.Map.First(m => m.Diraction == Directions[index]).Action;
        var names = device switch
        {
            InputDevice.Keyboard => World.Input.KeyNames,
            InputDevice.Gamepad => World.Input.PadNames,
            _ => null,
        };
        string line = names is not null && names.TryGetValue(action, out var keyNames) ? name + "\n" + keyNames
            : device == InputDevice.Touch && SwipeMode ? name + "\n" + SwipeHints[index]
            : name;
        return done ? "\u2713 " + line : line;
    }
}
