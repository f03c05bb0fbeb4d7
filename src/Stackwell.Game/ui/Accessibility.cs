using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The player's reading aids, kept in the settings store: a high-contrast look (a plain dark well, outlined
/// blocks, larger icons on the special blocks; the desktop painter reads it every frame) and large in-game
/// numbers. The settings window's switches show and change them.
/// </summary>
public sealed class Accessibility : Behaviour
{
    /// <summary>Integer 1: high contrast; 0 or missing: the usual look.</summary>
    public const string HighContrastKey = "HighContrast";

    /// <summary>Integer 1: large numbers in the game; 0 or missing: normal.</summary>
    public const string TextSizeKey = "TextSize";

    /// <summary>How much larger the in-game numbers are with large text.</summary>
    public const float LargeTextScale = 1.4f;

    internal ToggleWidget? contrastToggle;
    internal ToggleWidget? textToggle;

    public static bool HighContrast(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Settings.GetInt(HighContrastKey, 0) == 1;
    }

    public static bool LargeText(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Settings.GetInt(TextSizeKey, 0) == 1;
    }

    /// <summary>Shows the stored choices on the two switches and stores every change of them.</summary>
    public static Accessibility Bind(World world, ToggleWidget contrast, ToggleWidget largeText)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(contrast);
        ArgumentNullException.ThrowIfNull(largeText);
        var a = world.CreateObject("Accessibility").AddComponent<Accessibility>();
        a.contrastToggle = contrast;
        a.textToggle = largeText;
        contrast.IsOn = HighContrast(world);
        largeText.IsOn = LargeText(world);
        contrast.Changed += t => world.Settings.SetInt(HighContrastKey, t.IsOn ? 1 : 0);
        largeText.Changed += t => world.Settings.SetInt(TextSizeKey, t.IsOn ? 1 : 0);
        return a;
    }

    protected override void Start()
    {
        // the store may have been loaded after the window was built
        if (contrastToggle is not null) contrastToggle.IsOn = HighContrast(World);
        if (textToggle is not null) textToggle.IsOn = LargeText(World);
    }
}

/// <summary>Keeps the in-game numbers at the size the player chose, also when it changes in the pause menu.</summary>
public sealed class HudTextSize : Behaviour
{
    private readonly List<(TextWidget Text, float Size, ScreenRect Rect)> _texts = new();
    private bool? _large;

    public void Add(TextWidget text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _texts.Add((text, text.FontSize, text.Rect));
        _large = null;
    }

    protected override void Update()
    {
        bool large = Accessibility.LargeText(World);
        if (_large == large) return;
        _large = large;
        float scale = large ? Accessibility.LargeTextScale : 1f;
        foreach (var (text, size, r) in _texts)
        {
            text.FontSize = size * scale;
            // the text grows about its own centre line, so it stays in the hud's band
            float grow = size * (scale - 1f);
            text.Rect = text.Align switch
            {
                TextAlign.Left => r with { Y = r.Y - grow / 2f, Height = r.Height + grow, Width = r.Width + grow * 2f },
                TextAlign.Right => r with { X = r.X - grow * 2f, Y = r.Y - grow / 2f, Height = r.Height + grow, Width = r.Width + grow * 2f },
                _ => r with { Y = r.Y - grow / 2f, Height = r.Height + grow },
            };
        }
    }
}
