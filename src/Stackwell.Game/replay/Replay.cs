using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>One frame's input as the game saw it; frames with no input are not stored.</summary>
public sealed class ReplayFrame
{
    /// <summary>Frame number, counted from the first frame of the replay (0).</summary>
    [JsonPropertyName("f")]
    public long Frame { get; set; }

    /// <summary>Actions pressed this frame.</summary>
    [JsonPropertyName("p")]
    public List<string>? Pressed { get; set; }

    /// <summary>The held actions, when they differ from the frame before.</summary>
    [JsonPropertyName("h")]
    public List<string>? Held { get; set; }

    /// <summary>Touches: finger, phase, x, y.</summary>
    [JsonPropertyName("t")]
    public List<float[]>? Touches { get; set; }

    /// <summary>Whether keys (not the mouse or touches) steer, when it changed at this frame.</summary>
    [JsonPropertyName("k")]
    public bool? UsingKeys { get; set; }

    /// <summary>Mouse wheel notches.</summary>
    [JsonPropertyName("s")]
    public float? Scroll { get; set; }

    /// <summary>Buttons clicked from outside the frame (keys the host maps to a button), by place in the widget list.</summary>
    [JsonPropertyName("c")]
    public List<int>? Clicks { get; set; }

    /// <summary>The raw key a "press a key" wait (the controls screen) took this frame, by the host's name.</summary>
    [JsonPropertyName("rk")]
    public string? RawKey { get; set; }

    /// <summary>The raw pad button such a wait took this frame.</summary>
    [JsonPropertyName("rb")]
    public string? RawButton { get; set; }

    /// <summary>The window went to the background (true) or came back (false) before this frame, in order.</summary>
    [JsonPropertyName("bg")]
    public List<bool>? Background { get; set; }
}

/// <summary>
/// A recorded game: where it started (seed, scene, clock, random state and the saved settings that
/// shape it) and the input of every frame. Same start, same input, same game.
/// </summary>
public sealed class Replay
{
    public const string FormatName = "stackwell-replay";

    /// <summary>The version this build writes; newer files are refused.</summary>
    public const int CurrentVersion = 1;

    /// <summary>A checkpoint hash is kept every so many frames, to find where a playback parts from the recording.</summary>
    public const int CheckpointFrames = 60;

    public string Format { get; set; } = FormatName;
    public int Version { get; set; } = CurrentVersion;

    /// <summary>When the game started (UTC, ISO 8601).</summary>
    public string Date { get; set; } = "";

    public ulong Seed { get; set; }
    public int Scene { get; set; }

    /// <summary>The daily challenge's date (yyyy-MM-dd), or null for an ordinary game.</summary>
    public string? Daily { get; set; }

    public ulong RandomState { get; set; }
    public ulong VisualSeed { get; set; }
    public ulong VisualState { get; set; }
    public double Time { get; set; }
    public double UnscaledTime { get; set; }
    public long FrameCount { get; set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>The saved progress at the start, in its stored form (bought blocks and modifier levels shape the game).</summary>
    public string Progress { get; set; } = "";

    /// <summary>Whether the settings held a saved record at the start (a first start writes one).</summary>
    public bool ProgressSaved { get; set; } = true;

    /// <summary>Settings-file entries that shape a game (input mode, break length, service modes...).</summary>
    public Dictionary<string, int> Ints { get; set; } = new();
    public Dictionary<string, string> Strings { get; set; } = new();

    /// <summary>The outside services' behaviour for the run ("--ads", "--games-service").</summary>
    public string Ads { get; set; } = "working";
    public bool GamesServiceFails { get; set; }

    /// <summary>"--unlock-all": every shop block and the top body tiers, for that run.</summary>
    public bool UnlockAll { get; set; }

    /// <summary>Name of the bot that played, or null for a person.</summary>
    public string? Bot { get; set; }

    /// <summary>Frames recorded.</summary>
    public long Frames { get; set; }

    /// <summary>The state hash after the last frame.</summary>
    public string FinalHash { get; set; } = "";

    public int Score { get; set; }

    /// <summary>The game ended (by a defeat); false for a game stopped in the middle.</summary>
    public bool Finished { get; set; }

    /// <summary>State hashes after frames <see cref="CheckpointFrames"/>, 2 × that, and so on.</summary>
    public List<string> Checkpoints { get; set; } = new();

    public List<ReplayFrame> Input { get; set; } = new();

    /// <summary>A game kept to resume: the store as it was left (null in other replays and in files kept before it was written).</summary>
    public KeptStore? Left { get; set; }

    [JsonIgnore]
    public double Seconds => Frames * (double)GameSession.FrameSeconds;

    [JsonIgnore]
    public LevelSettings? Level => Levels.ForScene(Scene);

    // the writer is generated at build time (working it out by reflection cost more than rebuilding a minute of
    // play); files are read by ReplayReader
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = ReplayJson.Default,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Writes the replay; a reader never sees half a file (folders are created).</summary>
    public void Save(string path) => AtomicFile.Write(path, ToJson());

    /// <summary>Reads a replay, or says in one line why it cannot be played (damaged, from a newer version, not a replay).</summary>
    public static Replay? Parse(string text, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        Replay r;
        try
        {
            r = ReplayReader.Read(text, out var header, out string? fault);
            if (!header.IsObject || header.Format != FormatName)
            {
                error = "not a Stackwell replay";
                return null;
            }
            if (header.Version is not int version || version < 1)
            {
                error = "damaged replay: no version";
                return null;
            }
            if (version > CurrentVersion)
            {
                error = $"the replay is from a newer version of the game (format {version}; this one reads up to {CurrentVersion})";
                return null;
            }
            if (fault is not null)
            {
                error = "damaged replay: " + fault;
                return null;
            }
        }
        catch (JsonException ex)
        {
            error = "damaged replay: " + ex.Message;
            return null;
        }
        error = r.Check() ?? "";
        return error.Length == 0 ? r : null;
    }

    /// <summary>Reads a replay file, or says why not; never throws for a missing or unreadable file.</summary>
    public static Replay? Load(string path, out string error)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"no replay file at {path}";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"damaged replay: {path} is larger than any replay ({info.Length} bytes)";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path}: {ex.Message}";
            return null;
        }
        var r = Parse(text, out error);
        if (r is null) error = $"{path}: {error}";
        return r;
    }

    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>What is inconsistent in a parsed replay, or null when it can be played.</summary>
    private string? Check()
    {
        if (!GameSession.IsKnownScene(Scene)) return $"damaged replay: scene {Scene} is not one of this game's";
        if (Frames < 0 || Frames > 1_000_000_000) return "damaged replay: bad frame count";
        if (Input is null || Checkpoints is null || Ints is null || Strings is null) return "damaged replay: missing parts";
        if (!ServiceSettings.AdsModes.ContainsKey(Ads ?? "")) return $"damaged replay: unknown ads mode '{Ads}'";
        // a number beyond the float range reads as infinite, which no replay holds and none could be written back with
        if (!double.IsFinite(Time) || !double.IsFinite(UnscaledTime) || !float.IsFinite(TimeScale)) return "damaged replay: a clock figure out of range";
        long last = -1;
        foreach (var frame in Input)
        {
            if (frame is null || frame.Frame <= last || frame.Frame >= Frames) return "damaged replay: input frames out of order";
            last = frame.Frame;
            if (frame.Touches is { } touches)
            {
                foreach (var t in touches)
                {
                    if (t is null || t.Length != 4 || !float.IsFinite(t[0]) || !Enum.IsDefined((TouchPhase)(int)t[1]) || !float.IsFinite(t[2]) || !float.IsFinite(t[3]))
                        return $"damaged replay: bad touch at frame {frame.Frame}";
                }
            }
            if (frame.Clicks?.Exists(c => c < 0) == true) return $"damaged replay: bad click at frame {frame.Frame}";
            if (frame.Scroll is float scroll && !float.IsFinite(scroll)) return $"damaged replay: bad scroll at frame {frame.Frame}";
        }
        if (Progress is null || (Progress.Length > 0 && !SaveSystem.Decode(Progress, out _, out _))) return "damaged replay: unreadable progress";
        return Left?.Check();
    }

    /// <summary>Date, level, score and length, as the replays list shows them.</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        // kept in UTC, shown in the player's own time
        string when = DateTime.TryParse(Date, c, DateTimeStyles.RoundtripKind, out var d) ? d.ToLocalTime().ToString("yyyy-MM-dd HH:mm", c) : "?";
        string level = Level?.Title ?? $"scene {Scene}";
        var length = TimeSpan.FromSeconds(Math.Floor(Seconds));
        return string.Create(c, $"{when}  {level}{(Daily is null ? "" : " (daily)")}  score {Score}  {(int)length.TotalMinutes}:{length.Seconds:00}");
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Replay))]
internal sealed partial class ReplayJson : JsonSerializerContext;
