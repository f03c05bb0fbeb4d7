/*
 * Hands out the most recently released item first and creates one only when none is idle; items in
 * use are counted but not referenced, so callers return them through Release.
 */
namespace Stackwell.Platform;

/// <summary>A pool of reusable items with create, get, release and destroy callbacks and a cap on idle items.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly Stack<T> _idle;
    private readonly int _maxIdle;

    /// <summary>
    /// The capacity only presizes the idle stack; maxSize bounds idle items, not those in use.
    /// </summary>
    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        int defaultCapacity = 10, int maxSize = 10000)
    {
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _idle = new Stack<T>(defaultCapacity);
        _maxIdle = maxSize;
    }

    public int CountIdle => _idle.Count;

    public int CountAll { get; private set; }

    public T Get()
    {
        T item;
        if (_idle.Count > 0) item = _idle.Pop();
        else
        {
            item = _create();
            // Counted after creation, so a callback that throws leaves the total unchanged.
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        _onRelease?.Invoke(item);
        if (_idle.Count < _maxIdle) _idle.Push(item);
        else
        {
            // With maxSize 2, releasing three items destroys the third, already passed to
            // _onRelease, and CountAll drops from 3 to 2.
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }
}
