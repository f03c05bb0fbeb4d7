using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>Builds a game level's scene: camera, scenery, well, the game controller, counters, deliverer and controls.</summary>
public static class GameScene
{
    /// <summary>The camera shows the floor, the fourteen rows and the belt or cranes above them.</summary>
    public static readonly Vector3 CameraPosition = new(3f, 7.2f, -10f);

    public const int HudOrder = 10;

    public static void Build(World world, LevelSettings level)
    {
        GameStatics.ResetForNewGame();
        world.Time.TimeScale = 1f;

        AddCamera(world, CameraPosition, 8f);
        AddScenery(world);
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
            _blocksPrefabs = new[] { BlockTemplates.Plain },
            _shopBlocksPrefabs = Array.Empty<Template<Block>>(),
            _changeSceneAnimation = change,
        };
        level.Game?.Invoke(gm);
        AdInitializer.AddTo(world);
        var rewardedAd = RewardedAd.AddTo(world);
        InterstitialAd.AddTo(world);
        GPServices.AddTo(world);
        world.CreateObject("GameManager").AddComponent(gm);
        CharacterContent.AddControls(world, level);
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

    private static void AddScenery(World world)
    {
        var root = world.CreateObject("Scenery");
        root.IsStatic = true;
        Tile(world, root, Sprites.BgSky, 3f, 7.2f, -30);
        Tile(world, root, Sprites.BgCloud, 0.5f, 12.5f, -29).Color = Rgba.White.WithAlpha(0.85f);
        Tile(world, root, Sprites.BgCloud, 5.8f, 10.6f, -29).Color = Rgba.White.WithAlpha(0.7f);
        Tile(world, root, Sprites.BgHillsFar, 3f, 3.5f, -28);
        Tile(world, root, Sprites.BgHillsNear, 3f, 1.2f, -27);
    }

    private static void AddWell(World world)
    {
        var root = world.CreateObject("Well");
        root.IsStatic = true;
        for (int y = 0; y <= GameManager.HEIGHT; y++)
            for (int x = 0; x <= GameManager.WIDTH; x++)
                Tile(world, root, Sprites.WellBack, x, y, -20).Color = Rgba.White.WithAlpha(0.55f);
        for (int y = -1; y <= GameManager.HEIGHT; y++)
        {
            Tile(world, root, Sprites.WellWall, -1f, y, 1);
            Tile(world, root, Sprites.WellWall, GameManager.WIDTH + 1, y, 1);
        }
        for (int x = 0; x <= GameManager.WIDTH; x++) Tile(world, root, Sprites.WellFloor, x, -1f, 1);
    }

    private static (TextWidget Score, TextWidget Coins) AddHud(World world)
    {
        var hud = world.CreateObject("Hud");
        float top = world.Input.ScreenHeight;
        var score = hud.World.CreateObject("Score", hud).AddComponent<TextWidget>();
        score.Rect = new ScreenRect(24f, top - 76f, 300f, 64f);
        score.Align = TextAlign.Left;
        score.FontSize = 56f;
        score.Text = "0";
        score.Order = HudOrder;

        var icon = hud.World.CreateObject("CoinIcon", hud).AddComponent<ImageWidget>();
        icon.Sprite = Sprites.UiCoin;
        icon.Rect = new ScreenRect(world.Input.ScreenWidth - 72f, top - 68f, 48f, 48f);
        icon.Order = HudOrder;
        var coins = hud.World.CreateObject("Coins", hud).AddComponent<TextWidget>();
        coins.Rect = new ScreenRect(world.Input.ScreenWidth - 384f, top - 76f, 300f, 64f);
        coins.Align = TextAlign.Right;
        coins.FontSize = 48f;
        coins.Text = "0";
        coins.Order = HudOrder;
        return (score, coins);
    }

    public static ChangeSceneAnimation AddSceneChange(World world)
    {
        var obj = world.CreateObject("ChangeScene");
        var change = obj.AddComponent<ChangeSceneAnimation>();
        var curtainObj = world.CreateObject("Curtain", obj);
        var curtain = curtainObj.AddComponent<ImageWidget>();
        curtain.Sprite = Sprites.White;
        curtain.Color = Rgba.Hex(0x2B2D42);
        curtain.Rect = new ScreenRect(-world.Input.ScreenWidth, 0f, world.Input.ScreenWidth, world.Input.ScreenHeight);
        curtain.Order = 1000;
        curtainObj.SetActive(false);
        change.Curtain = curtain;
        return change;
    }
}
