namespace Stackwell.Platform;

/// <summary>
/// A stored recipe for a scene object with its children and behaviours. Cloning runs the recipe,
/// places the object, and only then wakes its behaviours, so the recipe's settings are in place.
/// </summary>
public class Template
{
    private readonly Action<SceneObject>? _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    protected Template(string name) => Name = name;

    public string Name { get; }

    internal virtual Behaviour? Build(SceneObject root)
    {
        _build!(root);
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A template whose root carries a behaviour of type T. Its settings can be read without cloning
/// through <see cref="Prototype"/>, a detached instance configured the same way as every clone.
/// </summary>
public sealed class Template<T> : Template where T : Behaviour, new()
{
    private readonly Func<T> _create;
    private readonly Action<T> _configure;
    private readonly Action<SceneObject, T>? _parts;

    /// <param name="configure">sets the behaviour's settings; runs for the prototype and for every clone</param>
    /// <param name="parts">builds the rest of the object (children, other behaviours) around the clone's behaviour</param>
    public Template(string name, Action<T> configure, Action<SceneObject, T>? parts = null)
        : this(name, static () => new T(), configure, parts)
    {
    }

    /// <param name="create">makes the behaviour: a kind derived from T, for lists that hold templates of several kinds</param>
    public Template(string name, Func<T> create, Action<T> configure, Action<SceneObject, T>? parts = null) : base(name)
    {
        _create = create;
        _configure = configure;
        _parts = parts;
        Prototype = create();
        configure(Prototype);
    }

    /// <summary>Never attached to a scene object; read its settings only.</summary>
    public T Prototype { get; }

    internal override Behaviour Build(SceneObject root)
    {
        var main = _create();
        _configure(main);
        _parts?.Invoke(root, main);
        if (main.Owner is null) root.AddComponent(main);
        return main;
    }
}
