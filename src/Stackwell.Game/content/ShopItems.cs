using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>One item of the shop's row as data: what it sells, its price and its words.</summary>
public sealed record ShopItem
{
    public required string Title { get; init; }
    public required int Price { get; init; }
    public required string Description { get; init; }
    public required Sprite Picture { get; init; }
    /// <summary>Shop blocks it unlocks (indices of the bought-block flags), for a block item.</summary>
    public int[] Ids { get; init; } = Array.Empty<int>();
    /// <summary>For a body item: which modifier and the level it brings.</summary>
    public ModifierType? Modifier { get; init; }
    public int Tier { get; init; }
}

/// <summary>
/// The shop's stock, in row order: the block kinds, then each body upgrade tier by tier. Prices climb so
/// that a first purchase takes a few games and the top tiers a long run of them.
/// </summary>
public static class ShopItems
{
    // indices of the shop block templates
    public const int Battery = 0;
    public const int Radio = 1;
    public const int CharacterBlock = 2;
    public const int DroneBlock = 3;
    public const int ConveyorBlock = 4;

    private static readonly string[] Roman = { "", "I", "II", "III", "IV" };

    // coins per tier, cheapest first
    private static readonly int[] HeadPrices = { 50, 150, 400 };
    private static readonly int[] StrengthPrices = { 60, 180, 450 };
    private static readonly int[] LongJumpPrices = { 75, 200, 500 };
    private static readonly int[] WeightPrices = { 80, 220 };

    public static readonly IReadOnlyList<ShopItem> All = Build();

    private static List<ShopItem> Build()
    {
        var items = new List<ShopItem>
        {
            new() { Title = "Conveyor block", Price = 40, Picture = Sprites.BlockConveyorRight, Ids = new[] { ConveyorBlock },
                Description = "A belt block: whatever rests on it is carried one cell along." },
            new() { Title = "Battery and radio", Price = 100, Picture = Sprites.ShopBatteryRadio, Ids = new[] { Battery, Radio },
                Description = "Bring a battery within reach of a radio and it calls in an extra character." },
            new() { Title = "Character block", Price = 160, Picture = Sprites.BlockCharacter, Ids = new[] { CharacterBlock },
                Description = "Falls on a character without crushing it and lets a new one out on top." },
            new() { Title = "Drone block", Price = 260, Picture = Sprites.BlockDrone, Ids = new[] { DroneBlock },
                Description = "Break it to release a drone that carries off a block about to land on you." },
        };
        Tiers(items, ModifierType.HeadModifier, "Head", Sprites.CharHead, HeadPrices,
            "A harder head breaks heavier blocks when you jump into them.");
        Tiers(items, ModifierType.StrengthModifier, "Strength", Sprites.CharArm, StrengthPrices,
            "Stronger arms push taller and heavier columns.");
        Tiers(items, ModifierType.HorizontalJumpModifier, "Long jump", Sprites.CharLeg, LongJumpPrices,
            "Springier legs carry a sideways jump one cell further through the air.");
        Tiers(items, ModifierType.WeightModifier, "Weight", Sprites.CharBody, WeightPrices,
            "A heavier body crushes light blocks it lands on.");
        items.Add(new ShopItem
        {
            Title = "Drone", Price = 300, Picture = Sprites.Drone, Modifier = ModifierType.DronModifier, Tier = 1,
            Description = "Every character starts with a drone that guards it from one falling block.",
        });
        return items;
    }

    private static void Tiers(List<ShopItem> items, ModifierType type, string name, Sprite[] looks, int[] prices, string description)
    {
        for (int tier = 1; tier <= prices.Length; tier++)
        {
            items.Add(new ShopItem
            {
                Title = $"{name} {Roman[tier]}",
                Price = prices[tier - 1],
                Picture = looks[Math.Min(tier, looks.Length - 1)],
                Modifier = type,
                Tier = tier,
                Description = $"{description} Level {tier} of {prices.Length}.",
            });
        }
    }

    public static string TitleOf(ModifierType type, int tier) =>
        All.FirstOrDefault(i => i.Modifier == type && i.Tier == tier)?.Title ?? "";
}
