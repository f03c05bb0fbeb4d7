using Stackwell.Game;

namespace Stackwell.Desktop.Host;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public const int DefaultHeadlessSeconds = 60;

    public bool Headless { get; init; }
    public ulong Seed { get; init; } = 1;
    /// <summary>The scene to open; when not given, the loading scene in a window and the first level headless or with a bot.</summary>
    public int? SceneChoice { get; init; }

    // a bot would only wait on the menu, so it starts in the first level
    public int Scene => SceneChoice ?? (Headless || Bot is not null ? Levels.All[0].Scene : GameSession.LoadingScene);

    /// <summary>"--ads": how the advertising stand-in behaves this run, or null for the settings file's choice.</summary>
    public AdsMode? Ads { get; init; }

    /// <summary>"--games-service fail" (or "working"): whether sign-in and reports fail this run, or null for the settings file's choice.</summary>
    public bool? GamesServiceFails { get; init; }
    public double? Seconds { get; init; }
    public long? Frames { get; init; }
    public string? Bot { get; init; }
    /// <summary>"--games N": after each final defeat the next game starts on the same level with the next seed, until N have ended.</summary>
    public int? Games { get; init; }
    /// <summary>"--soak H": every level with each playing bot for H game-hours, in parallel headless runs.</summary>
    public double? Soak { get; init; }
    /// <summary>"--jobs N": the soak's processes running at once.</summary>
    public int? Jobs { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public string? Report { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Every shop block and the top body tiers for this run only; progress is not touched.</summary>
    public bool UnlockAll { get; init; }

    /// <summary>"--record FILE": the run's replay is written there at exit.</summary>
    public string? Record { get; init; }

    /// <summary>"--play FILE": the replay to play back.</summary>
    public string? Play { get; init; }

    /// <summary>"--resume": go on with the game kept from a run stopped in the middle.</summary>
    public bool Resume { get; init; }

    /// <summary>"--daily YYYY-MM-DD": that day's challenge (its seed and level).</summary>
    public DateOnly? Daily { get; init; }
    public bool Help { get; init; }

    /// <summary>"--blast-bench" (headless, not in the usage): the timing harness's scripted blast chain, see <see cref="BlastBench"/>.</summary>
    public bool BlastBench { get; init; }

    /// <summary>Frames to run at 60 fps, or null to run until the window is closed.</summary>
    public long? FrameLimit
    {
        get
        {
            if (Frames is long f) return f;
            if (Seconds is double s) return Math.Max(1L, (long)Math.Round(s * 60.0, MidpointRounding.AwayFromZero));
            return Headless ? DefaultHeadlessSeconds * 60L : null;
        }
    }
}
