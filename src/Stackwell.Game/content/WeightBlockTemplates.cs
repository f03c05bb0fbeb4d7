/*
 * Builds the templates for two special blocks that differ mainly in mass, 2.5 against 0.5, and for
 * the splinters tied to the light one. Both blocks go through BlockTemplates.Make, where one
 * lambda fills the block's fields and a second adjusts the root object, swapping in the animation
 * set declared here. C# initialises static fields from top to bottom, so the animation sets and
 * the debris template stand above the block templates whose lambdas read them; keep that order.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The heavy block, the light block and the debris a crushed light block leaves.</summary>
public static class WeightBlockTemplates
{
    /// <summary>
    /// Derived from the blocks' own order so it stays one step in front of them if that number
    /// changes.
    /// </summary>
    public const int DebrisSortingOrder = BlockTemplates.BlockSortingOrder + 1;

    /// <summary>Nothing breaks it; a strength of 3 pushes it alone.</summary>
    public const float HeavyMass = 2.5f;

    /// <summary>The first head breaks it.</summary>
    public const float LightMass = 0.5f;

    /// <summary>The light block crumbles in its 0.25 s: cracks, sags and fades.</summary>
    public static readonly AnimatorController LightAnimations = new()
    {
        Triggers =
        {
            ["FallIn"] = BlockTemplates.LandingAnimations.Triggers["FallIn"],
            ["SmallFallIn"] = BlockTemplates.LandingAnimations.Triggers["SmallFallIn"],
            ["Destroy"] = new AnimationClip("Destroy", LightBlock.CrumbleSeconds)
            {
                HoldAtEnd = true,
                SpriteTracks = { new SpriteTrack("Visual", new[] { (0f, Sprites.BlockLightCracked) }) },
                Tracks =
                {
                    new Track("Visual", AnimatedProperty.ScaleY, new AnimationCurve(false, (0f, 1f), (0.06f, 0.9f), (0.25f, 0.25f))),
                    new Track("Visual", AnimatedProperty.ScaleX, new AnimationCurve(false, (0f, 1f), (0.06f, 1.06f), (0.25f, 1.15f))),
                    new Track("Visual", AnimatedProperty.OffsetY, new AnimationCurve(false, (0f, 0f), (0.25f, -0.36f))),
                    new Track("Visual", AnimatedProperty.Alpha, new AnimationCurve(false, (0f, 1f), (0.12f, 1f), (0.25f, 0f))),
                },
            },
        },
    };

    /// <summary>A heavy landing thuds deeper and squashes less: steel gives little.</summary>
    public static readonly AnimatorController HeavyAnimations = new()
    {
        Triggers =
        {
            ["FallIn"] = new AnimationClip("FallIn", 0.22f)
            {
                Tracks =
                {
                    new Track("Visual", AnimatedProperty.ScaleY, new AnimationCurve(true, (0f, 0.86f), (0.08f, 1.03f), (0.22f, 1f))),
                    new Track("Visual", AnimatedProperty.ScaleX, new AnimationCurve(true, (0f, 1.08f), (0.08f, 0.98f), (0.22f, 1f))),
                    new Track("Visual", AnimatedProperty.OffsetY, new AnimationCurve(true, (0f, -0.07f), (0.22f, 0f))),
                },
            },
            ["SmallFallIn"] = BlockTemplates.LandingAnimations.Triggers["SmallFallIn"],
        },
    };

    /// <summary>Splinters lying where a light block gave way.</summary>
    public static readonly Template LightDebris = new("LightDebris", root =>
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.LightDebris;
        r.SortingOrder = DebrisSortingOrder;
    });

    public static readonly Template<Block> Heavy = BlockTemplates.Make<HeavyBlock>("HeavyBlock", b =>
    {
        b.sprites = new[] { Sprites.BlockHeavy };
        b.mass = HeavyMass;
        // GameManager.Sort reads this to choose the delivery list. Any value other than
        // SpecialBlock or BonusBlock lands in the default list, whose first entry is laid as the
        // starting rows.
        b.blockType = Block.BlockType.SpecialBlock;
        b.destroyParticle = ParticleContent.BlockDebris;
        b.HardFallClip = "land_heavy";
        b.minVolume = 0.3f;
        b.maxVolume = 0.7f;
        // Both pitch bounds stay below 1, which makes the landing sound deeper.
        b.minPitch = 0.7f;
        b.maxPitch = 0.85f;
    }, (root, _) =>
    {
        // Line checks and clears single out only the Player tag, so a heavy block still fills a
        // row, is destroyed with it and falls like other blocks.
        root.Tag = Tags.HeavyBlock;
        root.GetComponent<Animator>()!.Controller = HeavyAnimations;
    });

    /// <summary>
    /// The Destroy clip takes its length from LightBlock.CrumbleSeconds, but its curves end at a
    /// written 0.25 s, so change the two together.
    /// </summary>
    public static readonly Template<Block> Light = BlockTemplates.Make<LightBlock>("LightBlock", b =>
    {
        b.sprites = new[] { Sprites.BlockLight };
        b.mass = LightMass;
        b.blockType = Block.BlockType.SpecialBlock;
        b.destroyParticle = ParticleContent.BlockDebris;
        b.cover = LightDebris;
        // on the floor of the crushed block's cell, where the splinters fall
        b.offset = new Vector2(0f, -0.38f);
        b.crumbleClip = "light_break";
    }, (root, _) => root.GetComponent<Animator>()!.Controller = LightAnimations);
}
