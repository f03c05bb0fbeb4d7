using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stackwell.Platform;

public enum RigidbodyType2D
{
    /// <summary>Moved by the simulation: gravity, impulses and contacts.</summary>
    Dynamic,
    /// <summary>Moved by its object (a sequence); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>
/// A physics body on a scene object. The colliders of the same object are its shapes. A kinematic
/// body follows its object; a dynamic one moves its object.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private Body? _body;
    private bool _placed;
    private float _mass = 1f;
    private bool _fixedRotation;
    private float _linearDamping;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (_body is null) return;
            World.Physics.MarkChanged();
            _body.BodyType = ToEngine(value);
            if (value != RigidbodyType2D.Dynamic)
            {
                _body.LinearVelocity = AVector2.Zero;
                _body.AngularVelocity = 0f;
            }
            ApplyMass();
        }
    }

    /// <summary>Mass of a dynamic body, whatever the shapes' areas.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            ApplyMass();
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (_body is null) return;
            _body.FixedRotation = value;
            World.Physics.MarkChanged();
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (_body is null) return;
            _body.LinearDamping = value;
            World.Physics.MarkChanged();
        }
    }

    public Vector2 Velocity
    {
        get => _body is null ? Vector2.Zero : new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y);
        set
        {
            if (_body is null) return;
            _body.LinearVelocity = new AVector2(value.X, value.Y);
            World.Physics.MarkChanged();
        }
    }

    /// <summary>Where the simulation has the body; the object follows it after every step.</summary>
    public Vector2 Position => _body is null ? new Vector2(Owner.Position.X, Owner.Position.Y) : new Vector2(_body.Position.X, _body.Position.Y);

    /// <summary>An instantaneous change of momentum at the body's centre.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (EnsureBody() is not { } body || _type != RigidbodyType2D.Dynamic) return;
        body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
        World.Physics.MarkChanged();
    }

    internal Body? EngineBody => _body;

    internal Body? EnsureBody()
    {
        if (_body is not null) return _body;
        if (Owner is null || !Owner.IsAlive) return null;
        _body = World.Physics.CreateBody(Owner.Position, ToEngine(_type));
        _body.FixedRotation = _fixedRotation;
        _body.LinearDamping = LinearDamping;
        _body.SleepingAllowed = true;
        _body.Tag = this;
        _placed = true;
        World.Physics.Register(this);
        return _body;
    }

    /// <summary>Called by a collider after it added or removed a shape, which resets the engine's mass.</summary>
    internal void ApplyMass()
    {
        if (_body is null || _type != RigidbodyType2D.Dynamic || _body.FixtureList.Count == 0) return;
        _body.Mass = _mass;
        World.Physics.MarkChanged();
    }

    protected override void Awake() => EnsureBody();

    protected override void OnEnable()
    {
        if (EnsureBody() is not { } body) return;
        body.Enabled = true;
        World.Physics.MarkChanged();
    }

    protected override void OnDisable()
    {
        if (_body is null) return;
        _body.Enabled = false;
        World.Physics.MarkChanged();
    }

    protected override void OnDestroy()
    {
        if (_body is null) return;
        World.Physics.Unregister(this);
        World.Physics.RemoveBody(_body);
        _body = null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void BeforeStep(float dt)
    {
        var body = _body;
        // a dynamic body is moved by the simulation alone: its object's place is not read
        if (body is null || !body.Enabled || _type == RigidbodyType2D.Dynamic) return;
        var target = Owner.Position;
        var at = new AVector2(target.X, target.Y);
        if (_type == RigidbodyType2D.Kinematic)
        {
            var d = at - body.Position;
            if (!_placed || d.LengthSquared() > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance)
            {
                body.SetTransform(at, 0f);
                body.LinearVelocity = AVector2.Zero;
                _placed = true;
                World.Physics.MarkChanged();
            }
            else if (!IsPositiveZero(d) || !IsPositiveZero(body.LinearVelocity))
            {
                // swept to where the object's sequence put it, so it pushes what it meets; a body that stays
                // where it is and stands still already has the velocity this would give it, to the bit
                body.LinearVelocity = d / dt;
            }
        }
        else if (body.Position != at)
        {
            body.SetTransform(at, 0f);
            World.Physics.MarkChanged();
        }
    }

    // +0 in both figures (not -0, which a division would keep): the velocity the engine holds after a stop
    private static bool IsPositiveZero(AVector2 v) => BitConverter.SingleToInt32Bits(v.X) == 0 && BitConverter.SingleToInt32Bits(v.Y) == 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void AfterStep()
    {
        var body = _body;
        if (body is null || !body.Enabled) return;
        switch (_type)
        {
            case RigidbodyType2D.Dynamic:
                Owner.Position = new Vector3(body.Position.X, body.Position.Y, 0f);
                if (!_fixedRotation) Owner.LocalRotation = body.Rotation * (180f / MathF.PI);
                break;
            case RigidbodyType2D.Kinematic:
                if (!IsPositiveZero(body.LinearVelocity)) body.LinearVelocity = AVector2.Zero;
                break;
        }
    }

    private static BodyType ToEngine(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
