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

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A reader never sees half a report (folders are created).</summary>
    public void WriteAtomically(string path) => AtomicFile.Write(path, ToJson() + "\n");
}

public sealed record RunTimings
{
    public double UpdateMsP50 { get; init; }
    public double UpdateMsP99 { get; init; }
    public double AllocatedBytesPerFrame { get; init; }
}
