using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Builds a game level's scene: camera, scenery, well, the game controller, counters, deliverer and controls.</summary>
public static class GameScene
{
    /// <summary>
    /// The camera shows the floor, the fourteen rows and the belt or cranes above them, with a band over the
    /// machines for the score, coins and switch, and room beside the walls for the on-screen buttons.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(3f, 7.7f, -10f);

    public const float CameraSize = 8.5f;

    /// <summary>How much larger than its 9 × 16 picture the view is, for the backdrop that fills it.</summary>
    internal const float BackdropScale = CameraSize / 8f * 1.01f;

    public const int HudOrder = 10;

    public static void Build(World world, LevelSettings level)
    {
        // once per process: the first clear and blast of the game find their code ready
        Warmup.BusiestPaths(world);
        GameStatics.ResetForNewGame();
        world.Time.TimeScale = 1f;

        AddCamera(world, CameraPosition, CameraSize);
        Backdrop.Build(world, level);
        AddWell(world);

        var (score, coins) = AddHud(world);
        var scoreManager = world.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        scoreManager._scoreText = score;
        scoreManager._coinsText = coins;

        var change = AddSceneChange(world);
        var spawner = DeliveryContent.AddDeliverer(world, level);

        var gm = new GameManager
        {
            _characterPrefab = CharacterContent.Character(level),
            _mainSpawner = spawner,
            _scoreManager = scoreManager,
            _blockGroup = LineClearTemplate.Template,
            // every level's own blocks unless it says otherwise; the shop's come after them
            _blocksPrefabs = new[] { BlockTemplates.Plain, WeightBlockTemplates.Heavy, WeightBlockTemplates.Light, CoinContent.CoinBlock, DeviceTemplates.Boom },
            _shopBlocksPrefabs = ShopBlocks.All,
            _changeSceneAnimation = change,
        };
        level.Game?.Invoke(gm);
        AdInitializer.AddTo(world);
        var rewardedAd = RewardedAd.AddTo(world);
        InterstitialAd.AddTo(world);
        GPServices.AddTo(world);
        world.CreateObject("GameManager").AddComponent(gm);
        var click = UiKit.AddClickSound(world);
        UiKit.AddSoundTrack(world);
        var pause = PauseContent.Build(world, level, change, click);
        if (level.coinSpawner) CoinContent.AddSpawner(world);
        var controller = CharacterContent.AddControls(world, level, pause.SwipeToggle);
        ControlsHint.Add(world, controller);
        BestScoreNotice.Add(world, scoreManager);
        gm._deathMenu = DeathMenuContent.Add(world, gm, rewardedAd);
    }

    public static Camera AddCamera(World world, Vector3 position, float size)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Position = position;
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.Background = Rgba.Hex(0x7EC8E3);
        return cam;
    }

    /// <summary>A still picture placed in the scenery under <paramref name="parent"/>.</summary>
    internal static SpriteRenderer Tile(World world, SceneObject parent, Sprite sprite, float x, float y, int order) =>
        Picture(parent, sprite.Name, sprite, x, y, order);

    /// <summary>A child object named <paramref name="name"/> at a local position, showing a sprite (or nothing yet) at a drawing order.</summary>
    internal static SpriteRenderer Picture(SceneObject parent, string name, Sprite? sprite, float x, float y, int order)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.LocalPosition = new Vector3(x, y, 0f);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static void AddWell(World world)
    {
        var root = world.CreateObject("Well");
        root.IsStatic = true;
        for (int y = 0; y <= GameManager.HEIGHT; y++)
            for (int x = 0; x <= GameManager.WIDTH; x++)
                Tile(world, root, Sprites.WellBack, x, y, -20).Color = Rgba.White.WithAlpha(0.55f);
        // walls two tiles thick, so they reach the edges of the view; the buttons sit on them
        for (int y = -1; y <= GameManager.HEIGHT; y++)
        {
            for (int t = 1; t <= 2; t++)
            {
                Tile(world, root, Sprites.WellWall, -t, y, 1);
                Tile(world, root, Sprites.WellWall, GameManager.WIDTH + t, y, 1);
            }
        }
        for (int x = 0; x <= GameManager.WIDTH; x++) Tile(world, root, Sprites.WellFloor, x, -1f, 1);
        AddWellBodies(world, root);
    }

    /// <summary>Walls and floor for coins to bounce on; the walls reach far above the well so nothing flies out.</summary>
    public static void AddWellBodies(World world, SceneObject? parent = null)
    {
        world.Physics.Gravity = new Vector2(0f, -CoinContent.Gravity);
        const float wallTop = 40f;
        float right = GameManager.WIDTH + 0.5f;
        Body(world, parent, "Floor", new Vector2(GameManager.WIDTH / 2f, -1f), new Vector2(GameManager.WIDTH + 3f, 1f));
        Body(world, parent, "WallLeft", new Vector2(-1f, wallTop / 2f - 1f), new Vector2(1f, wallTop));
        Body(world, parent, "WallRight", new Vector2(right + 0.5f, wallTop / 2f - 1f), new Vector2(1f, wallTop));
    }

    private static void Body(World world, SceneObject? parent, string name, Vector2 at, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.Position = new Vector3(at.X, at.Y, 0f);
        obj.IsStatic = true;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Friction = 0.6f;
    }

    private static (TextWidget Score, TextWidget Coins) AddHud(World world)
    {
        var hud = world.CreateObject("Hud");
        float top = world.Input.ScreenHeight;
        // all in the band above the machines
        var score = hud.World.CreateObject("Score", hud).AddComponent<TextWidget>();
        score.Rect = new ScreenRect(24f, top - 76f, 220f, 64f);
        score.Align = TextAlign.Left;
        score.FontSize = 56f;
        score.Text = "0";
        score.Order = HudOrder;

        var icon = hud.World.CreateObject("CoinIcon", hud).AddComponent<ImageWidget>();
        icon.Sprite = Sprites.UiCoin;
        icon.Rect = new ScreenRect(world.Input.ScreenWidth - 72f, top - 68f, 48f, 48f);
        icon.Order = HudOrder;
        var coins = hud.World.CreateObject("Coins", hud).AddComponent<TextWidget>();
        coins.Rect = new ScreenRect(world.Input.ScreenWidth - 304f, top - 76f, 220f, 64f);
        coins.Align = TextAlign.Right;
        coins.FontSize = 48f;
        coins.Text = "0";
        coins.Order = HudOrder;
        var size = hud.AddComponent<HudTextSize>();
        size.Add(score);
        size.Add(coins);
        return (score, coins);
    }

    public static ChangeSceneAnimation AddSceneChange(World world) => MenuScene.AddSceneChange(world);
}
