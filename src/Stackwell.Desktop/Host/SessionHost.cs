using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>The game session with what every host adds: the bot, the invariant check and the report.</summary>
public sealed class SessionHost
{
    private readonly HostOptions _options;
    private readonly InvariantCheck _check;

    public SessionHost(HostOptions options, SettingsStore settings)
    {
        _options = options;
        Session = new GameSession(options.Seed, settings, s => s with
        {
            Ads = options.Ads ?? s.Ads,
            GamesServiceFails = options.GamesServiceFails ?? s.GamesServiceFails,
        });
        RunUnlocks.All = options.UnlockAll;
        _check = new InvariantCheck(World);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public long Frames { get; private set; }

    public void Begin()
    {
        Session.Start(_options.Scene);
        if (_options.Bot is { } name)
        {
            var bot = Bots.Create(name, World, _options.Seed)
                ?? throw new ArgumentException($"unknown bot '{name}'");
            World.AddSystem(bot);
            World.Input.Automated = true;
        }
        World.AddSystem(_check);
    }

    public void Step()
    {
        Session.Step();
        Frames++;
    }

    public RunReport Report(FrameTimer timer) => new()
    {
        Frames = Frames,
        Seconds = Math.Round(Frames * (double)GameSession.FrameSeconds, 4),
        Seed = _options.Seed,
        Scene = World.Scenes.Current,
        Scenes = Session.ScenesVisited.ToArray(),
        Score = Session.Score,
        BestScore = PlayerData.glHighScore,
        Coins = PlayerData.glCoins,
        CoinsCollected = GameStats.CoinsCollected,
        BlocksDelivered = GameStats.BlocksDelivered,
        DeliveredByKind = new Dictionary<string, int>(GameStats.DeliveredByKind),
        Explosions = GameStats.Explosions,
        Decoys = GameStats.Decoys,
        LinesCleared = GameStats.LinesCleared,
        CharactersLost = GameStats.CharactersLost,
        GameSpeed = Session.GameSpeed,
        Defeat = GameStats.Defeat,
        DefeatFrame = GameStats.DefeatFrame >= 0 ? GameStats.DefeatFrame : null,
        InvariantViolations = _check.Violations,
        Exceptions = World.Log.ExceptionCount,
        DeathMenus = DeathMenu.Opened,
        Continues = DeathMenu.Continues,
        Saves = SaveSystem.Saves,
        Timings = timer.Summary(),
    };
}
