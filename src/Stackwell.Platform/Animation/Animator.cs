namespace Stackwell.Platform;

/// <summary>
/// The per-object animation state machine, driven by named triggers, flags, integers and floats.
/// Ticked after the sequences of a frame, so an event at a clip time runs after that frame's rules.
/// </summary>
public sealed class Animator : Behaviour
{
    // sized for its controller's flags when it gets one: a flag first set mid-game (a coin about to expire)
    // would otherwise grow it in a steady frame
    private readonly Dictionary<string, bool> _flags = new();
    // few controllers read numbers: made on the first one set
    private Dictionary<string, int>? _ints;
    private Dictionary<string, float>? _floats;
    // sized as the animator is made, so its first trigger and first clip in play take no new memory
    private readonly Dictionary<string, int> _triggerCounts = new(4);
    // sized for the parts its controller's clips move, when it gets one
    private readonly Dictionary<SceneObject, Rest> _rest = new();
    // the parts drivers ask for; made on the first ask
    private Dictionary<string, SceneObject?>? _parts;
    private string? _pendingTrigger;
    private AnimationClip? _clip;
    private float _time;
    private bool _holding;
    private int _nextEvent;

    // the parts the current clip moves, looked up once per play (index = track index)
    private SceneObject?[] _trackTargets = new SceneObject?[4];
    private SpriteRenderer?[] _trackRenderers = new SpriteRenderer?[4];
    // each track's rest pose as the clip began (the rest of its target, shared by the tracks that move it)
    private Rest[] _trackRest = new Rest[4];
    private int _trackCount;
    private SpriteRenderer?[] _spriteTargets = new SpriteRenderer?[2];

    private readonly record struct Rest(System.Numerics.Vector3 Position, System.Numerics.Vector3 Scale, float Rotation);

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Resting = false;
            if (value is null) return;
            if (value.Flags.Count > 0) _flags.EnsureCapacity(value.Flags.Count);
            if (value.PartCount > 0) _rest.EnsureCapacity(value.PartCount);
        }
    }

    private AnimatorController? _controller;

    /// <summary>Plays on unscaled time (menus that animate while the game is stopped).</summary>
    public bool UnscaledTime { get; set; }

    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => _clip;

    public float ClipTime => _time;

    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        _pendingTrigger = name;
        Resting = false;
        LastTrigger = name;
        _triggerCounts[name] = TriggerCount(name) + 1;
    }

    public void ResetTrigger(string name)
    {
        if (_pendingTrigger == name) _pendingTrigger = null;
    }

    /// <summary>How often the trigger was set since creation.</summary>
    public int TriggerCount(string name) => _triggerCounts.TryGetValue(name, out var n) ? n : 0;

    public void SetBool(string name, bool value)
    {
        if (_flags.TryGetValue(name, out bool was) && was == value) return;
        _flags[name] = value;
        _flagsVersion++;
        Resting = false;
    }

    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value) => (_ints ??= new())[name] = value;

    public int GetInteger(string name) => _ints is not null && _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;

    public float GetFloat(string name) => _floats is not null && _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Its last tick found nothing to play, drive or pick, and no trigger, flag or controller has been set since:
    /// the world passes it over until one is.
    /// </summary>
    internal bool Resting;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Tick()
    {
        var controller = Controller;
        if (controller is null) return;
        // most animators (the blocks') play nothing until something is triggered: nothing to drive, pick or play
        if (_clip is null && _pendingTrigger is null && controller.Drivers.Count == 0
            && _loopFor == controller && _loopVersion == _flagsVersion && _loop is null)
        {
            Resting = true;
            return;
        }
        float dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        foreach (var d in controller.Drivers) d(this);

        if (_pendingTrigger is not null)
        {
            var name = _pendingTrigger;
            _pendingTrigger = null;
            if (controller.Triggers.TryGetValue(name, out var clip))
            {
                Play(clip);
                dt = 0f; // the clip's first pose shows this frame
            }
        }

        if (_clip is null || (_holding == false && _clip.Loop && !IsWanted(_clip, controller)))
        {
            var loop = PickLoop(controller);
            if (loop != _clip) Play(loop);
        }
        if (_clip is null) return;
        if (_holding) return;

        if (_clip.SpeedParameter is not null) dt *= GetFloat(_clip.SpeedParameter);
        _time += dt;
        var clipNow = _clip;
        if (!clipNow.Loop && _time >= clipNow.Length)
        {
            Apply(clipNow, clipNow.Length);
            FireEvents(clipNow, clipNow.Length);
            if (_clip != clipNow) return; // an event played something else
            if (clipNow.HoldAtEnd)
            {
                _holding = true;
                _time = clipNow.Length;
            }
            else
            {
                Play(PickLoop(controller));
                if (_clip is not null) Apply(_clip, 0f);
            }
            return;
        }
        if (clipNow.Loop && clipNow.Length > 0f && _time >= clipNow.Length)
        {
            FireEvents(clipNow, clipNow.Length);
            if (_clip != clipNow) return;
            _time %= clipNow.Length;
            _nextEvent = 0;
            FireEvents(clipNow, _time);
        }
        else
        {
            FireEvents(clipNow, _time);
        }
        if (_clip == clipNow) Apply(clipNow, _time);
    }

    // which loop the flags ask for changes only when a flag does: both answers are kept until then
    // (a controller's clips and flags are fixed once it is built)
    private int _flagsVersion;
    private AnimatorController? _loopFor;
    private int _loopVersion = -1;
    private AnimationClip? _loop;
    private AnimatorController? _wantedFor;
    private AnimationClip? _wantedClip;
    private int _wantedVersion = -1;
    private bool _wanted;

    private bool IsWanted(AnimationClip clip, AnimatorController controller)
    {
        if (_wantedFor == controller && _wantedClip == clip && _wantedVersion == _flagsVersion) return _wanted;
        bool wanted = WantedNow(clip, controller);
        _wantedFor = controller;
        _wantedClip = clip;
        _wantedVersion = _flagsVersion;
        _wanted = wanted;
        return wanted;
    }

    private bool WantedNow(AnimationClip clip, AnimatorController controller)
    {
        foreach (var (flag, c) in controller.Flags)
            if (c == clip) return GetBool(flag);
        return clip == controller.Idle && PickLoop(controller) == clip;
    }

    private AnimationClip? PickLoop(AnimatorController controller)
    {
        if (_loopFor == controller && _loopVersion == _flagsVersion) return _loop;
        AnimationClip? loop = controller.Idle;
        foreach (var (flag, clip) in controller.Flags)
        {
            if (GetBool(flag))
            {
                loop = clip;
                break;
            }
        }
        _loopFor = controller;
        _loopVersion = _flagsVersion;
        _loop = loop;
        return loop;
    }

    private void Play(AnimationClip? clip)
    {
        RestoreRest();
        _clip = clip;
        _time = 0f;
        _holding = false;
        _nextEvent = 0;
        if (clip is not null)
        {
            ResolveTargets(clip);
            CaptureRest(clip);
        }
    }

    private void ResolveTargets(AnimationClip clip)
    {
        int n = clip.Tracks.Count;
        if (_trackTargets.Length < n)
        {
            _trackTargets = new SceneObject?[n];
            _trackRenderers = new SpriteRenderer?[n];
            _trackRest = new Rest[n];
        }
        _trackCount = n;
        for (int i = 0; i < n; i++)
        {
            var target = Resolve(clip.Tracks[i].Path);
            _trackTargets[i] = target;
            _trackRenderers[i] = target?.GetComponent<SpriteRenderer>();
        }
        int m = clip.SpriteTracks.Count;
        if (_spriteTargets.Length < m) _spriteTargets = new SpriteRenderer?[m];
        for (int i = 0; i < m; i++) _spriteTargets[i] = Resolve(clip.SpriteTracks[i].Path)?.GetComponent<SpriteRenderer>();
    }

    private void CaptureRest(AnimationClip clip)
    {
        for (int i = 0, n = clip.Tracks.Count; i < n; i++)
        {
            var target = _trackTargets[i];
            if (target is null) continue;
            if (!_rest.TryGetValue(target, out var rest))
            {
                rest = new Rest(target.LocalPosition, target.LocalScale, target.LocalRotation);
                _rest[target] = rest;
            }
            _trackRest[i] = rest;
        }
    }

    private void RestoreRest()
    {
        foreach (var (obj, rest) in _rest)
        {
            obj.LocalPosition = rest.Position;
            obj.LocalScale = rest.Scale;
            obj.LocalRotation = rest.Rotation;
            var r = obj.GetComponent<SpriteRenderer>();
            if (r is not null) r.AnimationTint = Rgba.White;
        }
        _rest.Clear();
    }

    private SceneObject? Resolve(string path) => path.Length == 0 ? Owner : Owner.Find(path);

    /// <summary>A part of the object by child path, for drivers that move parts every tick: looked up once and kept while it lives.</summary>
    public SceneObject? Part(string path)
    {
        // drivers ask with the same few strings every tick: those are matched by reference before the names are hashed
        // (a part kept here that still lives is the one the table holds: a part is looked up again only once it is gone)
        var paths = _recentPaths ??= new string?[RecentParts];
        var parts = _recentParts ??= new SceneObject?[RecentParts];
        for (int i = 0; i < RecentParts; i++)
        {
            if (ReferenceEquals(paths[i], path) && parts[i] is { IsAlive: true } recent) return recent;
        }
        _parts ??= new();
        if (!_parts.TryGetValue(path, out var part) || !part.Alive())
        {
            part = Resolve(path);
            _parts[path] = part;
        }
        int slot = _nextRecent;
        _nextRecent = (slot + 1) % RecentParts;
        paths[slot] = path;
        parts[slot] = part;
        return part;
    }

    private const int RecentParts = 4;
    // made on the first ask, as the table is: most animators have no driver
    private string?[]? _recentPaths;
    private SceneObject?[]? _recentParts;
    private int _nextRecent;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Apply(AnimationClip clip, float time)
    {
        // always the current clip, whose targets were looked up when it started (tracks added since are skipped)
        var tracks = clip.Tracks;
        for (int i = 0, n = Math.Min(tracks.Count, _trackCount); i < n; i++)
        {
            var t = tracks[i];
            var target = _trackTargets[i];
            // every target of the clip had its rest taken as the clip began, and it holds until the next play
            if (target is null || !target.IsAlive) continue;
            var rest = _trackRest[i];
            float v = t.Curve.Evaluate(time);
            switch (t.Property)
            {
                case AnimatedProperty.OffsetX:
                    target.LocalPosition = target.LocalPosition with { X = rest.Position.X + v };
                    break;
                case AnimatedProperty.OffsetY:
                    target.LocalPosition = target.LocalPosition with { Y = rest.Position.Y + v };
                    break;
                case AnimatedProperty.ScaleX:
                    target.LocalScale = target.LocalScale with { X = rest.Scale.X * v };
                    break;
                case AnimatedProperty.ScaleY:
                    target.LocalScale = target.LocalScale with { Y = rest.Scale.Y * v };
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = target.LocalScale with { X = rest.Scale.X * v, Y = rest.Scale.Y * v };
                    break;
                case AnimatedProperty.Rotation:
                    target.LocalRotation = rest.Rotation + v;
                    break;
                case AnimatedProperty.Alpha:
                case AnimatedProperty.Brightness:
                    var r = _trackRenderers[i];
                    if (r is null || !r.Alive()) break;
                    var tint = r.AnimationTint;
                    r.AnimationTint = t.Property == AnimatedProperty.Alpha
                        ? tint with { A = Arith.Clamp01(v) }
                        : new Rgba(Arith.Clamp01(v), Arith.Clamp01(v), Arith.Clamp01(v), tint.A);
                    break;
            }
        }
        for (int i = 0, n = Math.Min(clip.SpriteTracks.Count, _spriteTargets.Length); i < n; i++)
        {
            var st = clip.SpriteTracks[i];
            var r = _spriteTargets[i];
            if (r is null || !r.Alive()) continue;
            Sprite? shown = null;
            foreach (var (keyTime, sprite) in st.Keys)
                if (time >= keyTime) shown = sprite;
            if (shown is not null) r.Sprite = shown;
        }
    }

    private void FireEvents(AnimationClip clip, float upTo)
    {
        // events are kept in time order; each fires once per play (once per cycle of a loop)
        var events = clip.Events;
        while (_nextEvent < events.Count && events[_nextEvent].Time <= upTo)
        {
            var e = events[_nextEvent++];
            try
            {
                e.Call(this);
            }
            catch (Exception ex)
            {
                World.Caught($"animation event of {clip.Name} on {Owner}", ex);
            }
            if (!Owner.IsAlive || Owner.IsBeingDestroyed || _clip != clip) return;
        }
    }
}
