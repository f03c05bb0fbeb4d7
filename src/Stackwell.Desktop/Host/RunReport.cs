using System.Text.Json;
using System.Text.Json.Serialization;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>The JSON summary of a run; tools read these names, so they stay as they are.</summary>
public sealed record RunReport
{
    public long Frames { get; init; }
    public double Seconds { get; init; }
    public ulong Seed { get; init; }
    public int Scene { get; init; }
    /// <summary>Every scene the run went through, in order.</summary>
    public IReadOnlyList<int> Scenes { get; init; } = Array.Empty<int>();
    public int Score { get; init; }
    public int BestScore { get; init; }
    public int Coins { get; init; }
    public int CoinsCollected { get; init; }
    public int BlocksDelivered { get; init; }
    /// <summary>Blocks delivered this game by kind name (plain, heavy, light, explosive, coin, conveyor, battery, radio, character, drone).</summary>
    public Dictionary<string, int> DeliveredByKind { get; init; } = new();
    public int Explosions { get; init; }
    public int Decoys { get; init; }
    public int LinesCleared { get; init; }
    public int CharactersLost { get; init; }
    public float GameSpeed { get; init; }
    public bool Defeat { get; init; }
    public long? DefeatFrame { get; init; }
    public int InvariantViolations { get; init; }
    public int Exceptions { get; init; }
    public int DeathMenus { get; init; }
    public int Continues { get; init; }
    public int Saves { get; init; }

    /// <summary>Hash of the state at exit (grid, objects, score, random source): equal for equal games.</summary>
    public string StateHash { get; init; } = "";
    public RunTimings Timings { get; init; } = new();
    /// <summary>Frames spent inside games (from a level's start to its final defeat), of <see cref="Frames"/>.</summary>
    public long GameFrames { get; init; }
    /// <summary>Games whose score is not blocks delivered + 7 × lines cleared.</summary>
    public int ScoreRuleFailures { get; init; }
    /// <summary>One entry per game played, the last one possibly unfinished; the figures above are their totals.</summary>
    public IReadOnlyList<GameResult> Games { get; init; } = Array.Empty<GameResult>();

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // generated at build time: working the reader and writer out by reflection at exit loaded the
        // serializer's code generator into the window's process
        TypeInfoResolver = RunReportJson.Default,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>A reader never sees half a report (folders are created).</summary>
    public void WriteAtomically(string path) => AtomicFile.Write(path, ToJson() + "\n");

    /// <summary>This report with its games and the figures that are totals over them.</summary>
    public RunReport WithGames(IReadOnlyList<GameResult> games)
    {
        ArgumentNullException.ThrowIfNull(games);
        var lost = games.FirstOrDefault(g => g.Defeat);
        return this with
        {
            Score = games.Sum(g => g.Score),
            CoinsCollected = games.Sum(g => g.CoinsCollected),
            BlocksDelivered = games.Sum(g => g.BlocksDelivered),
            DeliveredByKind = games.SelectMany(g => g.DeliveredByKind).GroupBy(k => k.Key).ToDictionary(k => k.Key, k => k.Sum(e => e.Value)),
            Explosions = games.Sum(g => g.Explosions),
            Decoys = games.Sum(g => g.Decoys),
            LinesCleared = games.Sum(g => g.LinesCleared),
            CharactersLost = games.Sum(g => g.CharactersLost),
            Defeat = lost is not null,
            DefeatFrame = lost?.DefeatFrame,
            ScoreRuleFailures = games.Count(g => !g.ScoreRuleHolds),
            Games = games,
        };
    }

    /// <summary>
    /// One run made of this session and a <paramref name="later"/> one that took over from it (the window's
    /// sessions after a replay was watched or a game resumed): frames and games follow on, counts add up,
    /// and what stands at exit (scene, best score, coins, state, timings) is the later one's.
    /// </summary>
    public RunReport Then(RunReport later)
    {
        ArgumentNullException.ThrowIfNull(later);
        long offset = Frames;
        var games = Games.Concat(later.Games.Select(g => g.DefeatFrame is long f ? g with { DefeatFrame = f + offset } : g)).ToList();
        var scenes = Scenes.ToList();
        // the later session opens where the earlier one stood (the menu): that scene is not entered twice
        scenes.AddRange(later.Scenes.SkipWhile((s, i) => i == 0 && scenes.Count > 0 && scenes[^1] == s));
        return (later with
        {
            Frames = Frames + later.Frames,
            Seconds = Math.Round(Seconds + later.Seconds, 4),
            Seed = Seed,
            Scenes = scenes,
            InvariantViolations = InvariantViolations + later.InvariantViolations,
            Exceptions = Exceptions + later.Exceptions,
            DeathMenus = DeathMenus + later.DeathMenus,
            Continues = Continues + later.Continues,
            Saves = Saves + later.Saves,
            GameFrames = GameFrames + later.GameFrames,
        }).WithGames(games);
    }
}

public sealed record RunTimings
{
    public double UpdateMsP50 { get; init; }
    public double UpdateMsP99 { get; init; }
    public double AllocatedBytesPerFrame { get; init; }
    /// <summary>The longest update after the warm-up frames.</summary>
    public double UpdateMsMaxWarm { get; init; }
    /// <summary>The first line clear's update in this process (null without one).</summary>
    public double? LineClearMsFirst { get; init; }
    /// <summary>The longest later line clear after the warm-up frames (null without one).</summary>
    public double? LineClearMsMaxWarm { get; init; }
    /// <summary>The frame of the first line clear in this process that took its row away (null without one).</summary>
    public double? RowRemovedMsFirst { get; init; }
    /// <summary>The longest later such frame after the warm-up frames (null without one).</summary>
    public double? RowRemovedMsMaxWarm { get; init; }
    /// <summary>The first frame in this process in which an explosive block went off (null without one).</summary>
    public double? BlastMsFirst { get; init; }
    /// <summary>The longest later blast frame after the warm-up frames (null without one).</summary>
    public double? BlastMsMaxWarm { get; init; }
    /// <summary>Frames the update alone could run in a second after the warm-up frames (headless: the loop's speed).</summary>
    public double UpdateFramesPerSecond { get; init; }
    /// <summary>Frames that neither started a sequence nor cleared a line.</summary>
    public long SteadyFrames { get; init; }
    public double AllocatedBytesPerSteadyFrame { get; init; }
    /// <summary>Steady frames that allocated anything at all.</summary>
    public long AllocatingSteadyFrames { get; init; }
    /// <summary>Frames that started a sequence or cleared a line.</summary>
    public double AllocatedBytesPerEventFrame { get; init; }
    public double PeakResidentMiB { get; init; }
    /// <summary>The window's figures; null for a headless run.</summary>
    public WindowTimings? Window { get; init; }
}

/// <summary>What a window run cost to start and to draw.</summary>
public sealed record WindowTimings
{
    /// <summary>From the process's start to the first complete frame presented.</summary>
    public double FirstFrameMs { get; init; }
    public long DrawnFrames { get; init; }
    /// <summary>CPU of all threads per drawn frame, after the first second.</summary>
    public double ProcessCpuMsPerFrame { get; init; }
    /// <summary>CPU of the window's thread per drawn frame, after the first second.</summary>
    public double MainThreadCpuMsPerFrame { get; init; }
    /// <summary>Quads and texts the renderer submits in an average frame.</summary>
    public double SpritesPerFrame { get; init; }
    /// <summary>Sprites an average frame took from the still layer's texture instead (not counted above).</summary>
    public double LayeredPerFrame { get; init; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(RunReport))]
internal sealed partial class RunReportJson : JsonSerializerContext;
