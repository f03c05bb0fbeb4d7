using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Stackwell.Platform;

/// <summary>
/// The 2D physics of a world, backed by Aether.Physics2D. Steps at a fixed 1/60 s of scaled time
/// (so a stopped clock freezes it), moves kinematic bodies to where their objects' sequences put
/// them, writes dynamic bodies back to their objects, and then reports the contacts that began in
/// the step to the behaviours of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Most steps one frame may take, so a long frame cannot snowball.</summary>
    public const int MaxStepsPerFrame = 4;

    /// <summary>A kinematic object that jumps further than this in one step is placed, not swept.</summary>
    public const float TeleportDistance = 1.5f;

    private readonly World _owner;
    private readonly AWorld _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<(Collider2D A, Collider2D B)> _begun = new();
    private double _accumulator;
    private SolverIterations _iterations = new()
    {
        VelocityIterations = 6,
        PositionIterations = 2,
        TOIVelocityIterations = 6,
        TOIPositionIterations = 20,
    };

    internal PhysicsWorld(World owner)
    {
        _owner = owner;
        _world = new AWorld(new AVector2(0f, -9.81f));
        // the game runs on one thread; the engine's worker threads would also cost determinism
        var contacts = _world.ContactManager;
        contacts.CollideMultithreadThreshold = int.MaxValue;
        contacts.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        contacts.PositionConstraintsMultithreadThreshold = int.MaxValue;
        contacts.BeginContact = OnBeginContact;
    }

    /// <summary>World gravity in units per second squared.</summary>
    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set
        {
            _world.Gravity = new AVector2(value.X, value.Y);
            _changed = true;
        }
    }

    private readonly int[] _collidesWith = Enumerable.Repeat(-1, 32).ToArray();

    /// <summary>Shapes on these two layers pass through each other (set before the shapes are made).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore)
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        else
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
    }

    internal int CollidesWith(int layer) => _collidesWith[layer & 31];

    /// <summary>Steps taken since the world was made.</summary>
    public long Steps { get; private set; }

    public int BodyCount => _world.BodyList.Count;

    /// <summary>The bodies of the world's objects, in creation order.</summary>
    public IReadOnlyList<Rigidbody2D> Bodies => _bodies;

    /// <summary>
    /// Something was asked of the engine since its last step (a body or shape came or went, a body
    /// was placed, switched or retyped); until then a step in which every body sleeps changes nothing.
    /// </summary>
    internal void MarkChanged() => _changed = true;

    private bool _changed = true;

    /// <summary>Steps the engine even when the step would change nothing (tests compare the two).</summary>
    internal bool StepWhileAsleep { get; set; }

    /// <summary>Steps in which every body slept and nothing had changed, so the engine was not run.</summary>
    internal long SkippedSteps { get; private set; }

    internal Body CreateBody(Vector3 position, BodyType type)
    {
        _changed = true;
        var body = _world.CreateBody(new AVector2(position.X, position.Y), 0f, type);
        return body;
    }

    internal void RemoveBody(Body body)
    {
        _changed = true;
        if (body.World == _world) _world.Remove(body);
    }

    internal void Register(Rigidbody2D body) => _bodies.Add(body);

    internal void Unregister(Rigidbody2D body) => _bodies.Remove(body);

    /// <summary>Runs as many fixed steps as the frame's scaled time holds.</summary>
    internal void Advance(float scaledDelta)
    {
        if (scaledDelta <= 0f) return;
        _accumulator += scaledDelta;
        int steps = 0;
        while (_accumulator >= FixedStep - 1e-6 && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
            StepOnce();
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
        else if (_accumulator < 0) _accumulator = 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void StepOnce()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(FixedStep);
        _begun.Clear();
        // a step with every body asleep and nothing new asked of the engine would leave it as it is
        if (_changed || StepWhileAsleep || AnyAwake())
        {
            _changed = false;
            _world.Step(FixedStep, ref _iterations);
        }
        else
        {
            SkippedSteps++;
        }
        Steps++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        Dispatch();
    }

    private bool AnyAwake()
    {
        var list = _world.BodyList;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b.Awake && b.Enabled && b.BodyType != BodyType.Static) return true;
        }
        return false;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) _begun.Add((a, b));
        return true;
    }

    private void Dispatch()
    {
        // copied out: a handler may switch colliders off or create bodies, which starts no step
        for (int i = 0; i < _begun.Count; i++)
        {
            var (a, b) = _begun[i];
            bool trigger = a.IsTrigger || b.IsTrigger;
            Send(a, b, trigger);
            Send(b, a, trigger);
        }
        _begun.Clear();
    }

    private void Send(Collider2D self, Collider2D other, bool trigger)
    {
        if (!self.InContact || !other.InContact) return;
        var contact = new Contact2D(other);
        var behaviours = self.Owner.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled || b.Owner.IsBeingDestroyed) continue;
            if (trigger) _owner.GuardContact(b, contact, trigger: true);
            else _owner.GuardContact(b, contact, trigger: false);
            // the first reaction may have switched the collider off: no further contacts then
            if (!self.InContact || !other.InContact) return;
        }
    }
}

/// <summary>What a behaviour learns of a contact: the other object, its tag, world position and physics layer.</summary>
public readonly struct Contact2D
{
    public Contact2D(Collider2D other)
    {
        Collider = other;
        Other = other.Owner;
        Tag = other.Owner.Tag;
        Position = other.Owner.Position;
        Layer = other.Owner.Layer;
    }

    public Collider2D Collider { get; }

    public SceneObject Other { get; }

    public string Tag { get; }

    public Vector3 Position { get; }

    public int Layer { get; }
}
