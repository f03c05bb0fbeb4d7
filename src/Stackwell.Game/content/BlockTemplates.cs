using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The block templates and their landing animations.</summary>
public static class BlockTemplates
{
    public const int BlockSortingOrder = 10;

    /// <summary>A squash on a hard landing, a small bob on a soft one; both move the "Visual" part only.</summary>
    public static readonly AnimatorController LandingAnimations = new()
    {
        Triggers =
        {
            ["FallIn"] = new AnimationClip("FallIn", 0.28f)
            {
                Tracks =
                {
                    new Track("Visual", AnimatedProperty.ScaleY, new AnimationCurve(true, (0f, 0.72f), (0.1f, 1.08f), (0.18f, 0.96f), (0.28f, 1f))),
                    new Track("Visual", AnimatedProperty.ScaleX, new AnimationCurve(true, (0f, 1.18f), (0.1f, 0.95f), (0.18f, 1.02f), (0.28f, 1f))),
                    new Track("Visual", AnimatedProperty.OffsetY, new AnimationCurve(true, (0f, -0.14f), (0.1f, 0.03f), (0.28f, 0f))),
                },
            },
            ["SmallFallIn"] = new AnimationClip("SmallFallIn", 0.16f)
            {
                Tracks =
                {
                    new Track("Visual", AnimatedProperty.ScaleY, new AnimationCurve(true, (0f, 0.9f), (0.08f, 1.03f), (0.16f, 1f))),
                    new Track("Visual", AnimatedProperty.OffsetY, new AnimationCurve(true, (0f, -0.05f), (0.16f, 0f))),
                },
            },
        },
    };

    /// <summary>The size of a block's body: a little under a cell, like its look.</summary>
    public static readonly Vector2 BodySize = new(0.94f, 0.96f);

    /// <summary>Root (the rules) with a "Visual" first child (the look), so animations never move the block's cell.</summary>
    public static Template<Block> Make(string name, Action<Block> settings, Action<SceneObject, Block>? extra = null) =>
        Make<Block>(name, settings, extra is null ? null : (root, b) => extra(root, b));

    /// <summary>A template of a block kind, listed with the others as a block template.</summary>
    public static Template<Block> Make<TKind>(string name, Action<TKind> settings, Action<SceneObject, TKind>? extra = null) where TKind : Block, new() =>
        new(name, static () => new TKind(), b => settings((TKind)b), (root, block) =>
        {
            root.Layer = Tags.FallingBlockLayer;
            var visual = root.World.CreateObject("Visual", root);
            var renderer = visual.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = BlockSortingOrder;
            root.AddComponent(block);
            root.AddComponent<Animator>().Controller = LandingAnimations;
            var sound = root.AddComponent<AudioSource>();
            sound.Clip = "land_soft";
            block.fallSound = sound;
            // moved by its sequences; coins bounce off it
            root.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            root.AddComponent<BoxCollider2D>().Size = BodySize;
            extra?.Invoke(root, (TKind)block);
        });

    public static readonly Template<Block> Plain = Make("PlainBlock", b =>
    {
        b.sprites = Sprites.PlainBlocks;
        b.mass = 1f;
        b.blockType = Block.BlockType.DefaultBlock;
        b.destroyParticle = ParticleContent.BlockDebris;
        b.HardFallClip = "land_hard";
    });
}
