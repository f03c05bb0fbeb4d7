namespace Stackwell.Platform;

/// <summary>
/// What a timed sequence waits for. <c>yield return null</c> (or <see cref="NextFrame"/>) resumes next frame.
/// </summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, Seconds, Unscaled, Until, Routine, Handle }

    internal Kind What;
    internal float Duration;
    internal Func<bool>? Condition;
    internal IEnumerator<Wait?>? Routine;
    internal Coroutine? Handle;

    private Wait(Kind what) => What = what;

    public static readonly Wait NextFrame = new(Kind.NextFrame);

    /// <summary>Seconds of scaled time; zero or less resumes at the next frame; time scale 0 freezes it.</summary>
    public static Wait Seconds(float seconds) => Shared(ScaledWaits, Kind.Seconds, seconds);

    public static Wait Unscaled(float seconds) => Shared(UnscaledWaits, Kind.Unscaled, seconds);

    // a wait for a time is never changed once made, so one per length serves every sequence: the
    // sequences that wait every cycle then allocate nothing (a bounded set, in case of random lengths)
    private const int MostSharedLengths = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> ScaledWaits = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> UnscaledWaits = new();

    // the dictionary's own count takes every one of its locks: once the set is full (random lengths do that soon)
    // each unshared wait would pay for it, so the lengths kept are counted here
    private static int _sharedLengths;

    private static Wait Shared(System.Collections.Concurrent.ConcurrentDictionary<float, Wait> cache, Kind kind, float seconds)
    {
        if (cache.TryGetValue(seconds, out var wait)) return wait;
        wait = new Wait(kind) { Duration = seconds };
        if (Volatile.Read(ref _sharedLengths) < 2 * MostSharedLengths && cache.TryAdd(seconds, wait)) Interlocked.Increment(ref _sharedLengths);
        return wait;
    }

    /// <summary>Resumes at the first later frame at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until) { Condition = condition };

    /// <summary>Runs a nested sequence (its first step at once) and resumes when it ends.</summary>
    public static Wait For(IEnumerator<Wait?> routine) => new(Kind.Routine) { Routine = routine };

    /// <summary>Resumes when another running sequence ends.</summary>
    public static Wait For(Coroutine handle) => new(Kind.Handle) { Handle = handle };
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator<Wait?>> _stack = new();
    private Wait? _waiting;
    private double _resumeAt;
    internal long LastStepFrame;

    internal Coroutine(Behaviour owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>A delayed call (<see cref="Behaviour.Invoke"/>) rather than a sequence.</summary>
    public bool IsDelayedCall { get; internal init; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (_stack.Count > 0)
        {
            var r = _stack.Pop();
            try { r.Dispose(); } catch (Exception ex) { Owner.World.Caught("sequence dispose", ex); }
        }
        Owner.RemoveCoroutine(this);
    }

    internal bool IsReady(World world)
    {
        switch (_waiting?.What ?? Wait.Kind.NextFrame)
        {
            case Wait.Kind.NextFrame:
                return true;
            case Wait.Kind.Seconds:
                return world.Time.Time >= _resumeAt - 1e-7;
            case Wait.Kind.Unscaled:
                return world.Time.UnscaledTime >= _resumeAt - 1e-7;
            case Wait.Kind.Until:
                return _waiting!.Condition!();
            case Wait.Kind.Handle:
                return !_waiting!.Handle!.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Runs steps until the sequence waits or ends.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Advance(World world)
    {
        LastStepFrame = world.Time.FrameCount;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop();
                world.Caught($"sequence of {Owner.GetType().Name} on {Owner.Owner}", ex);
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                top.Dispose();
                continue;
            }
            var wait = top.Current;
            if (wait is not null && wait.What == Wait.Kind.Routine)
            {
                _stack.Push(wait.Routine!);
                continue;
            }
            _waiting = wait;
            if (wait is not null)
            {
                if (wait.What == Wait.Kind.Seconds) _resumeAt = world.Time.Time + Math.Max(0f, wait.Duration);
                else if (wait.What == Wait.Kind.Unscaled) _resumeAt = world.Time.UnscaledTime + Math.Max(0f, wait.Duration);
            }
            return;
        }
        if (IsRunning)
        {
            IsRunning = false;
            Owner.RemoveCoroutine(this);
        }
    }
}

/// <summary>Steps every running sequence once a frame, in the order they were started.</summary>
internal sealed class Scheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();

    public Scheduler(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>Sequences and delayed calls asked for since the world began.</summary>
    public long Started { get; private set; }

    public Coroutine Start(Behaviour owner, IEnumerator<Wait?> routine, bool delayedCall = false)
    {
        Started++;
        var c = new Coroutine(owner, routine) { IsDelayedCall = delayedCall };
        if (!owner.Owner.IsAlive || owner.Owner.IsBeingDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            _world.Log.Info($"sequence not started: {owner.Owner} is inactive or destroyed");
            c.Stop();
            return c;
        }
        owner.AddCoroutine(c);
        _running.Add(c);
        c.Advance(_world);
        return c;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Step()
    {
        long frame = _world.Time.FrameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (!c.IsRunning || c.LastStepFrame == frame) continue;
            bool ready;
            try { ready = c.IsReady(_world); }
            catch (Exception ex) { c.Stop(); _world.Caught("sequence wait condition", ex); continue; }
            if (ready) c.Advance(_world);
        }
        _running.RemoveAll(static c => !c.IsRunning);
    }
}
