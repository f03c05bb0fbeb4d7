using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// One running game process: the world with every scene registered. The desktop window and the
/// headless runner both drive it one fixed frame at a time.
/// </summary>
public sealed class GameSession
{
    public const float FrameSeconds = 1f / 60f;

    public GameSession(ulong seed, SettingsStore? settings = null)
    {
        PlayerData.ResetToDefaults();
        GameManager.ResetStatics();
        PlayerController.ResetStatics();
        World = new World(seed, settings);
        World.Scenes.Register(Levels.MenuScene, MenuScene.Build);
        foreach (var level in Levels.All)
        {
            var l = level;
            World.Scenes.Register(l.Scene, w => GameScene.Build(w, l));
        }
    }

    public World World { get; }

    public static bool IsKnownScene(int scene) => scene == Levels.MenuScene || Levels.ForScene(scene) is not null;

    public void Start(int scene) => World.Scenes.LoadNow(scene);

    public void Step() => World.Step(FrameSeconds);

    public int Score => GameManager.Instance.Alive() ? GameManager.Instance!.ScoreManager.Score : LastScore;

    /// <summary>The score of the last game scene, kept after it ended.</summary>
    public int LastScore { get; private set; }

    public float GameSpeed => GameManager.Instance is { } gm && gm.Owner.IsAlive ? gm.GameSpeed : LastGameSpeed;

    public float LastGameSpeed { get; private set; }

    /// <summary>Keeps the score and speed of a game that is about to be unloaded.</summary>
    public void Remember()
    {
        if (GameManager.Instance is { } gm && gm.Owner.IsAlive)
        {
            LastScore = gm.ScoreManager.Score;
            LastGameSpeed = gm.GameSpeed;
        }
    }
}

internal static class BehaviourAliveExtensions
{
    public static bool Alive(this Behaviour? b) => b is not null && b.Owner is not null && b.Owner.IsAlive;
}
