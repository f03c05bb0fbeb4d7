using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>The game session with what every host adds: the bot, the invariant check, the games played and the report.</summary>
public sealed class SessionHost
{
    private readonly HostOptions _options;
    private readonly InvariantCheck _check;
    private readonly BotSlot _bot = new();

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
        Games = new GameLog(Session, _check);
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public GameLog Games { get; }

    public long Frames { get; private set; }

    public void Begin()
    {
        Session.Start(_options.Scene);
        if (_options.Bot is { } name)
        {
            _bot.Inner = Bots.Create(name, World, _options.Seed) ?? throw new ArgumentException($"unknown bot '{name}'");
            World.AddSystem(_bot);
            World.Input.Automated = true;
        }
        World.AddSystem(_check);
    }

    public void Step()
    {
        Session.Step();
        Frames++;
    }

    /// <summary>
    /// Starts game number <paramref name="index"/> (0 is the first) on the current level at once, with the
    /// run's seed plus the index, and a bot seeded the same way, as a fresh run with that seed would.
    /// </summary>
    public void NextGame(int index)
    {
        ulong seed = unchecked(_options.Seed + (ulong)index);
        int level = Levels.ForScene(World.Scenes.Current)?.Scene ?? _options.Scene;
        World.Random.Reseed(seed);
        if (_options.Bot is { } name) _bot.Inner = Bots.Create(name, World, seed);
        Session.Start(level);
    }

    public RunReport Report(FrameTimer timer)
    {
        var games = Games.All();
        var lost = games.FirstOrDefault(g => g.Defeat);
        return new RunReport
        {
            Frames = Frames,
            Seconds = Math.Round(Frames * (double)GameSession.FrameSeconds, 4),
            Seed = _options.Seed,
            Scene = World.Scenes.Current,
            Scenes = Session.ScenesVisited.ToArray(),
            Score = games.Sum(g => g.Score),
            BestScore = PlayerData.glHighScore,
            Coins = PlayerData.glCoins,
            CoinsCollected = games.Sum(g => g.CoinsCollected),
            BlocksDelivered = games.Sum(g => g.BlocksDelivered),
            DeliveredByKind = games.SelectMany(g => g.DeliveredByKind).GroupBy(k => k.Key).ToDictionary(k => k.Key, k => k.Sum(e => e.Value)),
            Explosions = games.Sum(g => g.Explosions),
            Decoys = games.Sum(g => g.Decoys),
            LinesCleared = games.Sum(g => g.LinesCleared),
            CharactersLost = games.Sum(g => g.CharactersLost),
            GameSpeed = Session.GameSpeed,
            Defeat = lost is not null,
            DefeatFrame = lost?.DefeatFrame,
            InvariantViolations = _check.Violations,
            Exceptions = World.Log.ExceptionCount,
            DeathMenus = DeathMenu.Opened,
            Continues = DeathMenu.Continues,
            Saves = SaveSystem.Saves,
            Timings = timer.Summary(),
            GameFrames = games.Sum(g => g.Frames),
            ScoreRuleFailures = games.Count(g => !g.ScoreRuleHolds),
            Games = games,
        };
    }

    /// <summary>Holds the bot of the current game, so a new game can bring a freshly seeded one.</summary>
    private sealed class BotSlot : IFrameSystem
    {
        public IFrameSystem? Inner { get; set; }

        public void BeforeUpdate() => Inner?.BeforeUpdate();

        public void AfterFrame() => Inner?.AfterFrame();
    }
}
