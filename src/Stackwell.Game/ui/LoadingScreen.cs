using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// The loading scene's controller: copies the saved record into the global player state, then opens
/// the tutorial until it has been finished once, the menu after that.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "Names fixed by the game's data and saved form")]
public sealed class LoadingScreen : Behaviour
{
    public const string TutorialKey = Tutorial.KEY;

    public int sceneId = Levels.MenuScene;

    protected override void Start()
    {
        LoadData();
        sceneId = World.Settings.GetInt(TutorialKey, 0) != 0 ? Levels.MenuScene : Levels.TutorialScene;
        // until the tutorial scene exists the menu stands in for it
        if (!World.Scenes.Has(sceneId)) sceneId = Levels.MenuScene;
        StartCoroutine(LoadScene());
    }

    private IEnumerator<Wait?> LoadScene()
    {
        World.Scenes.Load(sceneId);
        yield return null;
    }

    private static void LoadData() => CopyIntoGlobals(SaveSystem.LoadData());

    /// <summary>The loading step for hosts that open a scene directly (headless runs of a level).</summary>
    public static void LoadProgress() => LoadData();

    internal static void CopyIntoGlobals(PlayerData record)
    {
        PlayerData.glLastHighScore = record.highScore;
        PlayerData.glHighScore = record.highScore;
        PlayerData.glCoins = record.coins;
        // an empty array leaves the global one as it is; entries past the fifth were dropped when read
        var blocks = record.shopBlocks ?? System.Array.Empty<bool>();
        for (int i = 0; i < blocks.Length && i < PlayerData.glShopBlocks.Length; i++) PlayerData.glShopBlocks[i] = blocks[i];
        var levels = record.characterModifiers ?? System.Array.Empty<int>();
        for (int i = 0; i < levels.Length && i < PlayerData.glCharacterModifiers.Length; i++) PlayerData.glCharacterModifiers[i] = levels[i];
    }

    /// <summary>A plain backdrop with a word while the record is read (one frame or so).</summary>
    public static void Build(World world)
    {
        PauseMenu.paused = false;
        world.Time.TimeScale = 1f;
        var cam = GameScene.AddCamera(world, GameScene.CameraPosition, 8f);
        cam.Background = Rgba.Hex(0x2B2D42);
        var text = world.CreateObject("Loading").AddComponent<TextWidget>();
        text.Text = "Loading…";
        text.FontSize = 56f;
        text.Rect = ScreenRect.Centered(world.Input.ScreenWidth / 2f, world.Input.ScreenHeight / 2f, 600f, 100f);
        world.CreateObject("LoadingScreen").AddComponent<LoadingScreen>();
    }
}
