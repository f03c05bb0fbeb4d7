namespace Stackwell.Game;

/// <summary>
/// What a game kept to resume left in the player's store: its progress as the game held it (what the save on
/// leaving writes). A resume compares the store with it to tell what the player changed in between.
/// </summary>
public sealed class KeptStore
{
    /// <summary>The progress in its stored form.</summary>
    public string Progress { get; set; } = "";

    /// <summary>The game's progress as it is left.</summary>
    public static KeptStore Take() => new() { Progress = SaveSystem.Encode(new PlayerData()) };

    /// <summary>Why it cannot be used, or null.</summary>
    internal string? Check()
    {
        if (Progress is null || !SaveSystem.Decode(Progress, out _, out _)) return "damaged replay: unreadable kept progress";
        return null;
    }
}
