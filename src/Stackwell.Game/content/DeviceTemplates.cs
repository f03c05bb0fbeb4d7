/*
 * Builds the special blocks together with the drone and the explosion, and the clips that drive
 * them. A template's first function sets the block's fields, mostly through Configure, and its
 * second adds child objects, sounds and animators. Clips find those children by name and can call
 * back into the game: the end of the fuse calls BoomBlock.Explosion and the end of the switch-on
 * calls RadioBlock.SummonPlayer, with Up finding the block above the animated child. Controllers
 * are static and shared, so their event handlers work from the animator passed in. ShopBlocks
 * lists the blocks on sale in a fixed order.
 */
using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Templates of the explosive, conveyor, battery, radio, character and drone blocks, the drone
/// itself and the explosion, with their animations.
/// </summary>
public static class DeviceTemplates
{
    /// <summary>Seconds from the fuse being lit to the blast.</summary>
    public const float FuseSeconds = 2.4f;

    /// <summary>Seconds of the radio's switch-on, at whose end the extra character is called in.</summary>
    public const float SwitchOnSeconds = 1.2f;

    /// <summary>
    /// One above the block's own picture; the spark and the lamp go one higher still, over the glow
    /// and the rings.
    /// </summary>
    public const int OverlayOrder = BlockTemplates.BlockSortingOrder + 1;
    /// <summary>
    /// The carried block is drawn one below this and the rotors one above, so the block hangs
    /// behind the body.
    /// </summary>
    public const int DroneOrder = 40;

    /// <summary>Where the battery and the radio look for each other: the four neighbours first, then the corners.</summary>
    public static readonly GridPos[] PartnerOffsets =
    {
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1),
    };

    /// <summary>
    /// Keys are (seconds, value) and the value glides between them.
    /// </summary>
    private static Track Curve(string path, AnimatedProperty property, params (float, float)[] keys) =>
        new(path, property, new AnimationCurve(true, keys));

    /// <summary>
    /// Keys are (seconds, value) and the value jumps at each key instead of gliding, which suits
    /// flicker and blinking.
    /// </summary>
    private static Track Steps(string path, AnimatedProperty property, params (float, float)[] keys) =>
        new(path, property, new AnimationCurve(false, keys));

    /// <summary>
    /// Starts at the object itself and climbs through its parents to the nearest component of the
    /// type, or null at the top. The fuse and the signal need it because their animators sit two
    /// levels below the block.
    /// </summary>
    private static T? Up<T>(SceneObject? obj) where T : class
    {
        for (; obj is not null; obj = obj.Parent)
            if (obj.GetComponent<T>() is { } found) return found;
        return null;
    }

    private static SpriteRenderer Overlay(SceneObject parent, string name, Sprite sprite, Vector3 at, int order, float alpha)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.LocalPosition = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        // The starting alpha goes into the animation tint and leaves Color to the caller. With 0
        // the overlay is unseen until an alpha track raises it.
        r.AnimationTint = Rgba.White.WithAlpha(alpha);
        return r;
    }

    // ---- explosive block ----

    /// <summary>The tip of the painted wick, in the block's units, and the cap it burns down to.</summary>
    private static readonly Vector3 WickTip = new(0.27f, 0.43f, 0f);
    /// <summary>
    /// The spark sits at WickTip, so its tracks hold differences from there: the full burn moves it
    /// by -0.27 across and -0.07 down.
    /// </summary>
    private static readonly Vector3 WickCap = new(0f, 0.36f, 0f);

    private static AnimationClip FuseClip()
    {
        float L = FuseSeconds;
        var tracks = new List<Track>();
        var events = new List<AnimationEvent>();
        // the burning spot runs down the wick, flickering
        tracks.Add(Curve("Spark", AnimatedProperty.OffsetX, (0f, 0f), (L * 0.6f, (WickCap.X - WickTip.X) * 0.6f), (L, WickCap.X - WickTip.X)));
        // Rises by 0.04 up to half time before it sinks to the cap, so the spot follows an arc.
        tracks.Add(Curve("Spark", AnimatedProperty.OffsetY, (0f, 0f), (L * 0.5f, 0.04f), (L, WickCap.Y - WickTip.Y)));
        var flicker = new List<(float, float)>();
        // Rounding t / 0.08 to the nearest whole number gives the step's index in spite of the
        // float error that builds up in t; even steps are large and odd ones small.
        for (float t = 0f; t < L; t += 0.08f) flicker.Add((t, ((int)(t / 0.08f + 0.5f)) % 2 == 0 ? 1.25f : 0.8f));
        flicker.Add((L, 1.6f));
        tracks.Add(Steps("Spark", AnimatedProperty.Scale, flicker.ToArray()));
        // A single key at full alpha shows the spark as soon as the clip starts; until then the
        // overlay's alpha of 0 hides it.
        tracks.Add(Steps("Spark", AnimatedProperty.Alpha, (0f, 1f)));
        // the block blinks, faster as the fuse runs out
        var blink = new List<(float, float)>();
        // The gap shrinks by a quarter each time, so blinks start at 0.4, 0.9, 1.275 and about
        // 1.556 s, until the floor of 0.12 s is reached.
        float at = 0.4f, gap = 0.5f;
        // Stops short of the end so that the keys stay in time order. At 2.4 s the last blink
        // starts near 2.285 and is over near 2.345, before the closing key; check this again if
        // FuseSeconds or the gaps change.
        while (at < L - 0.05f)
        {
            blink.Add((at, 0f));
            // Lit for the second quarter of the gap only, so the flashes get shorter along with
            // the pauses.
            blink.Add((at + gap * 0.25f, 0.75f));
            blink.Add((at + gap * 0.5f, 0f));
            at += gap;
            gap = MathF.Max(0.12f, gap * 0.75f);
        }
        // Ends bright, and as the clip holds its last frame the glow stays on at the moment of the
        // blast.
        blink.Add((L, 0.9f));
        tracks.Add(new Track("Glow", AnimatedProperty.Alpha, new AnimationCurve(false, blink.ToArray())));
        // Puffs of sparks at 0.2, 0.55 and so on up to 2.3 s, seven in all. A missing spark or
        // effect is passed over.
        for (float t = 0.2f; t < L; t += 0.35f)
            events.Add(new AnimationEvent(t, a => a.Owner.Find("Spark")?.GetComponent<ParticleEffect>()?.Play()));
        // a block taken by a line clear goes with its row: a blast then would empty the row under the clear
        events.Add(new AnimationEvent(L, a =>
        {
            if (Up<BoomBlock>(a.Owner) is { Enabled: true } boom) boom.Explosion();
        }));
        return new AnimationClip("TNT", L) { HoldAtEnd = true, Tracks = tracks, Events = events };
    }

    /// <summary>
    /// Static fields are set in the order they are written, and FuseClip reads WickTip and WickCap.
    /// This field must stay below them, or the spark's path would be worked out from zero vectors.
    /// </summary>
    public static readonly AnimatorController FuseAnimations = new() { Triggers = { ["TNT"] = FuseClip() } };

    // shared by every blast, so a chain builds no animation data in the frame it goes off
    private static readonly AnimatorController BlastFlashAnimations = new()
    {
        Idle = new AnimationClip("Blast", 0.5f)
        {
            HoldAtEnd = true,
            Tracks =
            {
                Curve("", AnimatedProperty.Alpha, (0f, 0.95f), (0.08f, 0.8f), (0.5f, 0f)),
                Curve("", AnimatedProperty.Scale, (0f, 0.5f), (0.1f, 1.05f), (0.5f, 1.15f)),
            },
        },
    };

    /// <summary>
    /// Needs no trigger: the sound and both bursts play on start, and the flash is its animator's
    /// idle clip. Whoever creates the object has only to place it.
    /// </summary>
    public static readonly Template Explosion = new("Explosion", root =>
    {
        var world = root.World;
        Sound(root, "explosion").PlayOnStart = true;

        // Invisible until the idle clip drives its alpha. Orders 70 to 72 put flash, smoke and
        // fire above the drone and the fuse's sparks.
        var flash = Overlay(root, "Flash", Sprites.ClearFlash, Vector3.Zero, 70, 0f);
        // as bright as the player's effect intensity allows
        flash.Color = Rgba.Hex(0xFFE9A0, EffectIntensity.Scale(world.Settings));
        flash.Owner.LocalScale = new Vector3(3f, 3f, 1f);
        flash.Owner.AddComponent<Animator>().Controller = BlastFlashAnimations;

        Burst(root, "Fire", Sprites.ParticleSpark, fx =>
        {
            fx.BurstCount = 28;
            fx.MinSpeed = 3f;
            fx.MaxSpeed = 8f;
            fx.Gravity = 4f;
            fx.StartSize = 0.35f;
            fx.EndSize = 0.05f;
            fx.MinLife = 0.3f;
            fx.MaxLife = 0.7f;
            fx.EmitBox = new Vector2(0.4f, 0.4f);
            fx.StartColor = Rgba.Hex(0xFFF1A0);
            fx.EndColor = Rgba.Hex(0xFF4A20, 0f);
            fx.SortingOrder = 72;
        });
        Burst(root, "Smoke", Sprites.ParticleSmoke, fx =>
        {
            fx.BurstCount = 14;
            fx.MinSpeed = 0.8f;
            fx.MaxSpeed = 2.5f;
            // The opposite sign to the fire's gravity, so the smoke drifts up while the sparks
            // fall.
            fx.Gravity = -1.5f;
            fx.StartSize = 0.5f;
            fx.EndSize = 1.1f;
            fx.MinLife = 0.6f;
            fx.MaxLife = 1f;
            fx.EmitBox = new Vector2(1.2f, 1.2f);
            fx.StartColor = Rgba.Hex(0x5A4C48, 0.85f);
            fx.EndColor = Rgba.Hex(0x8A807C, 0f);
            fx.SortingOrder = 71;
        });
    });

    private static void Burst(SceneObject root, string name, Sprite sprite, Action<ParticleEffect> configure)
    {
        var fx = root.World.CreateObject(name, root).AddComponent<ParticleEffect>();
        fx.Sprite = sprite;
        // Set before configure runs, so a caller can still turn it off there.
        fx.PlayOnStart = true;
        configure(fx);
    }

    public static readonly Template<Block> Boom = BlockTemplates.Make<BoomBlock>("BoomBlock", b =>
    {
        // Configure comes first because it fills the fields common to these blocks; the lines
        // after it add what only this block needs.
        Configure(b, Sprites.BlockBoom, Block.BlockType.BonusBlock);
        b.explosion = Explosion;
        b.litSprite = Sprites.BlockBoomLit;
    }, (root, b) =>
    {
        // The overlays hang under the block's picture, so they move with it when it bobs or is
        // squashed.
        var visual = root.Find("Visual")!;
        // The fuse has an animator of its own, apart from the block's. The names "Glow" and
        // "Spark" below must match the paths in FuseClip, which are looked up from this object.
        var fuse = root.World.CreateObject("Fuse", visual);
        Overlay(fuse, "Glow", Sprites.ClearFlash, Vector3.Zero, OverlayOrder, 0f).Color = Rgba.Hex(0xFFD34D, 0.7f);
        // Placed at the wick's tip, which makes offset 0 in the clip the start of the burn.
        var spark = Overlay(fuse, "Spark", Sprites.ParticleSpark, WickTip, OverlayOrder + 1, 0f);
        // Three sparks a puff, played by the events in the fuse clip.
        var sparks = spark.Owner.AddComponent<ParticleEffect>();
        sparks.Sprite = Sprites.ParticleSpark;
        sparks.BurstCount = 3;
        sparks.MinSpeed = 0.6f;
        sparks.MaxSpeed = 1.6f;
        sparks.Gravity = 5f;
        sparks.StartSize = 0.1f;
        sparks.EndSize = 0.02f;
        sparks.MinLife = 0.2f;
        sparks.MaxLife = 0.4f;
        sparks.StartColor = Rgba.Hex(0xFFF3A0);
        sparks.EndColor = Rgba.Hex(0xFF7A30, 0f);
        sparks.SortingOrder = 60;
        fuse.AddComponent<Animator>().Controller = FuseAnimations;
        // On the block's root and handed to the block, which decides when it sounds; the fuse clip
        // has no event for it.
        b.tntSound = Sound(root, "fuse");
    });

    // ---- conveyor block ----

    /// <summary>The landing bob and squash, and a shiver of the belt as it carries something off.</summary>
    public static readonly AnimatorController ConveyorAnimations = new()
    {
        Triggers = new Dictionary<string, AnimationClip>(BlockTemplates.LandingAnimations.Triggers)
        {
            ["Run"] = new AnimationClip("Run", 0.3f)
            {
                Tracks =
                {
                    Steps("Visual", AnimatedProperty.OffsetX, (0f, 0.02f), (0.05f, -0.02f), (0.1f, 0.02f), (0.15f, -0.02f), (0.2f, 0.02f), (0.25f, 0f)),
                    Curve("Visual", AnimatedProperty.ScaleY, (0f, 1f), (0.1f, 0.95f), (0.3f, 1f)),
                },
            },
        },
    };

    public static readonly Template<Block> Conveyor = BlockTemplates.Make<ConveyorBlock>("ConveyorBlock", b =>
    {
        // Starts with the right-hand picture, the same one as rightSprite below.
        Configure(b, Sprites.BlockConveyorRight, Block.BlockType.SpecialBlock);
        b.leftSprite = Sprites.BlockConveyorLeft;
        b.rightSprite = Sprites.BlockConveyorRight;
    }, (root, conveyor) =>
    {
        // Replaces the controller of an animator that must already be on the root.
        // ConveyorAnimations holds its own copy of the landing triggers with "Run" added, so the
        // block still lands as others do and the shared set is left unchanged.
        root.GetComponent<Animator>()!.Controller = ConveyorAnimations;
        conveyor.slideSound = Sound(root, "conveyor_block", 0.6f);
    });

    // ---- battery and radio ----

    public static readonly Template<Block> Battery = BlockTemplates.Make<BatteryBlock>("BatteryBlock", b =>
    {
        Configure(b, Sprites.BlockBattery, Block.BlockType.SpecialBlock);
        // The radio uses this same array, so an edit changes both searches. Each offset has its
        // opposite in the table: if the battery can reach the radio, the radio can reach the
        // battery.
        b.poses = PartnerOffsets;
        b.disableBatterySpriite = Sprites.BlockBatterySpent;
    }, (root, _) => root.Tag = Tags.BatteryBlock);

    /// <summary>The tip of the painted antenna, in the block's units.</summary>
    private static readonly Vector3 AntennaTip = new(0.02f, 0.34f, 0f);

    private static AnimationClip SwitchOnClip()
    {
        float L = SwitchOnSeconds;
        var tracks = new List<Track>();
        var events = new List<AnimationEvent>();
        // three rings go out from the antenna, then the call goes through
        for (int i = 0; i < 3; i++)
        {
            // Rings start at 0, 0.3 and 0.6 s and last 0.6 s, so the third fades out at 1.2 s,
            // just as the clip ends. More rings or a wider spacing would need a longer
            // SwitchOnSeconds.
            float s = i * 0.3f;
            tracks.Add(Curve($"Wave{i}", AnimatedProperty.Scale, (s, 0.2f), (s + 0.6f, 2.4f)));
            // The keys at 0 and s hold the ring invisible until its turn comes. For the first ring
            // the two fall together with the same value.
            tracks.Add(Curve($"Wave{i}", AnimatedProperty.Alpha, (0f, 0f), (s, 0f), (s + 0.05f, 0.9f), (s + 0.6f, 0f)));
        }
        tracks.Add(Curve("Lamp", AnimatedProperty.Alpha, (0f, 0f), (0.1f, 1f), (0.5f, 0.6f), (0.9f, 1f), (L, 0.8f)));
        tracks.Add(Curve("Lamp", AnimatedProperty.Scale, (0f, 0.6f), (0.15f, 1.4f), (0.5f, 1f), (0.9f, 1.3f), (L, 1f)));
        // The sound is looked up on the animated object itself, so the audio source has to be on
        // "Signal" and not on the block's root.
        events.Add(new AnimationEvent(0f, a => a.Owner.GetComponent<AudioSource>()?.Play()));
        // The character is called in by the clip's last event, so this step depends on the
        // animation playing to its end.
        events.Add(new AnimationEvent(L, a => Up<RadioBlock>(a.Owner)?.SummonPlayer()));
        return new AnimationClip("On", L) { HoldAtEnd = true, Tracks = tracks, Events = events };
    }

    public static readonly AnimatorController SignalAnimations = new() { Triggers = { ["On"] = SwitchOnClip() } };

    public static readonly Template<Block> Radio = BlockTemplates.Make<RadioBlock>("RadioBlock", b =>
    {
        Configure(b, Sprites.BlockRadio, Block.BlockType.SpecialBlock);
        b.poses = PartnerOffsets;
        b.onSprite = Sprites.BlockRadioOn;
    }, (root, _) =>
    {
        root.Tag = Tags.RadioBlock;
        var visual = root.Find("Visual")!;
        var signal = root.World.CreateObject("Signal", visual);
        // Lamp and rings sit at the centre of this object, so the rings grow around the antenna's
        // tip.
        signal.LocalPosition = AntennaTip;
        Overlay(signal, "Lamp", Sprites.LightOn, Vector3.Zero, OverlayOrder + 1, 0f);
        // Three rings named as in SwitchOnClip; the two loops must keep the same count, or a track
        // or a ring is left without its partner.
        for (int i = 0; i < 3; i++) Overlay(signal, $"Wave{i}", Sprites.ParticleDust, Vector3.Zero, OverlayOrder, 0f).Color = Rgba.Hex(0xFFF27A);
        signal.AddComponent<Animator>().Controller = SignalAnimations;
        Sound(signal, "radio", 0.7f);
    });

    // ---- character block ----

    public static readonly Template<Block> Character = BlockTemplates.Make<CharacterBlock>("CharacterBlock", b =>
        Configure(b, Sprites.BlockCharacter, Block.BlockType.BonusBlock));

    // ---- drone and drone block ----

    /// <summary>Rotors spin while it flies; a dip under the weight when it catches a block.</summary>
    public static readonly AnimatorController DroneAnimations = new()
    {
        Idle = new AnimationClip("Hover", 0.6f)
        {
            Loop = true,
            Tracks =
            {
                Curve("Body", AnimatedProperty.OffsetY, (0f, 0f), (0.3f, 0.05f), (0.6f, 0f)),
                Steps("Body/RotorLeft", AnimatedProperty.ScaleX, (0f, 1f), (0.05f, 0.3f), (0.1f, 1f), (0.15f, 0.3f), (0.2f, 1f), (0.25f, 0.3f), (0.3f, 1f), (0.35f, 0.3f), (0.4f, 1f), (0.45f, 0.3f), (0.5f, 1f), (0.55f, 0.3f)),
                Steps("Body/RotorRight", AnimatedProperty.ScaleX, (0f, 0.3f), (0.05f, 1f), (0.1f, 0.3f), (0.15f, 1f), (0.2f, 0.3f), (0.25f, 1f), (0.3f, 0.3f), (0.35f, 1f), (0.4f, 0.3f), (0.45f, 1f), (0.5f, 0.3f), (0.55f, 1f)),
            },
        },
        Triggers =
        {
            [Dron.animationKEY] = new AnimationClip("GetBlock", 0.45f)
            {
                Tracks =
                {
                    // the drone's own position is its rules'; only its parts dip
                    Curve("Body", AnimatedProperty.OffsetY, (0f, -0.25f), (0.2f, 0.06f), (0.45f, 0f)),
                    Curve("Block", AnimatedProperty.OffsetY, (0f, -0.25f), (0.2f, 0.06f), (0.45f, 0f)),
                    Curve("Block", AnimatedProperty.Scale, (0f, 1.3f), (0.2f, 0.95f), (0.45f, 1f)),
                },
            },
        },
    };

    public static readonly Template<Dron> Drone = new("Drone", d =>
    {
        // high enough that a carried block hangs clear of the character's head
        d.offset = new Vector3(0f, 1.25f, 0f);
        d.maxFlySpeed = 8f;
        d.minFlySpeed = 2f;
        d.followSpeed = 10f;
        d.timeToSpeedUp = 1f;
        d.pauseTime = 0.5f;
        // slow as it lifts the block, then off at full speed
        d.rotateAnimCurve = new AnimationCurve(true, (0f, 0f), (1f, 1f));
    }, (root, d) =>
    {
        var world = root.World;
        // The rotors are children of the body and share its bob. The carried block is a separate
        // child, which is why the "GetBlock" clip has a dip of its own for it.
        var body = world.CreateObject("Body", root);
        var look = body.AddComponent<SpriteRenderer>();
        look.Sprite = Sprites.Drone;
        look.SortingOrder = DroneOrder;
        // The names complete the paths "Body/RotorLeft" and "Body/RotorRight". Their tracks run in
        // opposite phase, so one rotor is wide while the other is narrow.
        foreach (var (name, x) in new[] { ("RotorLeft", -0.3f), ("RotorRight", 0.3f) })
        {
            // Starts fully visible, unlike the other overlays, because no track drives a rotor's
            // alpha.
            var rotor = Overlay(body, name, Sprites.White, new Vector3(x, 0.2f, 0f), DroneOrder + 1, 1f);
            rotor.Color = Rgba.Hex(0xE9F2FA, 0.8f);
            // Dividing by the sprite's size makes the rotor 0.28 by 0.03 units whatever the size
            // of the white sprite.
            rotor.Owner.LocalScale = new Vector3(0.28f / Sprites.White.Width, 0.03f / Sprites.White.Height, 1f);
        }
        var carried = world.CreateObject("Block", root);
        carried.LocalPosition = new Vector3(0f, -0.42f, 0f);
        carried.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var block = carried.AddComponent<SpriteRenderer>();
        block.SortingOrder = DroneOrder - 1;
        // Hidden and without a sprite until the drone has a block to show; the drone reaches it
        // through blockSprite.
        block.Enabled = false;
        d.blockSprite = block;
        root.AddComponent(d);
        root.AddComponent<Animator>().Controller = DroneAnimations;
        d.flySound = Sound(root, "drone", 0.7f);
    });

    public static readonly Template<Block> DroneBlock = BlockTemplates.Make<DronBlock>("DronBlock", b =>
    {
        Configure(b, Sprites.BlockDrone, Block.BlockType.BonusBlock);
        // Only the template is handed over here, so building this block doesn't create a drone.
        b.dronPrefab = Drone;
    });

    /// <summary>
    /// Adds a new source with each call and returns it, so the caller can set more on it or keep it
    /// for the block.
    /// </summary>
    private static AudioSource Sound(SceneObject obj, string clip, float volume = 1f)
    {
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    private static void Configure(Block b, Sprite look, Block.BlockType type)
    {
        // One picture, so these blocks have a single look to choose from; pictures for other
        // states, such as litSprite or onSprite, are set apart from this list.
        b.sprites = new[] { look };
        b.mass = 1f;
        b.blockType = type;
        b.destroyParticle = ParticleContent.BlockDebris;
        b.HardFallClip = "land_hard";
    }
}

/// <summary>The blocks the shop sells, indexed as the bought-block flags of the player's progress.</summary>
public static class ShopBlocks
{
    /// <summary>
    /// These numbers are positions both in All and in the player's bought-block flags. Changing one
    /// would make an earlier purchase count for a different block.
    /// </summary>
    public const int Battery = 0;
    public const int Radio = 1;
    public const int Character = 2;
    public const int Drone = 3;
    public const int Conveyor = 4;

    /// <summary>
    /// Must follow the numbers above: battery at 0, radio at 1, character at 2, drone at 3,
    /// conveyor at 4. Add a new block at the end, so the existing positions keep their meaning.
    /// </summary>
    public static readonly Template<Block>[] All =
    {
        DeviceTemplates.Battery,
        DeviceTemplates.Radio,
        DeviceTemplates.Character,
        DeviceTemplates.DroneBlock,
        DeviceTemplates.Conveyor,
    };
}
