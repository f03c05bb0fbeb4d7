using System.Numerics;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The coins, the coin block and the coin spawner of the levels that have one.</summary>
public static class CoinContent
{
    public const int CoinSortingOrder = 15;
    public const string CoinTag = "Coin";

    public const float CoinRadius = 0.22f;
    public const float CoinMass = 0.1f;

    /// <summary>The well's gravity, in cells per second squared: strong, so throws stay snappy.</summary>
    public const float Gravity = 19.6f;

    /// <summary>With the coin's mass and gravity: about half a cell up for a soft landing, two for a hard one, eight for a blast.</summary>
    public const float ThrowForce = 0.45f;

    /// <summary>A slow turn while it lies about; on "Disable" it rises, spins and fades, then goes.</summary>
    public static readonly AnimatorController CoinAnimations = new()
    {
        Idle = new AnimationClip("Turn", 1.6f)
        {
            Loop = true,
            Tracks =
            {
                new Track("Visual", AnimatedProperty.ScaleX, new AnimationCurve(true, (0f, 1f), (0.5f, 1f), (0.8f, 0.35f), (1.1f, 1f), (1.6f, 1f))),
            },
        },
        Flags =
        {
            ["Expiring"] = new AnimationClip("Blink", 0.2f)
            {
                Loop = true,
                Tracks = { new Track("Visual", AnimatedProperty.Alpha, new AnimationCurve(false, (0f, 1f), (0.1f, 0.25f), (0.2f, 1f))) },
            },
        },
        Triggers =
        {
            ["Disable"] = new AnimationClip("Disable", 0.45f)
            {
                HoldAtEnd = true,
                Tracks =
                {
                    new Track("Visual", AnimatedProperty.OffsetY, new AnimationCurve(true, (0f, 0f), (0.45f, 0.7f))),
                    new Track("Visual", AnimatedProperty.ScaleX, new AnimationCurve(true, (0f, 1f), (0.1f, -1f), (0.2f, 1f), (0.3f, -1f), (0.45f, 1f))),
                    new Track("Visual", AnimatedProperty.Scale, new AnimationCurve(true, (0f, 1f), (0.15f, 1.35f), (0.45f, 0.8f))),
                    new Track("Visual", AnimatedProperty.Alpha, new AnimationCurve(false, (0f, 1f), (0.2f, 1f), (0.45f, 0f))),
                },
                Events = new[] { new AnimationEvent(0.45f, static a => a.Owner.GetComponent<Coin>()?.DestroyCoin()) },
            },
        },
    };

    private static Template<Coin> MakeCoin(string name, bool infinite) => new(name, c => c.infinite = infinite, (root, coin) =>
    {
        root.Tag = CoinTag;
        root.Layer = Tags.CoinLayer;
        root.World.Physics.IgnoreLayerCollision(Tags.CoinLayer, Tags.CoinLayer);
        var visual = root.World.CreateObject("Visual", root);
        var renderer = visual.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprites.Coin;
        renderer.SortingOrder = CoinSortingOrder;
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Mass = CoinMass;
        body.FixedRotation = true;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = CoinRadius;
        collider.Restitution = 0.45f;
        collider.Friction = 0.6f;
        root.AddComponent<Animator>().Controller = CoinAnimations;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = "coin";
        root.AddComponent(coin);
        coin.sound = sound;
    });

    /// <summary>Thrown by a coin block; gone after five seconds.</summary>
    public static readonly Template<Coin> ThrownCoin = MakeCoin("ThrownCoin", infinite: false);

    /// <summary>Placed by the spawner; stays until collected or crushed.</summary>
    public static readonly Template<Coin> LyingCoin = MakeCoin("LyingCoin", infinite: true);

    public static readonly Template<Block> CoinBlock = BlockTemplates.Make<CoinBlock>("CoinBlock", b =>
    {
        b.sprites = new[] { Sprites.BlockCoin };
        b.mass = 1f;
        b.blockType = Block.BlockType.BonusBlock;
        b.destroyParticle = ParticleContent.CoinBurst;
        b.HardFallClip = "land_hard";
        b.coin = ThrownCoin;
        b.minCoinCount = 2;
        b.maxCoinCount = 5;
        b.throwForce = ThrowForce;
    }, (root, b) =>
    {
        var burst = root.AddComponent<AudioSource>();
        burst.Clip = "coin_burst";
        b.burstSound = burst;
    });

    public static CoinSpawner AddSpawner(World world)
    {
        var spawner = world.CreateObject("CoinSpawner").AddComponent<CoinSpawner>();
        spawner.coin = LyingCoin;
        return spawner;
    }
}
