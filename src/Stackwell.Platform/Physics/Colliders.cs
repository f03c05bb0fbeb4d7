using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stackwell.Platform;

/// <summary>
/// A shape of its object's body (or of a static body of its own when the object has none).
/// Switching it off removes the shape: no further contacts until it is switched on again.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Fixture? _fixture;
    private Body? _ownBody;
    private Rigidbody2D? _rigidbody;

    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _restitution;
    private float _density = 1f;

    /// <summary>Reports trigger contacts and pushes nothing.</summary>
    public bool IsTrigger { get => _isTrigger; set => Change(ref _isTrigger, value); }

    public Vector2 Offset { get => _offset; set => Change(ref _offset, value); }

    public float Friction { get => _friction; set => Change(ref _friction, value); }

    /// <summary>Bounciness, 0 (none) to 1 (keeps all speed).</summary>
    public float Restitution { get => _restitution; set => Change(ref _restitution, value); }

    public float Density { get => _density; set => Change(ref _density, value); }

    /// <summary>A setting changed after the shape was made (an object built outside a template): the shape is made again.</summary>
    private protected void Change<T>(ref T field, T value)
    {
        field = value;
        if (_fixture is null) return;
        Detach();
        Attach();
    }

    /// <summary>On and attached to a body that takes part in the simulation.</summary>
    internal bool InContact => _fixture is not null && IsActiveAndEnabled && !Owner.IsBeingDestroyed;

    private protected abstract Fixture CreateFixture(Body body, AVector2 offset);

    protected override void Awake()
    {
        _rigidbody = Owner.GetComponent<Rigidbody2D>();
        if (_rigidbody is null) _ownBody = World.Physics.CreateBody(Owner.Position, BodyType.Static);
    }

    protected override void OnEnable() => Attach();

    protected override void OnDisable() => Detach();

    protected override void OnDestroy()
    {
        Detach();
        if (_ownBody is not null) World.Physics.RemoveBody(_ownBody);
        _ownBody = null;
    }

    private void Attach()
    {
        if (_fixture is not null) return;
        var body = _rigidbody?.EnsureBody() ?? _ownBody;
        if (body is null) return;
        _fixture = CreateFixture(body, new AVector2(Offset.X, Offset.Y));
        _fixture.IsSensor = IsTrigger;
        _fixture.Friction = Friction;
        _fixture.Restitution = Restitution;
        _fixture.Tag = this;
        World.Physics.MarkChanged();
        int layer = Owner.Layer & 31;
        _fixture.CollisionCategories = (Category)(1 << layer);
        _fixture.CollidesWith = (Category)World.Physics.CollidesWith(layer);
        _rigidbody?.ApplyMass();
    }

    private void Detach()
    {
        if (_fixture is null) return;
        var body = _fixture.Body;
        _fixture.Tag = null;
        // a body already taken out of the simulation took its shapes with it
        if (body?.World is not null) body.Remove(_fixture);
        World.Physics.MarkChanged();
        _fixture = null;
        _rigidbody?.ApplyMass();
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set => Change(ref _radius, value); }

    private protected override Fixture CreateFixture(Body body, AVector2 offset) => body.CreateCircle(Radius, Density, offset);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set => Change(ref _size, value); }

    private protected override Fixture CreateFixture(Body body, AVector2 offset) => body.CreateRectangle(Size.X, Size.Y, Density, offset);
}
