/*
 * Turns stored upgrade levels into effects on a character. GetBodyModifier picks a tier, dresses
 * the parts and returns it for its value, while DronModifier only spawns an object. Levels are
 * read through RunUnlocks when needed, not kept here.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The tiers and looks of a character's body upgrades; each character clone carries its own.</summary>
public sealed class ModifierContainer : Behaviour
{
    internal Template<Dron>? dronPrefab;
    internal BodyModifier[] _headModifier = Array.Empty<BodyModifier>();
    internal BodyModifier[] _strengthModifier = Array.Empty<BodyModifier>();
    internal BodyModifier[] _horizontalJumpModifier = Array.Empty<BodyModifier>();
    internal BodyModifier[] _weightModifier = Array.Empty<BodyModifier>();

    public BodyModifier GetBodyModifier(ModifierType type, bool defualt)
    {
        // Value 0 and no parts: the answer for an empty tier array and for DronModifier, which has
        // no array.
        var result = new BodyModifier();
        int level = defualt ? 0 : StoredLevel(type);
        var tiers = type switch
        {
            ModifierType.HeadModifier => _headModifier,
            ModifierType.StrengthModifier => _strengthModifier,
            ModifierType.HorizontalJumpModifier => _horizontalJumpModifier,
            ModifierType.WeightModifier => _weightModifier,
            _ => null,
        };
        if (tiers is null || tiers.Length == 0) return result;
        // a level the data has no tier for plays the nearest tier there is
        var tier = tiers[Math.Clamp(level, 0, tiers.Length - 1)];
        // Asking for a tier also changes sprites. With three tiers, level 5 applies index 2.
        tier.AdModifier();
        return tier;
    }

    public void DronModifier(Vector2 playerPos)
    {
        // Levels above 1 spawn the same single drone as level 1.
        if (StoredLevel(ModifierType.DronModifier) <= 0 || dronPrefab is null) return;
        World.Instantiate(dronPrefab, new Vector3(playerPos.X, playerPos.Y, 0f));
    }

    private static int StoredLevel(ModifierType type) => RunUnlocks.ModifierLevel(type);
}
