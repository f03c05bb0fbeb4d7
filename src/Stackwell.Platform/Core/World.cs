using System.Numerics;

namespace Stackwell.Platform;

/// <summary>
/// The runtime of one running game: scene objects, behaviours, sequences, time and the services.
/// <see cref="Step"/> runs one frame in a fixed order: input → time → deferred Starts → physics and contacts →
/// frame ticks → sequences and delayed calls → animators → late ticks → end-of-frame removal.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // the behaviours whose class has a frame or late-frame hook, in creation order
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    // each with a spare of its own: a batch is taken by swapping the lists, not by copying one out
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startBatch = new();
    private List<SceneObject> _pendingDestroy = new();
    private List<SceneObject> _destroyBatch = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroy = new();
    private readonly List<SceneObject> _pendingWake = new();
    private readonly List<IFrameSystem> _systems = new();
    private long _nextId;
    private long _nextOrder;
    private int _buildDepth;
    private readonly Action _stepPhysics;

    public World(ulong seed = 1, SettingsStore? settings = null)
    {
        Current = this;
        Random = new GameRandom(seed);
        VisualRandom = new GameRandom(seed ^ 0x5EEDUL);
        Settings = settings ?? SettingsStore.InMemory();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Audio = new AudioSystem(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Renderers = new Registry<SpriteRenderer>();
        Animators = new Registry<Animator>();
        Particles = new Registry<ParticleEffect>();
        Widgets = new Registry<Widget>();
        Physics = new PhysicsWorld(this);
        _stepPhysics = () => Physics.Advance(Time.DeltaTime);
    }

    /// <summary>The world of the running game, for the few static helpers that need its random source.</summary>
    public static World Current { get; private set; } = null!;

    /// <summary>Hands the static helpers back to this world (after a tool stepped a world of its own).</summary>
    public void MakeCurrent() => Current = this;

    public GameTime Time { get; } = new();

    /// <summary>The game's seeded random source: every rule draws from it.</summary>
    public GameRandom Random { get; }

    /// <summary>Random source for looks only (particles), so effects never change a game's course.</summary>
    public GameRandom VisualRandom { get; }

    public Log Log { get; } = new();

    /// <summary>Counts every change of an object's place, turn, scale or parent: a kept world frame is good while it stands.</summary>
    internal long TransformVersion;

    /// <summary>
    /// Off for real runs: a behaviour that throws is logged and counted, and the frame goes on.
    /// On (tests): the exception is still logged, then reaches whoever stepped the world.
    /// </summary>
    public bool Strict { get; set; }

    /// <summary>Logs an exception caught in a hook, sequence, delayed call or animation event; rethrown by the caller when strict.</summary>
    internal void Caught(string where, Exception ex)
    {
        Log.Exception(where, ex);
        if (Strict) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    public SettingsStore Settings { get; }

    public SceneManager Scenes { get; }

    public AudioSystem Audio { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public Camera? MainCamera { get; internal set; }

    public Registry<SpriteRenderer> Renderers { get; }

    public Registry<Animator> Animators { get; }

    public Registry<ParticleEffect> Particles { get; }

    public Registry<Widget> Widgets { get; }

    public PhysicsWorld Physics { get; }

    internal Scheduler Scheduler { get; }

    /// <summary>True after the application was told it went to the background.</summary>
    public bool ApplicationPaused { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public int RunningSequences => Scheduler.Count;

    /// <summary>Sequences and delayed calls started since the world began (a host tells steady frames by it).</summary>
    public long SequencesStarted => Scheduler.Started;

    /// <summary>Scene objects made since the world began (a host tells steady frames by it).</summary>
    public long ObjectsCreated => _nextId;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    /// <summary>Takes a system out; not from inside a system hook (between frames, or as a scene loads).</summary>
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    /// <summary>Creates an empty, active object outside any template.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = NewObject(name);
        if (parent is not null) obj.SetParent(parent, false);
        if (_buildDepth == 0) obj.Woken = true;
        return obj;
    }

    private SceneObject NewObject(string name)
    {
        var obj = new SceneObject(this, name, _nextId++);
        _objects.Add(obj);
        return obj;
    }

    public SceneObject Instantiate(Template template, Vector3 position, SceneObject? parent = null) =>
        InstantiateCore(template, position, parent).Root;

    public T Instantiate<T>(Template<T> template, Vector3 position, SceneObject? parent = null) where T : Behaviour, new() =>
        (T)InstantiateCore(template, position, parent).Main!;

    private (SceneObject Root, Behaviour? Main) InstantiateCore(Template template, Vector3 position, SceneObject? parent)
    {
        var root = NewObject(template.Name);
        Behaviour? main;
        // the root takes its place in the wake order before its recipe runs, so anything the recipe
        // clones wakes (and starts) after it
        _pendingWake.Add(root);
        _buildDepth++;
        try
        {
            main = template.Build(root);
        }
        catch
        {
            _pendingWake.Remove(root);
            throw;
        }
        finally
        {
            _buildDepth--;
        }
        if (parent is not null) root.SetParent(parent, false);
        root.Position = position;
        if (_buildDepth == 0)
        {
            // wake in creation order, including objects cloned by recipes
            var roots = _pendingWake.ToArray();
            _pendingWake.Clear();
            foreach (var r in roots) Wake(r);
        }
        return (root, main);
    }

    private void Wake(SceneObject root)
    {
        root.Walk(static o => o.Woken = true);
        ActivateTree(root);
    }

    // parents first; the behaviours an object has as its turn comes (those added meanwhile activate as they are added)
    private void ActivateTree(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            var behaviours = o.BehaviourList;
            for (int i = 0, n = behaviours.Count; i < n; i++) Activate(behaviours[i]);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i]);
    }

    private void DeactivateTree(SceneObject o)
    {
        var behaviours = o.BehaviourList;
        for (int i = 0, n = behaviours.Count; i < n; i++)
        {
            var b = behaviours[i];
            // a deactivated object stops its sequences; the current step still finishes
            b.StopEverything();
            Deactivate(b);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i]);
    }

    private void Activate(Behaviour b)
    {
        if (!b.Owner.IsAlive || b.Owner.IsBeingDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, static x => x.CallAwake(), "Awake");
        }
        if (b.Enabled && !b.EnabledNotified && b.Owner.ActiveInHierarchy)
        {
            b.EnabledNotified = true;
            Guard(b, static x => x.CallOnEnable(), "OnEnable");
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Guard(b, static x => x.CallOnDisable(), "OnDisable");
        }
    }

    /// <summary>Changes whenever a behaviour is added or a removed one is let go (see <see cref="KindCache{T}"/>).</summary>
    public long BehaviourVersion { get; private set; }

    internal void OnBehaviourAdded(Behaviour b)
    {
        BehaviourVersion++;
        b.CreationOrder = _nextOrder++;
        _behaviours.Add(b);
        for (int i = 0; i < _kinds.Count; i++) _kinds[i].Offer(b);
        var hooks = b.Hooks;
        b.ListedHooks = hooks;
        if ((hooks & FrameHooks.Update) != 0) _updaters.Add(b);
        if ((hooks & FrameHooks.LateUpdate) != 0) _lateUpdaters.Add(b);
        switch (b)
        {
            case SpriteRenderer r: Renderers.Add(r); break;
            case Animator a: Animators.Add(a); break;
            case ParticleEffect p: Particles.Add(p); break;
            case Widget w: Widgets.Add(w); break;
        }
        if (b is Camera cam && (MainCamera is null || !MainCamera.Owner.IsAlive)) MainCamera = cam;
        if (b.Owner.Woken && b.Owner.ActiveInHierarchy) Activate(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Owner.Woken || !b.Owner.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Deactivate(b);
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool wasActive)
    {
        if (!obj.Woken || wasActive == obj.ActiveInHierarchy) return;
        if (obj.ActiveInHierarchy) ActivateTree(obj);
        else DeactivateTree(obj);
    }

    /// <summary>Destroys the object and its children at the end of this frame; its sequences stop now.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsBeingDestroyed) return;
        MarkForRemoval(obj);
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object after a delay of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) Destroy(obj);
        else _delayedDestroy.Add((obj, Time.Time + delaySeconds));
    }

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public void Step(float unscaledDelta)
    {
        IsStepping = true;
        try
        {
            StepFrame(unscaledDelta);
        }
        finally
        {
            IsStepping = false;
        }
    }

    /// <summary>True while <see cref="Step"/> runs a frame.</summary>
    public bool IsStepping { get; private set; }

    // the engine's per-frame paths are compiled fully optimised at once rather than waiting to be
    // promoted: a short headless run would otherwise spend much of itself in the first, quick code
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void StepFrame(float unscaledDelta)
    {
        Current = this;
        Ui.Dispatch();
        Time.Advance(unscaledDelta);
        Audio.Mixer.Tick(unscaledDelta);
        RunStarts();
        RunSystems(before: true);
        Run(_stepPhysics, "physics");
        for (int i = 0, n = _updaters.Count; i < n; i++)
        {
            var b = _updaters[i];
            if (!b.Started || b.Owner.IsBeingDestroyed || !b.IsActiveAndEnabled) continue;
            // called straight, not through the guard's delegate: these run every frame
            try { b.CallUpdate(); }
            catch (Exception ex) { Caught($"Update of {b.GetType().Name} on {b.Owner}", ex); }
        }
        Scheduler.Step();
        RunDelayedDestroys();
        for (int i = 0, n = Animators.Count; i < n; i++)
        {
            var a = Animators[i];
            if (a.Resting || !a.IsActiveAndEnabled || a.Owner.IsBeingDestroyed) continue;
            try { a.Tick(); }
            catch (Exception ex) { Caught($"Animator of {a.GetType().Name} on {a.Owner}", ex); }
        }
        for (int i = 0, n = Particles.Count; i < n; i++) Particles[i].Simulate();
        for (int i = 0, n = _lateUpdaters.Count; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (!b.Started || b.Owner.IsBeingDestroyed || !b.IsActiveAndEnabled) continue;
            try { b.CallLateUpdate(); }
            catch (Exception ex) { Caught($"LateUpdate of {b.GetType().Name} on {b.Owner}", ex); }
        }
        RunSystems(before: false);
        EndOfFrame();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue;
        _startQueue = _startBatch;
        _startBatch = batch;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.StartQueued = false;
                if (b.Started || !b.IsActiveAndEnabled || b.Owner.IsBeingDestroyed) continue;
                b.Started = true;
                Guard(b, static x => x.CallStart(), "Start");
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (!obj.IsAlive) { _delayedDestroy.RemoveAt(i); continue; }
            if (Time.Time >= at - 1e-7)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    private void EndOfFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            // removal may destroy more (OnDestroy hooks), so drain until quiet
            while (_pendingDestroy.Count > 0)
            {
                var batch = _pendingDestroy;
                _pendingDestroy = _destroyBatch;
                _destroyBatch = batch;
                try
                {
                    for (int i = 0; i < batch.Count; i++) Remove(batch[i]);
                }
                finally
                {
                    batch.Clear();
                }
            }
            ForgetRemoved();
        }
        Scenes.ApplyPendingLoad();
    }

    private void Remove(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        DestroyTree(obj);
        Bury(obj);
        obj.DetachFromParentForRemoval();
    }

    // what was let go since the lists were last compacted, list by list: each compaction stops once it has met them all
    private int _deadObjects, _deadBehaviours, _deadUpdaters, _deadLateUpdaters, _deadRenderers, _deadAnimators, _deadParticles, _deadWidgets;

    private void Bury(SceneObject o)
    {
        o.IsAlive = false;
        _deadObjects++;
        var behaviours = o.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            _deadBehaviours++;
            var hooks = b.ListedHooks;
            if ((hooks & FrameHooks.Update) != 0) _deadUpdaters++;
            if ((hooks & FrameHooks.LateUpdate) != 0) _deadLateUpdaters++;
            switch (b)
            {
                case SpriteRenderer: _deadRenderers++; break;
                case Animator: _deadAnimators++; break;
                case ParticleEffect: _deadParticles++; break;
                case Widget: _deadWidgets++; break;
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Bury(children[i]);
    }

    /// <summary>Destroys every object except those kept across scene loads, at once.</summary>
    internal void ClearScene()
    {
        foreach (var obj in _objects.ToArray())
        {
            if (obj.Parent is null && obj.IsAlive && !obj.SurvivesSceneLoad)
            {
                MarkForRemoval(obj);
                Remove(obj);
            }
        }
        // a survivor keeps its pending delayed removal
        _delayedDestroy.RemoveAll(static d => !d.Obj.IsAlive);
        _startQueue.RemoveAll(static b => !b.Owner.IsAlive);
        ForgetRemoved();
    }

    private void ForgetRemoved()
    {
        BehaviourVersion++;
        KeepLive(_objects, _deadObjects);
        KeepLive(_behaviours, _deadBehaviours);
        KeepLive(_updaters, _deadUpdaters);
        KeepLive(_lateUpdaters, _deadLateUpdaters);
        for (int i = 0; i < _kinds.Count; i++) _kinds[i].Compact();
        Renderers.Compact(_deadRenderers);
        Animators.Compact(_deadAnimators);
        Particles.Compact(_deadParticles);
        Widgets.Compact(_deadWidgets);
        _deadObjects = _deadBehaviours = _deadUpdaters = _deadLateUpdaters = 0;
        _deadRenderers = _deadAnimators = _deadParticles = _deadWidgets = 0;
        if (MainCamera is not null && !MainCamera.Owner.IsAlive) MainCamera = null;
    }

    /// <summary>
    /// Drops the behaviours of removed objects, keeping the order. Removed objects are mostly recent ones, so the
    /// list is searched from its end for the <paramref name="dead"/> entries let go, and compacted from the first of them.
    /// </summary>
    /// <param name="dead">how many entries were let go since the last compaction (at least): the search stops once it has met that many</param>
    internal static void KeepLive<T>(List<T> list, int dead) where T : Behaviour
    {
        if (dead <= 0 || list.Count == 0) return;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int first = -1, met = 0;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (items[i].Owner.IsAlive) continue;
            first = i;
            if (++met == dead) break;
        }
        if (first < 0) return;
        int kept = first;
        for (int i = first + 1; i < items.Length; i++)
        {
            var b = items[i];
            if (b.Owner.IsAlive) items[kept++] = b;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    // the same for the objects themselves
    private static void KeepLive(List<SceneObject> list, int dead)
    {
        if (dead <= 0 || list.Count == 0) return;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int first = -1, met = 0;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (items[i].IsAlive) continue;
            first = i;
            if (++met == dead) break;
        }
        if (first < 0) return;
        int kept = first;
        for (int i = first + 1; i < items.Length; i++)
        {
            var o = items[i];
            if (o.IsAlive) items[kept++] = o;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void DestroyTree(SceneObject o)
    {
        var behaviours = o.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            Deactivate(b);
            if (b.Awoken) Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i]);
    }

    private static void MarkForRemoval(SceneObject o)
    {
        o.IsBeingDestroyed = true;
        var behaviours = o.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].StopEverything();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) MarkForRemoval(children[i]);
    }

    /// <summary>Tells every behaviour the application went to the background or came back.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        ApplicationPaused = paused;
        foreach (var b in _behaviours.ToArray())
            if (b.Owner.IsAlive && b.Awoken) Guard(b, x => x.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    public void NotifyApplicationQuit()
    {
        foreach (var b in _behaviours.ToArray())
            if (b.Owner.IsAlive && b.Awoken) Guard(b, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Every live behaviour of a kind, in creation order; a foreach over it allocates nothing.</summary>
    public BehaviourMatches<T> FindAll<T>() where T : class => new(_behaviours);

    // the behaviours of each kind a tool asked for, kept as behaviours come and go rather than gathered again
    private readonly List<IKindList> _kinds = new();
    private readonly Dictionary<Type, IKindList> _kindsByType = new();

    /// <summary>Every behaviour of a kind added and not yet let go, in creation order (removed ones may linger until the end of the frame).</summary>
    internal List<T> KindList<T>() where T : class
    {
        if (_kindsByType.TryGetValue(typeof(T), out var known)) return ((KindSet<T>)known).Items;
        var list = new KindSet<T>();
        foreach (var b in _behaviours) list.Offer(b);
        _kinds.Add(list);
        _kindsByType.Add(typeof(T), list);
        return list.Items;
    }

    private interface IKindList
    {
        void Offer(Behaviour b);

        void Compact();
    }

    private sealed class KindSet<T> : IKindList where T : class
    {
        public readonly List<T> Items = new();

        public void Offer(Behaviour b)
        {
            if (b is T t) Items.Add(t);
        }

        public void Compact() => Items.RemoveAll(static x => !((Behaviour)(object)x).Owner.IsAlive);
    }

    public T? Find<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && b.Owner.IsAlive && !b.Owner.IsBeingDestroyed) return t;
        return null;
    }

    private void Guard<T>(T target, Action<T> call, string where) where T : Behaviour
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            Caught($"{where} of {target.GetType().Name} on {target.Owner}", ex);
        }
    }

    /// <summary>A contact reaction, guarded like every hook; no closure, since contacts come many a frame.</summary>
    internal void GuardContact(Behaviour b, Contact2D contact, bool trigger)
    {
        try
        {
            if (trigger) b.CallOnTriggerEnter2D(contact);
            else b.CallOnCollisionEnter2D(contact);
        }
        catch (Exception ex)
        {
            Caught($"{(trigger ? "OnTriggerEnter2D" : "OnCollisionEnter2D")} of {b.GetType().Name} on {b.Owner}", ex);
        }
    }

    // an index loop and direct calls: a method group passed on would be a new delegate every frame
    private void RunSystems(bool before)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                if (before) _systems[i].BeforeUpdate();
                else _systems[i].AfterFrame();
            }
            catch (Exception ex)
            {
                Caught("system", ex);
            }
        }
    }

    private void Run(Action call, string where)
    {
        try { call(); }
        catch (Exception ex) { Caught(where, ex); }
    }
}

/// <summary>A per-frame hook of a host or tool (an invariant check, a bot) that is not a behaviour.</summary>
public interface IFrameSystem
{
    void BeforeUpdate();

    void AfterFrame();
}

/// <summary>Live behaviours of one kind, in creation order, for hosts that draw or play them.</summary>
public sealed class Registry<T> where T : Behaviour
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    internal void Add(T item) => _items.Add(item);

    internal void Compact(int dead) => World.KeepLive(_items, dead);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}

/// <summary>The live behaviours of one kind, enumerated in place.</summary>
public readonly struct BehaviourMatches<T> : IEnumerable<T> where T : class
{
    private readonly List<Behaviour> _all;

    internal BehaviourMatches(List<Behaviour> all) => _all = all;

    public Enumerator GetEnumerator() => new(_all);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private List<Behaviour>.Enumerator _inner;
        private T? _current;

        internal Enumerator(List<Behaviour> all)
        {
            _inner = all.GetEnumerator();
            _current = null;
        }

        public readonly T Current => _current!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (_inner.MoveNext())
            {
                var b = _inner.Current;
                if (b is T t && b.Owner.IsAlive)
                {
                    _current = t;
                    return true;
                }
            }
            _current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => _inner.Dispose();
    }
}

/// <summary>
/// The live behaviours of one kind in creation order, gathered again only when behaviours come or go,
/// for tools that look at them every frame.
/// </summary>
public sealed class KindCache<T> where T : class
{
    private readonly World _world;
    private readonly List<T> _items = new();
    private long _version = -1;

    public KindCache(World world) => _world = world;

    public IReadOnlyList<T> Items
    {
        get
        {
            if (_version != _world.BehaviourVersion)
            {
                // the world keeps the kind's behaviours as they come and go: only the live ones are copied out
                _items.Clear();
                var all = _world.KindList<T>();
                for (int i = 0; i < all.Count; i++)
                    if (((Behaviour)(object)all[i]).Owner.IsAlive) _items.Add(all[i]);
                _version = _world.BehaviourVersion;
            }
            return _items;
        }
    }
}
