using System.Numerics;

namespace Stackwell.Platform;

/// <summary>
/// An entity of a scene: name, tag, layer, active flag, a 2D transform with parent and children,
/// and its behaviours. <see cref="IsAlive"/> turns false at the end of the frame it is destroyed in.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private Vector3 _localScale = Vector3.One;

    internal SceneObject(World world, string name, long id)
    {
        World = world;
        Name = name;
        Id = id;
    }

    public World World { get; }

    /// <summary>Creation order; ties in drawing and updates break by it.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Marked as never moving (the block container).</summary>
    public bool IsStatic { get; set; }

    /// <summary>Kept across scene loads.</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool IsAlive { get; internal set; } = true;

    /// <summary>Set once its behaviours have been woken; objects still inside a recipe are not.</summary>
    internal bool Woken;

    /// <summary>True from the call to destroy it until it is removed at the end of the frame.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    private bool _activeInHierarchy = true;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and under active parents; kept up to date on every change, so reading it is free.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            _changedAt = ++World.TransformVersion;
        }
    }

    private SceneObject? _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    // the lists themselves, for the world's walks: indexed, so a walk allocates no enumerator
    internal List<Behaviour> BehaviourList => _behaviours;

    internal List<SceneObject> ChildList => _children;

    // every change to a place, a turn, a scale or a parent anywhere makes every kept world frame out of date
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // the same figures to the bit (many objects are put where they already are every frame) change nothing
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            _changedAt = ++World.TransformVersion;
        }
    }

    private Vector3 _localPosition;

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (BitConverter.SingleToInt32Bits(_localRotation) == BitConverter.SingleToInt32Bits(value)) return;
            _localRotation = value;
            _changedAt = ++World.TransformVersion;
        }
    }

    private float _localRotation;

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            _changedAt = ++World.TransformVersion;
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // the world frame's scale and turn are composed as these were, parent by parent, so they are the same to the bit
    public Vector3 LossyScale => _parent is null ? _localScale : WorldFrame().Scale;

    public float Rotation => WorldFrame().Rotation;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // the parent's TransformPoint of the local position, as the frame composes it
        get => _parent is null ? _localPosition : WorldFrame().Position;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var frame = WorldFrame();
        return frame.Position + Place(local, frame);
    }

    // position, scale and rotation in the world, composed from the root down in one walk; the same
    // arithmetic in the same order as asking each ancestor in turn, so the figures match to the bit
    private readonly record struct Frame(Vector3 Position, Vector3 Scale, float Rotation);

    // kept until any transform in the world changes: most objects are asked several times between two moves;
    // after that it still holds while neither the object nor any of its ancestors has changed since it was made
    private Frame _frame;
    private long _frameVersion = -1;

    // the world's transform count at this object's last change of place, turn, scale or parent
    private long _changedAt;

    private bool ChainChangedSince(long version)
    {
        for (var o = this; o is not null; o = o._parent)
            if (o._changedAt > version) return true;
        return false;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private Frame WorldFrame()
    {
        long version = World.TransformVersion;
        if (_frameVersion == version) return _frame;
        if (_frameVersion >= 0 && !ChainChangedSince(_frameVersion))
        {
            _frameVersion = version;
            return _frame;
        }
        Frame frame;
        if (_parent is null) frame = new Frame(_localPosition, _localScale, 0f + _localRotation);
        else
        {
            var up = _parent.WorldFrame();
            frame = new Frame(up.Position + Place(_localPosition, up), up.Scale * _localScale, up.Rotation + _localRotation);
        }
        _frame = frame;
        _frameVersion = version;
        return frame;
    }

    private static Vector3 Place(Vector3 local, in Frame frame)
    {
        var scaled = local * frame.Scale;
        float rad = frame.Rotation * (MathF.PI / 180f);
        if (rad != 0f)
        {
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            scaled = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        }
        return scaled;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        float rad = -Rotation * (MathF.PI / 180f);
        if (rad != 0f)
        {
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            d = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        }
        var scale = LossyScale;
        return new Vector3(SafeDiv(d.X, scale.X), SafeDiv(d.Y, scale.Y), SafeDiv(d.Z, scale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Re-parents the object, keeping its world position unless told otherwise.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        var world = Position;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        RefreshActive();
        if (keepWorldPosition) Position = world;
        World.OnHierarchyActiveChanged(this, wasActive);
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        RefreshActive();
        World.OnHierarchyActiveChanged(this, wasActive);
    }

    private void RefreshActive()
    {
        bool active = ActiveSelf && (Parent is null || Parent._activeInHierarchy);
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Owner is not null) throw new InvalidOperationException("behaviour already attached");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        World.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    // inlined where the kind is named, so the test is one of that exact kind
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        var behaviours = _behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t) return t;
        return null;
    }

    /// <summary>First behaviour of the type on this object or, depth first, on its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var b in _behaviours)
            if (b is T t) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Head").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            SceneObject? next = null;
            foreach (var child in current._children)
                if (part.SequenceEqual(child.Name)) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Visits this object and all its descendants, parents first.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
        RefreshActive();
    }

    public override string ToString() => $"{Name}#{Id}";
}

public static class SceneObjectExtensions
{
    /// <summary>The liveness test every stored reference goes through.</summary>
    public static bool Alive(this SceneObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>The same test for a stored behaviour: attached to an object that still exists.</summary>
    public static bool Alive(this Behaviour? behaviour) => behaviour?.Owner is { IsAlive: true };
}
