namespace Stackwell.Platform;

/// <summary>
/// Scenes by number, each built in code. A load takes effect at the end of the frame: every object
/// not kept across loads is destroyed, then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, Action<World>> _builders = new();
    private int? _pending;

    internal SceneManager(World world) => _world = world;

    public int Current { get; private set; } = -1;

    public int LoadCount { get; private set; }

    public event Action<int>? Loaded;

    /// <summary>Raised with the current scene's number just before its objects are destroyed.</summary>
    public event Action<int>? Unloading;

    public IReadOnlyCollection<int> Registered => _builders.Keys;

    public void Register(int number, Action<World> build) => _builders[number] = build;

    public bool Has(int number) => _builders.ContainsKey(number);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void Load(int number)
    {
        if (!_builders.ContainsKey(number))
        {
            _world.Log.Info($"no scene {number}; staying in scene {Current}");
            return;
        }
        _pending = number;
    }

    /// <summary>Builds a scene at once (start-up and tests).</summary>
    public void LoadNow(int number)
    {
        _pending = number;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not int number) return;
        _pending = null;
        Unloading?.Invoke(Current);
        _world.ClearScene();
        Current = number;
        LoadCount++;
        _builders[number](_world);
        Loaded?.Invoke(number);
    }
}
