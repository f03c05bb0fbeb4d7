namespace Stackwell.Game;

/// <summary>The short names by which reports and tools count the block kinds.</summary>
public static class BlockKind
{
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "plain", "heavy", "light", "explosive", "coin", "conveyor", "battery", "radio", "character", "drone",
    };

    private static readonly Dictionary<string, string> ByClass = new()
    {
        ["Block"] = "plain",
        ["HeavyBlock"] = "heavy",
        ["LightBlock"] = "light",
        ["BoomBlock"] = "explosive",
        ["CoinBlock"] = "coin",
        ["ConveyorBlock"] = "conveyor",
        ["BatteryBlock"] = "battery",
        ["RadioBlock"] = "radio",
        ["CharacterBlock"] = "character",
        ["DronBlock"] = "drone",
    };

    /// <summary>The kind of a block by its class; a class of its own (a test double) counts under its class name.</summary>
    public static string NameOf(Block block)
    {
        var name = block.GetType().Name;
        return ByClass.TryGetValue(name, out var kind) ? kind : name;
    }
}
