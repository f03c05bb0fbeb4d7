using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// One running game process: the world with every scene registered. The desktop window and the
/// headless runner both drive it one fixed frame at a time.
/// </summary>
public sealed class GameSession
{
    public const float FrameSeconds = 1f / 60f;

    public const int LoadingScene = 0;

    /// <param name="services">The outside services' settings; by default those of the settings file.</param>
    public GameSession(ulong seed, SettingsStore? settings = null, Func<ServiceSettings, ServiceSettings>? services = null)
    {
        GameStatics.ResetForNewProcess();
        World = new World(seed, settings);
        var serviceSettings = ServiceSettings.From(World.Settings, World.Log.Info);
        Services.InstallLocal(World, services?.Invoke(serviceSettings) ?? serviceSettings);
        World.Scenes.Register(LoadingScene, LoadingScreen.Build);
        World.Scenes.Register(Levels.MenuScene, MenuScene.Build);
        foreach (var level in Levels.All)
        {
            var l = level;
            World.Scenes.Register(l.Scene, w => GameScene.Build(w, l));
        }
        World.Scenes.Register(Levels.TutorialScene, TutorialContent.Build);
        World.Scenes.Unloading += _ => Remember();
        World.Scenes.Unloading += _ => DailyChallenge.ApplyPending(World);
        World.Scenes.Loaded += scene => _scenes.Add(scene);
    }

    private readonly List<int> _scenes = new();

    /// <summary>Every scene loaded in this run, in order, the first one included.</summary>
    public IReadOnlyList<int> ScenesVisited => _scenes;

    public World World { get; }

    public static bool IsKnownScene(int scene) => scene is LoadingScene or Levels.MenuScene or Levels.TutorialScene || Levels.ForScene(scene) is not null;

    /// <summary>Opens a scene. Any scene but the loading scene first gets the loading scene's data step.</summary>
    public void Start(int scene)
    {
        if (scene != LoadingScene) LoadingScreen.LoadProgress();
        World.Scenes.LoadNow(scene);
    }

    public void Step() => World.Step(FrameSeconds);

    public int Score => LiveManager?.ScoreManager.Score ?? LastScore;

    /// <summary>The score of the last game scene, kept after it ended.</summary>
    public int LastScore { get; private set; }

    public float GameSpeed => LiveManager?.GameSpeed ?? LastGameSpeed;

    public float LastGameSpeed { get; private set; }

    private static GameManager? LiveManager => GameManager.Instance is { } gm && gm.Owner.IsAlive ? gm : null;

    /// <summary>Keeps the score and speed of a game scene as it is unloaded.</summary>
    private void Remember()
    {
        if (LiveManager is not { } gm) return;
        LastScore = gm.ScoreManager.Score;
        LastGameSpeed = gm.GameSpeed;
    }
}
