/*
 * Declares the game's sprites as static fields and keeps a registry of them by name. Each field is
 * created through W or Px, which store the sprite in _all as a side effect, so All, Get and the
 * contrast lookup need no second list. Static fields initialise from top to bottom, so the order
 * here matters: the registries come first, then the base sprites, then _contrast, which is built
 * from them. The high-contrast variants are registered the same way and so appear in All too.
 */
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Every sprite the game names, with its size in world units (UI sprites in screen pixels).
/// The desktop paints each of these into its atlas at start-up. This is the one list of sprites:
/// to add one, add its line here and a paint routine under the same name in the desktop's painters.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Has to stay above the sprite fields: their initialisers call W, which would meet a null
    /// dictionary if this came later, and the whole class would fail to load.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _all = new();
    /// <summary>
    /// Names, not sprites, of those measured in pixels; filled by Px and subject to the same
    /// ordering as _all.
    /// </summary>
    private static readonly HashSet<string> _pixelSized = new();

    /// <summary>
    /// Creates and registers a sprite sized in world units. px and py give the pivot as a fraction
    /// of the size, the centre by default. A repeated name silently replaces the earlier entry, so
    /// Get would then return a different sprite from the one the first field holds.
    /// </summary>
    private static Sprite W(string name, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        var s = new Sprite(name, w, h, px, py);
        _all[name] = s;
        return s;
    }

    /// <summary>
    /// Records the name as pixel-sized, then registers through W with a centred pivot.
    /// </summary>
    private static Sprite Px(string name, float w, float h)
    {
        _pixelSized.Add(name);
        return W(name, w, h);
    }

    /// <summary>
    /// A live view of the registry, contrast variants included. Dictionary order is not guaranteed,
    /// so callers should not rely on it.
    /// </summary>
    public static IReadOnlyCollection<Sprite> All => _all.Values;

    /// <summary>Screen-space sprites whose size is in pixels of the virtual screen.</summary>
    public static bool IsPixelSized(Sprite s) => _pixelSized.Contains(s.Name);

    /// <summary>
    /// Throws on an unknown name instead of returning null, so a misspelt name shows up at the
    /// call.
    /// </summary>
    public static Sprite Get(string name) => _all.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named {name}");

    public static readonly Sprite[] PlainBlocks =
    {
        W("block_plain_0", 1, 1), W("block_plain_1", 1, 1), W("block_plain_2", 1, 1),
        W("block_plain_3", 1, 1), W("block_plain_4", 1, 1), W("block_plain_5", 1, 1),
    };

    public static readonly Sprite BlockHeavy = W("block_heavy", 1, 1);
    public static readonly Sprite BlockLight = W("block_light", 1, 1);
    public static readonly Sprite BlockLightCracked = W("block_light_cracked", 1, 1);
    public static readonly Sprite LightDebris = W("light_debris", 1, 0.3f);
    public static readonly Sprite BlockBoom = W("block_boom", 1, 1);
    public static readonly Sprite BlockBoomLit = W("block_boom_lit", 1, 1);
    public static readonly Sprite BlockCoin = W("block_coin", 1, 1);
    public static readonly Sprite BlockConveyorLeft = W("block_conveyor_left", 1, 1);
    public static readonly Sprite BlockConveyorRight = W("block_conveyor_right", 1, 1);
    public static readonly Sprite BlockBattery = W("block_battery", 1, 1);
    public static readonly Sprite BlockBatterySpent = W("block_battery_spent", 1, 1);
    public static readonly Sprite BlockRadio = W("block_radio", 1, 1);
    public static readonly Sprite BlockRadioOn = W("block_radio_on", 1, 1);
    public static readonly Sprite BlockCharacter = W("block_character", 1, 1);
    public static readonly Sprite BlockDrone = W("block_drone", 1, 1);
    public static readonly Sprite Coin = W("coin", 0.5f, 0.5f);
    public static readonly Sprite Drone = W("drone", 0.8f, 0.5f);

    public static readonly Sprite WellWall = W("well_wall", 1, 1);
    public static readonly Sprite WellFloor = W("well_floor", 1, 1);
    public static readonly Sprite WellBack = W("well_back", 1, 1);
    public static readonly Sprite BgSky = W("bg_sky", 9, 16);
    public static readonly Sprite BgHillsFar = W("bg_hills_far", 9, 4);
    public static readonly Sprite BgHillsNear = W("bg_hills_near", 9, 3);
    public static readonly Sprite BgCloud = W("bg_cloud", 2, 1);
    public static readonly Sprite BgRail = W("bg_rail", 2, 0.35f);
    public static readonly Sprite TrainEngine = W("train_engine", 2.1f, 1.1f);
    public static readonly Sprite TrainCar = W("train_car", 1.95f, 1f);

    public static readonly Sprite Belt = W("belt", 1, 0.5f);
    public static readonly Sprite BeltRoller = W("belt_roller", 0.5f, 0.5f);
    public static readonly Sprite LightOn = W("light_on", 0.4f, 0.4f);
    public static readonly Sprite LightOff = W("light_off", 0.4f, 0.4f);

    public static readonly Sprite CraneTrolley = W("crane_trolley", 1.2f, 0.6f);
    public static readonly Sprite CraneCable = W("crane_cable", 0.1f, 1f);
    public static readonly Sprite CraneHook = W("crane_hook", 0.7f, 0.4f);
    public static readonly Sprite CraneRail = W("crane_rail", 1f, 0.25f);
    public static readonly Sprite CraneWheel = W("crane_wheel", 0.3f, 0.3f);

    public static readonly Sprite ClearFlash = W("clear_flash", 1, 1);

    /// <summary>
    /// Index 0 is the bare look and the rest are upgrade tiers, which the shop picks by tier
    /// number. Three head tiers therefore need four looks, while the body has three looks for its
    /// two tiers.
    /// </summary>
    public static readonly Sprite[] CharHead = { W("char_head_0", 0.6f, 0.5f), W("char_head_1", 0.6f, 0.5f), W("char_head_2", 0.6f, 0.5f), W("char_head_3", 0.6f, 0.5f) };
    public static readonly Sprite[] CharBody = { W("char_body_0", 0.5f, 0.4f), W("char_body_1", 0.5f, 0.4f), W("char_body_2", 0.5f, 0.4f) };
    /// <summary>
    /// The pivot at 0.9 of the height puts the turning point near the top of the arm, so it hangs
    /// from its anchor and swings from there.
    /// </summary>
    public static readonly Sprite[] CharArm = { W("char_arm_0", 0.18f, 0.32f, 0.5f, 0.9f), W("char_arm_1", 0.18f, 0.32f, 0.5f, 0.9f), W("char_arm_2", 0.18f, 0.32f, 0.5f, 0.9f), W("char_arm_3", 0.18f, 0.32f, 0.5f, 0.9f) };
    /// <summary>
    /// A pivot at the very top: the leg hangs down from its anchor by its full 0.25.
    /// </summary>
    public static readonly Sprite[] CharLeg = { W("char_leg_0", 0.16f, 0.25f, 0.5f, 1f), W("char_leg_1", 0.16f, 0.25f, 0.5f, 1f), W("char_leg_2", 0.16f, 0.25f, 0.5f, 1f), W("char_leg_3", 0.16f, 0.25f, 0.5f, 1f) };
    public static readonly Sprite CharShadow = W("char_shadow", 0.7f, 0.2f);

    public static readonly Sprite ParticleDust = W("particle_dust", 0.25f, 0.25f);
    public static readonly Sprite ParticleSpark = W("particle_spark", 0.15f, 0.15f);
    public static readonly Sprite ParticleDebris = W("particle_debris", 0.2f, 0.2f);
    public static readonly Sprite ParticleSmoke = W("particle_smoke", 0.4f, 0.4f);

    /// <summary>
    /// The size is the sprite's own; a widget may draw it smaller, as the shop does with its
    /// 96-pixel arrows.
    /// </summary>
    public static readonly Sprite UiBtnLeft = Px("ui_btn_left", 140, 140);
    public static readonly Sprite UiBtnRight = Px("ui_btn_right", 140, 140);
    public static readonly Sprite UiBtnJump = Px("ui_btn_jump", 140, 140);
    public static readonly Sprite UiBtnJumpLeft = Px("ui_btn_jump_left", 140, 140);
    public static readonly Sprite UiBtnJumpRight = Px("ui_btn_jump_right", 140, 140);
    public static readonly Sprite UiCoin = Px("ui_coin", 48, 48);
    public static readonly Sprite UiPanel = Px("ui_panel", 256, 128);
    public static readonly Sprite UiPause = Px("ui_pause", 80, 80);
    public static readonly Sprite UiButton = Px("ui_button", 320, 96);
    public static readonly Sprite White = Px("white", 4, 4);

    // menu and shop
    public static readonly Sprite ShopBatteryRadio = W("shop_battery_radio", 2, 1);
    public static readonly Sprite ShopPedestal = W("shop_pedestal", 1.4f, 0.35f);
    public static readonly Sprite ShopLock = W("shop_lock", 0.36f, 0.42f);
    public static readonly Sprite UiGear = Px("ui_gear", 80, 80);
    public static readonly Sprite UiTrophy = Px("ui_trophy", 80, 80);

    // high contrast: a variant of each block and of the well and backdrop, painted under the name + "_hc"
    private static readonly Dictionary<string, Sprite> _contrast = BuildContrast();

    public const string ContrastSuffix = "_hc";

    /// <summary>The special kinds' sprites, whose icons the high-contrast look enlarges.</summary>
    public static IReadOnlyList<Sprite> SpecialKinds => new[]
    {
        BlockHeavy, BlockLight, BlockBoom, BlockCoin, BlockConveyorRight, BlockBattery, BlockRadio, BlockCharacter, BlockDrone,
    };

    /// <summary>
    /// Makes a variant for each listed sprite, with the same size and pivot so that it can replace
    /// the base without moving anything. For example, "coin" is not listed and has no variant,
    /// while "block_coin" gets "block_coin_hc".
    /// </summary>
    private static Dictionary<string, Sprite> BuildContrast()
    {
        // Every sprite named here must be declared above _contrast; one declared below would still
        // be null and make the loop throw during class initialisation.
        var bases = new List<Sprite>(PlainBlocks)
        {
            BlockHeavy, BlockLight, BlockLightCracked, BlockBoom, BlockBoomLit, BlockCoin, BlockConveyorLeft, BlockConveyorRight,
            BlockBattery, BlockBatterySpent, BlockRadio, BlockRadioOn, BlockCharacter, BlockDrone,
            WellWall, WellFloor, WellBack, BgSky, BgHillsFar, BgHillsNear, BgCloud,
            BgRail, TrainEngine, TrainCar,
        };
        var d = new Dictionary<string, Sprite>();
        // Keyed by the base name, while W registers the variant under its own. The suffix can be
        // declared after _contrast because it is a constant and does not wait for initialisation.
        foreach (var b in bases) d[b.Name] = W(b.Name + ContrastSuffix, b.Width, b.Height, b.PivotX, b.PivotY);
        return d;
    }

    /// <summary>The high-contrast look of a sprite, or null when it keeps its own.</summary>
    public static Sprite? ContrastOf(Sprite sprite)
    {
        // Null is rejected up front, since a null result already means that the sprite has no
        // variant. A variant passed in also gives null, as the keys are base names.
        ArgumentNullException.ThrowIfNull(sprite);
        return _contrast.TryGetValue(sprite.Name, out var s) ? s : null;
    }

    /// <summary>Pairs of a sprite and its high-contrast look.</summary>
    public static IEnumerable<(Sprite Base, Sprite Contrast)> ContrastPairs => _contrast.Select(e => (Get(e.Key), e.Value));
}
