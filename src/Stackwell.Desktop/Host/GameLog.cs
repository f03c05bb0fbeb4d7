using System.Text.Json.Serialization;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>One game of a run, from the frame its scene opened to its final defeat (or the end of the run).</summary>
public sealed record GameResult
{
    /// <summary>The seed the game's random source had when the level opened.</summary>
    public ulong Seed { get; init; }
    public int Scene { get; init; }
    public int Score { get; init; }
    public int LinesCleared { get; init; }
    public int BlocksDelivered { get; init; }
    public IReadOnlyDictionary<string, int> DeliveredByKind { get; init; } = new Dictionary<string, int>();
    public int Explosions { get; init; }
    public int Decoys { get; init; }
    public int CoinsCollected { get; init; }
    public int CharactersLost { get; init; }
    /// <summary>Frames inside the game: up to its final defeat, or to its end when it was not lost.</summary>
    public long Frames { get; init; }
    public bool Defeat { get; init; }
    public int InvariantViolations { get; init; }

    /// <summary>Every delivered block scores 1 and every cleared line 7, and nothing else scores.</summary>
    public bool ScoreRuleHolds => Score == BlocksDelivered + GameManager.PointsPerLine * LinesCleared;

    /// <summary>The run's frame of the final defeat; the report's own figure, not part of each game's entry.</summary>
    [JsonIgnore]
    public long? DefeatFrame { get; init; }
}

/// <summary>
/// Follows the games of a run: a game opens with a scene that has a game controller and closes when that scene goes or
/// the run ends, and its figures are taken from the game's counters as it closes.
/// </summary>
public sealed class GameLog
{
    private readonly GameSession _session;
    private readonly InvariantCheck _check;
    private readonly List<GameResult> _closed = new();
    private Open? _open;

    private sealed record Open(ulong Seed, int Scene, long StartFrame, int ViolationsBefore);

    public GameLog(GameSession session, InvariantCheck check)
    {
        _session = session;
        _check = check;
        var scenes = session.World.Scenes;
        scenes.Unloading += _ => Close();
        scenes.Loaded += scene =>
        {
            // a level, or the tutorial: any scene with a game controller in it
            if (GameManager.Instance is not { } gm || !gm.Owner.IsAlive) return;
            var w = session.World;
            _open = new Open(w.Random.Seed, scene, w.Time.FrameCount, check.Violations);
        };
    }

    /// <summary>True while a game is open and its last character is gone for good.</summary>
    public bool CurrentGameLost => _open is not null && GameStats.Defeat;

    /// <summary>Games that have closed.</summary>
    public int Ended => _closed.Count;

    /// <summary>Every game of the run so far, the open one as it stands now.</summary>
    public IReadOnlyList<GameResult> All()
    {
        var all = new List<GameResult>(_closed);
        if (_open is not null) all.Add(Snapshot(_open));
        return all;
    }

    private void Close()
    {
        if (_open is null) return;
        _closed.Add(Snapshot(_open));
        _open = null;
    }

    private GameResult Snapshot(Open open)
    {
        long now = _session.World.Time.FrameCount;
        long? defeatFrame = GameStats.Defeat && GameStats.DefeatFrame >= 0 ? GameStats.DefeatFrame : null;
        return new GameResult
        {
            Seed = open.Seed,
            Scene = open.Scene,
            Score = _session.Score,
            LinesCleared = GameStats.LinesCleared,
            BlocksDelivered = GameStats.BlocksDelivered,
            DeliveredByKind = new Dictionary<string, int>(GameStats.DeliveredByKind),
            Explosions = GameStats.Explosions,
            Decoys = GameStats.Decoys,
            CoinsCollected = GameStats.CoinsCollected,
            CharactersLost = GameStats.CharactersLost,
            Frames = (defeatFrame ?? now) - open.StartFrame,
            Defeat = defeatFrame is not null,
            DefeatFrame = defeatFrame,
            InvariantViolations = _check.Violations - open.ViolationsBefore,
        };
    }
}
