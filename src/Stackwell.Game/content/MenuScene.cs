/*
 * Assembles the menu in one pass: Build makes the camera, scenery, curtain, menu screen, windows
 * and shop in turn and ties them together with callbacks and MenuManager's fields. The private
 * helpers make one part each, while AddSceneChange is public and returns the curtain object's
 * component. The click sound and the scene change come early because the later parts take them as
 * arguments. MenuManager and the level window are plain objects while their fields are filled, and
 * join their scene objects only near the end.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The menu scene: the title with the best score and the coins, the play, shop and leaderboard buttons,
/// the settings and level selection windows, and below the menu the shop's counter that the camera
/// zooms into.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Sorting layers of the menu: windows lie over the buttons, and pop-ups such as the resume
    /// card over the windows. A window puts its text one above its own order, so keep gaps between
    /// these values.
    /// </summary>
    public const int UiOrder = 20;
    public const int WindowOrder = 100;
    public const int PopupOrder = 200;
    public const int MessageOrder = 300;

    /// <summary>
    /// Here x = 3 is the middle of the columns 0 to 6, and the floor tiles from -2 to 8 are centred
    /// on it too.
    /// </summary>
    public static readonly Vector3 MenuCameraPosition = new(3f, GameManager.ScreenCenter.Y, -10f);

    /// <summary>The menu and shop screens slide across as the camera zooms.</summary>
    public static readonly AnimatorController MenuAnimation = new()
    {
        Triggers =
        {
            ["ToShop"] = new AnimationClip("ToShop", 0.35f)
            {
                HoldAtEnd = true,
                Tracks =
                {
                    new Track("MenuUi", AnimatedProperty.OffsetX, AnimationCurve.EaseInOut(0f, 0f, 0.35f, -720f)),
                    new Track("ShopUi", AnimatedProperty.OffsetX, AnimationCurve.EaseInOut(0f, 0f, 0.35f, -720f)),
                },
            },
            ["ToMenu"] = new AnimationClip("ToMenu", 0.35f)
            {
                HoldAtEnd = true,
                Tracks =
                {
                    new Track("MenuUi", AnimatedProperty.OffsetX, AnimationCurve.EaseInOut(0f, -720f, 0.35f, 0f)),
                    new Track("ShopUi", AnimatedProperty.OffsetX, AnimationCurve.EaseInOut(0f, -720f, 0.35f, 0f)),
                },
            },
        },
    };

    public static void Build(World world)
    {
        // The paused flag is static and the time scale belongs to the world, so neither starts
        // afresh with a scene. A menu reached from the pause panel could otherwise inherit a
        // paused game's values.
        PauseMenu.paused = false;
        world.Time.TimeScale = 1f;
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;

        // The camera is a child of this container, and MenuManager is given the container, so
        // moving it carries the camera along.
        var container = world.CreateObject("CameraContainer");
        container.Position = MenuCameraPosition;
        var camObj = world.CreateObject("Main Camera", container);
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = MenuManager.MenuZoom;
        camera.Background = Rgba.Hex(0x7EC8E3);

        AddScenery(world);
        var shade = world.CreateObject("ShopShade").AddComponent<SpriteRenderer>();
        shade.Owner.Position = new Vector3(3f, 0f, 0f);
        shade.Sprite = Sprites.BgSky;
        // The second argument is the alpha: the shade starts fully transparent. Its order of 2
        // puts it over all the scenery, whose highest order is 1.
        shade.Color = Rgba.Hex(0x141828, 0f);
        shade.SortingOrder = 2;

        var click = UiKit.AddClickSound(world);
        UiKit.AddSoundTrack(world);
        var change = AddSceneChange(world);

        // The clips in MenuAnimation find their targets by the names "MenuUi" and "ShopUi", so
        // both screens must be children of this object and keep those names.
        var menuObj = world.CreateObject("Menu");
        menuObj.AddComponent<Animator>().Controller = MenuAnimation;
        // The slide runs on unscaled time, so a changed time scale does not slow or stop it.
        menuObj.GetComponent<Animator>()!.UnscaledTime = true;
        // Created here so the callbacks below can capture it; it is attached only once its fields
        // are set.
        var menu = new MenuManager { _cameraContainer = container };

        // the menu screen
        var ui = world.CreateObject("MenuUi", menuObj);
        UiKit.Text(ui, "Title", "STACKWELL", ScreenRect.Centered(w / 2f, 1110f, 680f, 130f), 100f, UiOrder);
        UiKit.Text(ui, "BestLabel", "BEST SCORE", ScreenRect.Centered(w / 2f, 1005f, 500f, 50f), 34f, UiOrder);
        menu.bestScoreText = UiKit.Text(ui, "BestScore", "0", ScreenRect.Centered(w / 2f, 945f, 500f, 80f), 72f, UiOrder);
        UiKit.Image(ui, "CoinIcon", Sprites.UiCoin, ScreenRect.Centered(w / 2f - 70f, 868f, 52f, 52f), Rgba.White, UiOrder);
        menu.coinsText = UiKit.Text(ui, "Coins", "0", new ScreenRect(w / 2f - 34f, 838f, 300f, 60f), 48f, UiOrder, TextAlign.Left);

        // Built before the Play button, whose callback opens this window.
        var levels = LevelSelection(world, change, click);
        var services = GPServices.AddTo(world);
        var play = UiKit.Button(ui, "Play", "Play", ScreenRect.Centered(w / 2f, 770f, 420f, 104f), UiKit.ButtonOrange, UiOrder,
            () => levels.Enable(true), click, 52f);
        // The shop does not exist yet at this point; OpenShop reads menu.shopManager when clicked,
        // by which time Build has set it.
        var shopButton = UiKit.Button(ui, "Shop", "Shop", ScreenRect.Centered(w / 2f, 652f, 420f, 104f), UiKit.ButtonBlue, UiOrder,
            () => OpenShop(menu), click, 52f);
        var board = UiKit.Button(ui, "Leaderboard", "Leaderboard", ScreenRect.Centered(w / 2f, 534f, 420f, 104f), UiKit.ButtonGrey, UiOrder,
            services.ShowLeaderBoard, click, 44f);
        var gear = UiKit.IconButton(ui, "Settings", Sprites.UiGear, ScreenRect.Centered(w - 70f, h - 70f, 88f, 88f), UiOrder,
            () => menu.SettingsWindow(true), click);
        // Adds the Daily and Replays buttons to the same screen, and must run before the focus
        // list below, which includes them.
        var extras = ReplaysMenu.Add(world, ui, change, click);
        // The widgets are listed in focus order. The second argument, which windows use for their
        // closing action, is null because the menu itself has nothing to close.
        UiKit.Focus(ui, null, play, shopButton, board, extras.Daily, extras.Replays, gear.Owner.GetComponent<ButtonWidget>()!);
        ReplaysMenu.OfferResume(world, click);
        menu.settingsButton = gear.Owner;

        var settings = UiKit.SettingsWindow(world, WindowOrder, click, () => menu.SettingsWindow(false), inMenu: true);
        menu.settingsWindow = settings.Window;
        var input = world.CreateObject("InputSettings").AddComponent<InputSettings>();
        input.swipeToggle = settings.SwipeToggle;
        input.inMenu = true;
        // The input settings hold the toggle and also listen to it, so a change in the window
        // reaches ToggleSwipe.
        settings.SwipeToggle.Changed += input.ToggleSwipe;

        // the shop below, and its screen off to the right
        var shopUi = world.CreateObject("ShopUi", menuObj);
        var shop = ShopScene.Build(world, shopUi, menu, click);
        // The shop waits one screen width to the right. On a screen 720 wide, the ToShop clip's
        // offset of -720 brings it to 0 while the menu moves to -720; the clips' distance is
        // fixed, so it has to match the width.
        shopUi.LocalPosition = new Vector3(w, 0f, 0f);
        menu.shopManager = shop;
        // Relies on ShopScene.Build putting a ShopScroll on the object it returns; without one
        // this line throws.
        menu.content = shop.GetComponent<ShopScroll>()!.content;
        menu.backGroundSprite = shade;
        // Attached last, when every field it was given above is in place.
        menuObj.AddComponent(menu);
        ResultsCard.ShowPending(world, change, click);
    }

    /// <summary>
    /// Does nothing while no shop is set. The shop's focus group, if there is one, is enabled
    /// before the move to the shop begins.
    /// </summary>
    private static void OpenShop(MenuManager menu)
    {
        if (menu.shopManager is not { } shop) return;
        if (shop.GetComponent<FocusGroup>() is { } focus) focus.Enabled = true;
        menu.ToShop();
    }

    public static ChangeSceneAnimation AddSceneChange(World world)
    {
        var obj = world.CreateObject("ChangeScene");
        // The last target is static and so outlives the scene that set it, which lets the new
        // curtain start from where the previous change ended.
        obj.Position = new Vector3(ChangeSceneAnimation.EntryX(ChangeSceneAnimation.lastTargetX), 0f, 0f);
        var change = obj.AddComponent<ChangeSceneAnimation>();
        var curtain = obj.AddComponent<SceneCurtain>();
        var color = Rgba.Hex(0x2B2D42);
        // Only a starting size: all four pieces get the full screen, and SceneCurtain positions
        // them afterwards. Their orders of 1000 and 1001 keep them above every menu layer.
        var full = new ScreenRect(0f, 0f, world.Input.ScreenWidth, world.Input.ScreenHeight);
        curtain.left = UiKit.Image(obj, "CurtainLeft", Sprites.White, full, color, 1000);
        curtain.right = UiKit.Image(obj, "CurtainRight", Sprites.White, full, color, 1000);
        curtain.leftTitle = UiKit.Text(obj, "TitleLeft", "STACKWELL", full, 96f, 1001);
        curtain.rightTitle = UiKit.Text(obj, "TitleRight", "STACKWELL", full, 96f, 1001);
        // the curtain places them itself
        foreach (var f in new Widget[] { curtain.left, curtain.right, curtain.leftTitle, curtain.rightTitle }) f.Owner.GetComponent<WidgetFollow>()!.Enabled = false;
        return change;
    }

    /// <summary>
    /// Layers run from back to front by order: sky -30, clouds -29, far hills -28, near hills -27,
    /// floor 1.
    /// </summary>
    private static void AddScenery(World world)
    {
        var root = world.CreateObject("Scenery");
        root.IsStatic = true;
        GameScene.Tile(world, root, Sprites.BgSky, 3f, 4f, -30);
        GameScene.Tile(world, root, Sprites.BgCloud, 0.2f, 10.8f, -29).Color = Rgba.White.WithAlpha(0.85f);
        GameScene.Tile(world, root, Sprites.BgCloud, 6f, 8.6f, -29).Color = Rgba.White.WithAlpha(0.7f);
        GameScene.Tile(world, root, Sprites.BgCloud, 1.5f, 4.2f, -29).Color = Rgba.White.WithAlpha(0.5f);
        GameScene.Tile(world, root, Sprites.BgHillsFar, 3f, -0.6f, -28);
        GameScene.Tile(world, root, Sprites.BgHillsNear, 3f, -1.9f, -27);
        // Eleven columns in two rows one unit apart, so the second row continues the first
        // downwards.
        for (int x = -2; x <= 8; x++)
        {
            GameScene.Tile(world, root, Sprites.WellFloor, x, -3.05f, 1);
            GameScene.Tile(world, root, Sprites.WellFloor, x, -4.05f, 1);
        }
    }

    /// <summary>
    /// Returns the window hidden; the Play button shows it through Enable(true).
    /// </summary>
    private static LevelSelectionWindow LevelSelection(World world, ChangeSceneAnimation change, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var obj = world.CreateObject("LevelSelection");
        var window = new LevelSelectionWindow { _changeAnimation = change };
        // Uses the window's own start colour, so the shade and the component agree from the first
        // frame.
        window._backgroundImage = UiKit.Shade(obj, WindowOrder, window._startColor);
        UiKit.Text(obj, "Title", "CHOOSE A LEVEL", ScreenRect.Centered(w / 2f, h - 260f, 640f, 90f), 60f, WindowOrder + 1);
        var containers = new List<SceneObject>();
        var items = new List<Widget>();
        // Buttons step down by 250 in the order of Levels.All. At a height of 1280, Factory sits
        // at 820 with its caption at 728, and Docks at 570; a third level would come at 320, not
        // far above Back at 170.
        float y = h / 2f + 180f;
        foreach (var level in Levels.All)
        {
            var holder = world.CreateObject("Level " + level.Title, obj);
            int scene = level.Scene;
            var button = UiKit.Button(holder, "Button", level.Title, ScreenRect.Centered(w / 2f, y, 460f, 130f),
                level.Deliverer == DelivererKind.Conveyor ? UiKit.ButtonOrange : UiKit.ButtonBlue, WindowOrder + 1,
                () => window.LoadScene(scene), click, 54f);
            UiKit.Text(holder, "About", level.Deliverer == DelivererKind.Conveyor ? "blocks by conveyor belt" : "blocks by crane",
                ScreenRect.Centered(w / 2f, y - 92f, 460f, 40f), 28f, WindowOrder + 1);
            // Each holder starts hidden and is passed on in _levelContainers, so showing it is
            // left to the window.
            holder.SetActive(false);
            containers.Add(holder);
            items.Add(button);
            y -= 250f;
        }
        window._levelContainers = containers.ToArray();
        var back = UiKit.Button(obj, "Back", "Back", ScreenRect.Centered(w / 2f, 170f, 320f, 96f), UiKit.ButtonGrey, WindowOrder + 1,
            () => window.Enable(false), click);
        // Back goes in after the levels, which makes it the last stop of the focus order.
        items.Add(back);
        UiKit.Focus(obj, () => window.Enable(false), items.ToArray());
        // Hidden before the component is attached, so the window joins an inactive object.
        obj.SetActive(false);
        obj.AddComponent(window);
        return window;
    }
}
