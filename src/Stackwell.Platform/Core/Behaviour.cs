namespace Stackwell.Platform;

/// <summary>
/// A behaviour attached to a scene object. The hooks follow the frame order of <see cref="World.Step"/>:
/// Awake when created, Start deferred to the next frame, Update, LateUpdate, OnDestroy.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    // made with its first sequence: most behaviours never run one, and every object made would carry it
    internal List<Coroutine>? Coroutines;

    internal void AddCoroutine(Coroutine c) => (Coroutines ??= new()).Add(c);

    internal void RemoveCoroutine(Coroutine c) => Coroutines?.Remove(c);
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledNotified;
    internal long CreationOrder;

    public SceneObject Owner { get; private set; } = null!;

    public World World => Owner.World;

    public GameTime Time => Owner.World.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _enabled && Owner is not null && Owner.IsAlive && Owner.ActiveInHierarchy;
    }

    internal void Attach(SceneObject owner) => Owner = owner;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameHooks> HooksByType = new();

    /// <summary>The hooks the world listed the behaviour under as it was added.</summary>
    internal FrameHooks ListedHooks;

    /// <summary>Which per-frame hooks the behaviour's class overrides; the world ticks only those.</summary>
    internal FrameHooks Hooks => HooksByType.GetOrAdd(GetType(), static t => FrameHooks.None
        | (Overrides(t, nameof(Update)) ? FrameHooks.Update : FrameHooks.None)
        | (Overrides(t, nameof(LateUpdate)) ? FrameHooks.LateUpdate : FrameHooks.None));

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // anything unclear (a hidden or overloaded hook) counts as overridden: ticking costs little, skipping could lose a hook
        try
        {
            var method = type.GetMethod(name, flags, null, Type.EmptyTypes, null);
            return method is null || method.DeclaringType != typeof(Behaviour);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>A collider of this object began touching another one (after the physics step).</summary>
    protected virtual void OnCollisionEnter2D(Contact2D contact) { }

    /// <summary>A collider of this object began overlapping a trigger, or is a trigger that something entered.</summary>
    protected virtual void OnTriggerEnter2D(Contact2D contact) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCollisionEnter2D(Contact2D contact) => OnCollisionEnter2D(contact);
    internal void CallOnTriggerEnter2D(Contact2D contact) => OnTriggerEnter2D(contact);

    /// <summary>Runs the sequence's first step at once and the rest over later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator<Wait?> routine) => World.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this) coroutine.Stop();
    }

    /// <summary>Stops every timed sequence of this behaviour; delayed calls stay scheduled (see <see cref="CancelInvoke"/>).</summary>
    public void StopAllCoroutines() => Stop(delayedCalls: false);

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => Stop(delayedCalls: true);

    /// <summary>Sequences and delayed calls alike: the object is going away or going inactive.</summary>
    internal void StopEverything()
    {
        var running = Coroutines;
        if (running is null) return;
        for (int i = running.Count - 1; i >= 0; i--) running[i].Stop();
        running.Clear();
    }

    private void Stop(bool delayedCalls)
    {
        var running = Coroutines;
        if (running is null) return;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i >= running.Count) continue;
            var c = running[i];
            if (c.IsDelayedCall == delayedCalls) c.Stop();
        }
    }

    /// <summary>Calls one of this object's own operations after a delay of scaled time.</summary>
    public Coroutine Invoke(Action call, float delaySeconds)
    {
        var c = World.Scheduler.Start(this, DelayedCall(call, delaySeconds), delayedCall: true);
        return c;
    }

    private static IEnumerator<Wait?> DelayedCall(Action call, float delay)
    {
        yield return Wait.Seconds(delay);
        call();
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
}

[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}
