/*
 * Builds the death menu's objects in code and wires them to a DeathMenu component. Add creates an
 * inactive root, hangs the shade, the panel and the tap prompt under it, and stores in the menu's
 * fields the widgets it needs to reach later. Positions are worked out once from the screen size
 * at the call, with y growing upwards.
 */
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The death menu of a game scene: a full-screen shade, a panel with the scores, the countdown bar and the ad button, and the tap prompt.</summary>
public static class DeathMenuContent
{
    public const int MenuOrder = 900;

    public static DeathMenu Add(World world, GameManager gameManager, RewardedAd rewardedAd)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var root = world.CreateObject("DeathMenu");
        // Nothing built below shows until this root is activated.
        root.SetActive(false);

        T Add<T>(string name, SceneObject parent, int order = MenuOrder) where T : Widget, new()
        {
            var widget = world.CreateObject(name, parent).AddComponent<T>();
            widget.Order = order;
            return widget;
        }

        TextWidget Text(string name, SceneObject parent, string text, float size, float cy, Rgba color, bool bold = true)
        {
            var t = Add<TextWidget>(name, parent);
            t.Text = text;
            t.FontSize = size;
            t.Bold = bold;
            t.Color = color;
            // The y given is the line's centre, and the height follows the font: size 76 gives a
            // box 106.4 high.
            t.Rect = ScreenRect.Centered(w / 2f, cy, 540f, size * 1.4f);
            return t;
        }

        // Created before the widgets because the shade takes its colour from the menu, but
        // attached to the root only at the end.
        var menu = new DeathMenu
        {
            gameManager = gameManager,
            rewardedAd = rewardedAd,
        };

        // Orders run from the shade at 899 through card and texts at 900, bar and button at 901,
        // to the tap prompt at 902.
        var shade = Add<ImageWidget>("Background", root, MenuOrder - 1);
        shade.Sprite = Sprites.White;
        shade.Rect = new ScreenRect(0f, 0f, w, h);
        shade.Color = menu.disableColor.ToRgba();
        // presses land on the menu, never on the game's buttons underneath
        shade.RaycastTarget = true;
        menu.backGround = shade;

        var panel = world.CreateObject("Panel", root);
        menu.deathMenu = panel;
        // Centre of the card, 60 above mid-screen; the panel's contents are placed relative to it
        // and must stay within 320 either way.
        float cy = h / 2f + 60f;
        var card = Add<ImageWidget>("Card", panel);
        card.Sprite = Sprites.UiPanel;
        card.Color = Rgba.Hex(0x2B2D42);
        card.Rect = ScreenRect.Centered(w / 2f, cy, 600f, 640f);

        var white = Rgba.White;
        var soft = Rgba.Hex(0xC9CCE0);
        Text("Title", panel, "Crushed!", 76f, cy + 230f, Rgba.Hex(0xFF6B6B));
        Text("ScoreLabel", panel, "Score", 34f, cy + 130f, soft, bold: false);
        menu.scoreText = Text("Score", panel, "0", 84f, cy + 70f, white);
        Text("BestLabel", panel, "Best", 30f, cy - 10f, soft, bold: false);
        menu.highScoreText = Text("Best", panel, "0", 52f, cy - 55f, Rgba.Hex(0xFFD166));

        var track = Add<ImageWidget>("BarTrack", panel);
        track.Sprite = Sprites.White;
        track.Color = Rgba.Hex(0x0B0D17);
        track.Rect = ScreenRect.Centered(w / 2f, cy - 125f, 480f, 26f);
        // Starts out covering the track exactly, one order above it.
        var bar = Add<ImageWidget>("Bar", panel, MenuOrder + 1);
        bar.Sprite = Sprites.White;
        bar.Color = Rgba.Hex(0x5CC85C);
        bar.Rect = track.Rect;
        menu.loadingBar = bar;

        var button = Add<ButtonWidget>("AdButton", panel, MenuOrder + 1);
        button.Sprite = Sprites.UiButton;
        button.Color = Rgba.Hex(0x5CC85C);
        button.Label = "Watch a break: extra life";
        button.FontSize = 32f;
        button.Rect = ScreenRect.Centered(w / 2f, cy - 220f, 500f, 110f);
        menu.adButton = button;

        // A child of the root, not of the panel, so switching the panel off leaves it alone.
        var tap = Add<TextWidget>("TapText", root, MenuOrder + 2);
        tap.Text = "Tap to continue";
        tap.FontSize = 64f;
        tap.Color = Rgba.Hex(0xFFD166);
        tap.Rect = ScreenRect.Centered(w / 2f, h / 2f + 120f, 640f, 100f);
        menu.tapText = tap;

        // Attached last, when its widget fields are already filled.
        root.AddComponent(menu);
        return menu;
    }
}
