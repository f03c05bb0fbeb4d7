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

    /// <summary>Reports trigger contacts and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    public float Friction { get; set; } = 0.4f;

    /// <summary>Bounciness, 0 (none) to 1 (keeps all speed).</summary>
    public float Restitution { get; set; }

    public float Density { get; set; } = 1f;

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
        _rigidbody?.ApplyMass();
    }

    private void Detach()
    {
        if (_fixture is null) return;
        var body = _fixture.Body;
        _fixture.Tag = null;
        // a body already taken out of the simulation took its shapes with it
        if (body?.World is not null) body.Remove(_fixture);
        _fixture = null;
        _rigidbody?.ApplyMass();
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private protected override Fixture CreateFixture(Body body, AVector2 offset) => body.CreateCircle(Radius, Density, offset);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override Fixture CreateFixture(Body body, AVector2 offset) => body.CreateRectangle(Size.X, Size.Y, Density, offset);
}
