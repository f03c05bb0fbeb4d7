using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The character template with its body tiers and animations, and the scene's controls.</summary>
public static class CharacterContent
{
    // sorting orders: above the blocks (10), back to front
    public const int ShadowOrder = 20;
    public const int BackLegOrder = 21;
    public const int FrontLegOrder = 22;
    public const int BackArmOrder = 23;
    public const int TorsoOrder = 24;
    public const int HeadOrder = 25;
    public const int FrontArmOrder = 26;

    /// <summary>
    /// Tier values by level. Plain blocks weigh 1: the first head breaks nothing heavier than a light
    /// block by jumping, but a rising head still survives a plain block falling on it.
    /// </summary>
    public static readonly float[] HeadTiers = { 1f, 1.5f, 2f, 3f };
    public static readonly float[] StrengthTiers = { 1f, 2f, 3f, 4f };
    public static readonly float[] HorizontalJumpTiers = { 0f, 1f, 2f, 3f };
    /// <summary>Below 1 the character crushes light blocks it lands on.</summary>
    public static readonly float[] WeightTiers = { 1f, 0.9f, 0.6f };

    /// <summary>The character's physics body, about its drawn size.</summary>
    public static readonly Vector2 BodySize = new(0.6f, 0.8f);

    private static readonly Dictionary<LevelSettings, Template<Player>> _characters = new();

    public static Template<Player> Character(LevelSettings level)
    {
        if (!_characters.TryGetValue(level, out var template))
        {
            template = Build(level);
            _characters[level] = template;
        }
        return template;
    }

    private static Template<Player> Build(LevelSettings level) => new("Character", p => level.Character?.Invoke(p), BuildParts);

    private static SpriteRenderer Part(SceneObject parent, string name, Sprite sprite, float x, float y, int order) =>
        GameScene.Picture(parent, name, sprite, x, y, order);

    private static void BuildParts(SceneObject root, Player player)
    {
        var world = root.World;
        root.Tag = Tags.Player;

        // the first child is mirrored to face the way the character moves; the rig inside it is what animations move
        var body = world.CreateObject("Body", root);
        var rig = world.CreateObject("Rig", body);
        var legBack = Part(rig, "LegBack", Sprites.CharLeg[0], -0.1f, -0.2f, BackLegOrder);
        var legFront = Part(rig, "LegFront", Sprites.CharLeg[0], 0.1f, -0.2f, FrontLegOrder);
        var armBack = Part(rig, "ArmBack", Sprites.CharArm[0], -0.27f, 0.1f, BackArmOrder);
        var torso = Part(rig, "Torso", Sprites.CharBody[0], 0f, -0.03f, TorsoOrder);
        var head = Part(rig, "Head", Sprites.CharHead[0], 0f, 0.22f, HeadOrder);
        var armFront = Part(rig, "ArmFront", Sprites.CharArm[0], 0.27f, 0.1f, FrontArmOrder);

        var shadow = Part(root, "Shadow", Sprites.CharShadow, 0f, -0.47f, ShadowOrder);
        shadow.Color = Rgba.White.WithAlpha(0.6f);

        root.AddComponent(player);
        var container = root.AddComponent<ModifierContainer>();
        container._headModifier = Tiers(HeadTiers, Sprites.CharHead, head);
        container._strengthModifier = Tiers(StrengthTiers, Sprites.CharArm, armBack, armFront);
        container._horizontalJumpModifier = Tiers(HorizontalJumpTiers, Sprites.CharLeg, legBack, legFront);
        container._weightModifier = Tiers(WeightTiers, Sprites.CharBody, torso);
        container.dronPrefab = DeviceTemplates.Drone;

        root.AddComponent<Animator>().Controller = Animations;
        // moved by its sequences; collects the coins it touches
        root.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = BodySize;
        collider.Offset = new Vector2(0f, -0.05f);

        var fall = root.AddComponent<AudioSource>();
        fall.Clip = "land_player";
        var step = root.AddComponent<AudioSource>();
        step.Clip = "step";
        var jump = root.AddComponent<AudioSource>();
        jump.Clip = "jump";
        var bump = root.AddComponent<AudioSource>();
        bump.Clip = "bump";
        bump.Volume = 0.7f;

        player.shadow = shadow;
        player.fallSound = fall;
        player.moveSound = step;
        player.JumpSound = jump;
        player.BumpSound = bump;
        player.dust = ParticleContent.AddDust(root);
        player.sparks = ParticleContent.AddSparks(root);
        player.deathSparks = ParticleContent.DeathSparks;
        player.character = body;
        player.modifierContainer = container;
    }

    /// <summary>One tier per value; tier n shows look n (or the last look) on every listed part.</summary>
    private static BodyModifier[] Tiers(float[] values, Sprite[] looks, params SpriteRenderer[] parts)
    {
        var tiers = new BodyModifier[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var look = looks[Math.Min(i, looks.Length - 1)];
            tiers[i] = new BodyModifier(values[i], parts, parts.Select(_ => look).ToArray());
        }
        return tiers;
    }

    private static Track Curve(string path, AnimatedProperty property, params (float, float)[] keys) =>
        new(path, property, new AnimationCurve(true, keys));

    private static readonly string[] PartPaths =
    {
        "Body/Rig/LegBack", "Body/Rig/LegFront", "Body/Rig/ArmBack", "Body/Rig/Torso", "Body/Rig/Head", "Body/Rig/ArmFront",
    };

    public static readonly AnimatorController Animations = new()
    {
        Idle = new AnimationClip("Idle", 1.6f)
        {
            Loop = true,
            Tracks = { Curve("Body/Rig", AnimatedProperty.ScaleY, (0f, 1f), (0.8f, 1.025f), (1.6f, 1f)) },
        },
        Flags =
        {
            ["Move"] = new AnimationClip("Walk", 0.3f)
            {
                Loop = true,
                Tracks =
                {
                    Curve("Body/Rig/LegBack", AnimatedProperty.Rotation, (0f, 0f), (0.075f, 28f), (0.225f, -28f), (0.3f, 0f)),
                    Curve("Body/Rig/LegFront", AnimatedProperty.Rotation, (0f, 0f), (0.075f, -28f), (0.225f, 28f), (0.3f, 0f)),
                    Curve("Body/Rig/ArmBack", AnimatedProperty.Rotation, (0f, 0f), (0.075f, -22f), (0.225f, 22f), (0.3f, 0f)),
                    Curve("Body/Rig/ArmFront", AnimatedProperty.Rotation, (0f, 0f), (0.075f, 22f), (0.225f, -22f), (0.3f, 0f)),
                    Curve("Body/Rig", AnimatedProperty.OffsetY, (0f, 0f), (0.075f, 0.045f), (0.15f, 0f), (0.225f, 0.045f), (0.3f, 0f)),
                },
            },
        },
        Triggers =
        {
            ["Jump"] = new AnimationClip("Jump", 0.25f)
            {
                Tracks =
                {
                    Curve("Body/Rig", AnimatedProperty.ScaleY, (0f, 0.85f), (0.08f, 1.15f), (0.25f, 1f)),
                    Curve("Body/Rig", AnimatedProperty.ScaleX, (0f, 1.12f), (0.08f, 0.9f), (0.25f, 1f)),
                    Curve("Body/Rig/ArmBack", AnimatedProperty.Rotation, (0f, 0f), (0.08f, -150f), (0.25f, 0f)),
                    Curve("Body/Rig/ArmFront", AnimatedProperty.Rotation, (0f, 0f), (0.08f, 150f), (0.25f, 0f)),
                },
            },
            ["FallIn"] = new AnimationClip("FallIn", 0.22f)
            {
                Tracks =
                {
                    Curve("Body/Rig", AnimatedProperty.ScaleY, (0f, 0.74f), (0.1f, 1.06f), (0.22f, 1f)),
                    Curve("Body/Rig", AnimatedProperty.ScaleX, (0f, 1.2f), (0.1f, 0.96f), (0.22f, 1f)),
                    Curve("Body/Rig", AnimatedProperty.OffsetY, (0f, -0.08f), (0.1f, 0.01f), (0.22f, 0f)),
                },
            },
            // the body is mirrored to face the move, so the rig's -x is always towards the refused side
            [Player.BumpTrigger] = new AnimationClip("Bump", 0.2f)
            {
                Tracks =
                {
                    Curve("Body/Rig", AnimatedProperty.OffsetX, (0f, 0f), (0.06f, -0.14f), (0.2f, 0f)),
                    Curve("Body/Rig", AnimatedProperty.ScaleX, (0f, 1f), (0.06f, 0.9f), (0.2f, 1f)),
                    Curve("Body/Rig/Head", AnimatedProperty.Rotation, (0f, 0f), (0.06f, 8f), (0.2f, 0f)),
                },
            },
            ["Death"] = new AnimationClip("Death", 1.2f)
            {
                HoldAtEnd = true,
                Tracks = DeathTracks(),
            },
        },
    };

    // flattened under the block at once, then fading out while it rides down with it
    private static List<Track> DeathTracks()
    {
        var tracks = new List<Track>
        {
            Curve("Body/Rig", AnimatedProperty.ScaleY, (0f, 1f), (0.08f, 0.22f), (1.2f, 0.2f)),
            Curve("Body/Rig", AnimatedProperty.ScaleX, (0f, 1f), (0.08f, 1.35f), (1.2f, 1.3f)),
            Curve("Body/Rig", AnimatedProperty.OffsetY, (0f, 0f), (0.08f, -0.4f), (1.2f, -0.42f)),
        };
        foreach (var path in PartPaths) tracks.Add(Curve(path, AnimatedProperty.Alpha, (0f, 1f), (0.4f, 1f), (1.2f, 0f)));
        tracks.Add(Curve("Shadow", AnimatedProperty.Alpha, (0f, 1f), (0.1f, 0f)));
        return tracks;
    }

    /// <summary>Fits the strip beside a wall, so no button ever covers a column of the well.</summary>
    public const float ButtonSize = 84f;
    public const float ButtonMargin = 6f;
    /// <summary>The lowest buttons stand beside row 0.</summary>
    public const float ButtonBottom = 26f;
    public const float ButtonAlpha = 0.6f;

    /// <summary>A scale pulse on every press.</summary>
    public static readonly AnimatorController ButtonAnimation = new()
    {
        Triggers =
        {
            ["Click"] = new AnimationClip("Click", 0.18f)
            {
                Tracks = { Curve("", AnimatedProperty.Scale, (0f, 1f), (0.05f, 0.84f), (0.18f, 1f)) },
            },
        },
    };

    /// <summary>The controller with its swipe detector and key reader, the input settings with the button panel and the swipe toggle, and the camera shaker.</summary>
    /// <param name="swipeToggle">the settings window's switch for swipe mode; without one a switch is put in the hud</param>
    public static PlayerController AddControls(World world, LevelSettings level, ToggleWidget? swipeToggle = null)
    {
        var obj = world.CreateObject("PlayerController");
        var controller = obj.AddComponent<PlayerController>();
        var swipe = obj.AddComponent<SwipeDetector>();
        swipe.playerController = controller;
        controller.swipeInput = swipe;
        obj.AddComponent<KeyboardInput>().playerController = controller;

        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var panel = world.CreateObject("ControlPanel");
        panel.AddComponent<OnScreenButtons>();
        float s = ButtonSize, m = ButtonMargin, b = ButtonBottom, step = ButtonSize + 12f;
        // stacked on the walls beside the bottom rows: walk below, side jumps above, the straight jump on top at the
        // right, where a right thumb jumps; the well itself is never covered
        Button(world, panel, controller, "Left", Sprites.UiBtnLeft, new GridPos(-1, 0), new ScreenRect(m, b, s, s));
        Button(world, panel, controller, "JumpLeft", Sprites.UiBtnJumpLeft, new GridPos(-1, 1), new ScreenRect(m, b + step, s, s));
        Button(world, panel, controller, "Jump", Sprites.UiBtnJump, new GridPos(0, 1), new ScreenRect(w - m - s, b + 2 * step, s, s));
        Button(world, panel, controller, "JumpRight", Sprites.UiBtnJumpRight, new GridPos(1, 1), new ScreenRect(w - m - s, b + step, s, s));
        Button(world, panel, controller, "Right", Sprites.UiBtnRight, new GridPos(1, 0), new ScreenRect(w - m - s, b, s, s));

        var toggle = swipeToggle;
        if (toggle is null)
        {
            toggle = world.CreateObject("SwipeToggle").AddComponent<ToggleWidget>();
            toggle.Label = "Swipe";
            // above the belt, between the score and the coins
            toggle.Rect = ScreenRect.Centered(w / 2f, h - 34f, 170f, 44f);
            toggle.Order = GameScene.HudOrder;
        }

        var settings = world.CreateObject("InputSettings").AddComponent<InputSettings>();
        settings.swipeToggle = toggle;
        settings.controlPanel = panel;
        settings.inMenu = false;
        toggle.Changed += settings.ToggleSwipe;

        if (world.MainCamera is { } camera && camera.Owner.GetComponent<CameraShake>() is null) CameraShake.AddTo(camera.Owner);
        return controller;
    }

    private static Joystick Button(World world, SceneObject panel, PlayerController controller, string name, Sprite sprite, GridPos diraction, ScreenRect rect)
    {
        var obj = world.CreateObject(name, panel);
        var image = obj.AddComponent<ImageWidget>();
        image.Sprite = sprite;
        image.Rect = rect;
        image.RaycastTarget = true;
        image.Color = Rgba.White.WithAlpha(ButtonAlpha);
        image.Order = GameScene.HudOrder;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = ButtonAnimation;
        animator.UnscaledTime = true;
        var joystick = obj.AddComponent<Joystick>();
        joystick.diraction = diraction;
        joystick.onClick += controller.SwipeController;
        return joystick;
    }
}
