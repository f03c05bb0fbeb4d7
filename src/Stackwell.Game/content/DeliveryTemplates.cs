/*
 * Defines how a belt item and a crane are put together, for the spawners that DeliveryContent
 * creates. Each template takes one function that sets fields and runs the level's hook, and
 * another that builds the child objects, sound and links. The crane's parts are tied to its
 * animations by name: the "Drop" clip and DriveCrane look up the same names that the Crane
 * template gives its children. CraneAnimations is shared by the cranes, so what differs between
 * them lives in their animators and parts.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The belt item and the crane, with the crane's animations.</summary>
public static class DeliveryTemplates
{
    /// <summary>
    /// Used for belt items and for the block a crane carries; the hook goes one higher, so the claw
    /// is drawn over the block it holds.
    /// </summary>
    public const int ItemSortingOrder = 10;

    /// <summary>Slow start, quick middle, soft stop.</summary>
    public static readonly AnimationCurve DropCurve = new(true, (0f, 0f), (0.6f, 0.85f), (1f, 1f));

    public static Template<BlockOnConveyor> BeltItem(LevelSettings level) => new("BlockOnConveyor", item =>
    {
        item._dropAnimationCurve = DropCurve;
        item._spriteSortingOrder = ItemSortingOrder;
        level.BeltItem?.Invoke(item);
    }, (root, item) =>
    {
        var visual = root.World.CreateObject("Visual", root);
        item._sprite = visual.AddComponent<SpriteRenderer>();
        root.AddComponent(item);
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = "belt_drop";
        sound.Volume = 0.6f;
        item.DropSound = sound;
    });

    // crane layout, local to the trolley's riding point; the carried block hangs one row lower
    private const float WheelX = 0.35f;
    private const float WheelY = 0.5f;
    private const float HookY = -0.5f;
    private const float CableY = -0.3f;
    /// <summary>
    /// Applied as the cable's vertical scale, so the drawn length is 0.3 of the sprite's height.
    /// </summary>
    private const float CableLength = 0.3f;
    public const float CarriedBlockY = -1f;

    /// <summary>Degrees the wheels turn per unit of "Speed" per second.</summary>
    private const float WheelSpin = 540f;
    /// <summary>Swing of the hook in degrees at "Speed" 1.</summary>
    private const float HookSwing = 5f;

    /// <summary>
    /// The "Drop" tracks start and end at scale 1 and offset 0, so the parts come back to their
    /// layout when the clip is over.
    /// </summary>
    public static readonly AnimatorController CraneAnimations = new()
    {
        Triggers =
        {
            // the claw opens and the cable springs as the block is let go
            ["Drop"] = new AnimationClip("Drop", 0.35f)
            {
                Tracks =
                {
                    new Track("Hook", AnimatedProperty.ScaleX, new AnimationCurve(true, (0f, 1f), (0.08f, 1.3f), (0.25f, 1.3f), (0.35f, 1f))),
                    new Track("Hook", AnimatedProperty.OffsetY, new AnimationCurve(true, (0f, 0f), (0.1f, -0.08f), (0.2f, 0.06f), (0.35f, 0f))),
                    new Track("Cable", AnimatedProperty.ScaleY, new AnimationCurve(true, (0f, 1f), (0.1f, 1.27f), (0.2f, 0.8f), (0.35f, 1f))),
                    new Track("Cable", AnimatedProperty.OffsetY, new AnimationCurve(true, (0f, 0f), (0.1f, -0.04f), (0.2f, 0.03f), (0.35f, 0f))),
                },
            },
        },
        Drivers = { DriveCrane },
    };

    /// <summary>"Diraction" mirrors trolley and hook; "Speed" spins the wheels and swings the hook.</summary>
    private static void DriveCrane(Animator a)
    {
        int dir = a.GetInteger("Diraction");
        float speed = a.GetFloat("Speed");
        bool left = dir < 0;
        var trolley = a.Part("Trolley")?.GetComponent<SpriteRenderer>();
        if (trolley is not null) trolley.FlipX = left;
        // A direction of 0 counts as right, so the wheels still turn if only "Speed" is set. With
        // direction 1, speed 1 and a frame of 1/60 s the turn is -9 degrees.
        float spin = -(dir == 0 ? 1 : dir) * speed * WheelSpin * a.Time.DeltaTime;
        float turned = 0f;
        foreach (var name in Wheels)
        {
            var wheel = a.Part(name);
            if (wheel is null) continue;
            // The remainder keeps its sign, so the angle stays between -360 and 360 in either
            // direction.
            wheel.LocalRotation = (wheel.LocalRotation + spin) % 360f;
            turned = wheel.LocalRotation;
        }
        var hook = a.Part("Hook");
        if (hook is null) return;
        if (hook.GetComponent<SpriteRenderer>() is { } hr) hr.FlipX = left;
        // the swing follows the wheels' turn, so it needs no state of its own
        hook.LocalRotation = MathF.Sin(turned * (MathF.PI / 180f) * 0.5f) * HookSwing * MathF.Min(speed, 2f);
    }

    private static readonly string[] Wheels = { "WheelL", "WheelR" };

    public static Template<Crane> Crane(LevelSettings level) => new("Crane", crane => level.Crane?.Invoke(crane), (root, crane) =>
    {
        var world = root.World;
        Part(world, root, "Trolley", Sprites.CraneTrolley, new Vector2(0f, 0.15f), 6);
        Part(world, root, "WheelL", Sprites.CraneWheel, new Vector2(-WheelX, WheelY), 7);
        Part(world, root, "WheelR", Sprites.CraneWheel, new Vector2(WheelX, WheelY), 7);
        var cable = Part(world, root, "Cable", Sprites.CraneCable, new Vector2(0f, CableY), 5);
        cable.Owner.LocalScale = new Vector3(1f, CableLength, 1f);
        Part(world, root, "Hook", Sprites.CraneHook, new Vector2(0f, HookY), ItemSortingOrder + 1);
        var carried = Part(world, root, "Block", null, new Vector2(0f, CarriedBlockY), ItemSortingOrder);
        // The carried block starts hidden and without a sprite; the crane gets the renderer
        // through childrenBlock to show it.
        carried.Enabled = false;
        crane.childrenBlock = carried;
        root.AddComponent(crane);
        root.AddComponent<Animator>().Controller = CraneAnimations;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = "crane";
        sound.Volume = 0.6f;
        crane.DropSound = sound;
    });

    private static SpriteRenderer Part(World world, SceneObject root, string name, Sprite? sprite, Vector2 at, int order) =>
        GameScene.Picture(root, name, sprite, at.X, at.Y, order);
}
