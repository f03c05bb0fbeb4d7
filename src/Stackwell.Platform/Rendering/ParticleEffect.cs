using System.Numerics;

namespace Stackwell.Platform;

/// <summary>
/// A burst of simple particles in world space. Simulated by the platform (headless too, from the
/// visual random source) so the host only draws them and tests can see that an effect played.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector2 Position { get; set; }
        public Vector2 Velocity { get; set; }
        public float Age { get; set; }
        public float Life { get; set; }
        public float Size { get; set; }
        public float Spin { get; set; }
        public float Rotation { get; set; }
    }

    private const int MaxLive = 256;

    private readonly List<Particle> _live = new();

    public Sprite? Sprite { get; set; }

    public int BurstCount { get; set; } = 8;

    public float MinLife { get; set; } = 0.3f;

    public float MaxLife { get; set; } = 0.6f;

    public float MinSpeed { get; set; } = 0.5f;

    public float MaxSpeed { get; set; } = 2f;

    /// <summary>Centre direction of emission in degrees (90 is up) and the spread either side.</summary>
    public float Direction { get; set; } = 90f;

    public float Spread { get; set; } = 180f;

    public float Gravity { get; set; }

    public float StartSize { get; set; } = 0.25f;

    public float EndSize { get; set; } = 0.05f;

    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);

    /// <summary>Random offset of each particle's start from the effect's position.</summary>
    public Vector2 EmitBox { get; set; }

    public Vector2 Offset { get; set; }

    public int SortingOrder { get; set; } = 50;

    /// <summary>Plays automatically when first active (effects cloned as their own objects).</summary>
    public bool PlayOnStart { get; set; }

    public int PlayCount { get; private set; }

    public bool IsPlaying => _live.Count > 0;

    public IReadOnlyList<Particle> Live => _live;

    // room for a burst as the effect is made, so playing it takes no new memory
    protected override void Awake() => _live.Capacity = Math.Clamp(BurstCount, 0, MaxLive);

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        PlayCount++;
        var rnd = World.VisualRandom;
        var origin = Owner.Position;
        var basePos = new Vector2(origin.X, origin.Y) + Offset;
        for (int i = 0; i < BurstCount && _live.Count < MaxLive; i++)
        {
            float angle = (Direction + rnd.Range(-Spread, Spread)) * MathF.PI / 180f;
            float speed = rnd.Range(MinSpeed, MaxSpeed);
            _live.Add(new Particle
            {
                Position = basePos + new Vector2(rnd.Range(-EmitBox.X, EmitBox.X), rnd.Range(-EmitBox.Y, EmitBox.Y)),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = rnd.Range(MinLife, MaxLife),
                Size = StartSize,
                Spin = rnd.Range(-360f, 360f),
            });
        }
    }

    public void Stop() => _live.Clear();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Simulate()
    {
        if (_live.Count == 0) return;
        float dt = World.Time.DeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _live.RemoveAt(i);
                continue;
            }
            p.Velocity = p.Velocity with { Y = p.Velocity.Y - Gravity * dt };
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            p.Size = Arith.Lerp(StartSize, EndSize, p.Age / p.Life);
            _live[i] = p;
        }
    }

    public Rgba ColorOf(in Particle p) => Rgba.Lerp(StartColor, EndColor, p.Life > 0 ? p.Age / p.Life : 1f);
}
