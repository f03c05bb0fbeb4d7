namespace Stackwell.Platform;

public enum AnimatedProperty
{
    /// <summary>Added to the target's resting local x.</summary>
    OffsetX,
    OffsetY,
    /// <summary>Multiplies the target's resting local scale.</summary>
    ScaleX,
    ScaleY,
    /// <summary>Uniform scale factor, multiplies both axes.</summary>
    Scale,
    /// <summary>Degrees added to the resting rotation.</summary>
    Rotation,
    /// <summary>Alpha of the target renderer's animation tint.</summary>
    Alpha,
    /// <summary>Grey level of the target renderer's animation tint (1 = untouched, above 1 is not brighter).</summary>
    Brightness,
}

/// <summary>One animated property of one part of the object, addressed by a child path ("" is the object itself).</summary>
public sealed record Track(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>Sprite changes of one part over time: each key shows its sprite from its time on.</summary>
public sealed record SpriteTrack(string Path, (float Time, Sprite Sprite)[] Keys);

/// <summary>A call into the game at a set time of a clip (the clip's end for a fuse, say).</summary>
public sealed record AnimationEvent(float Time, Action<Animator> Call);

/// <summary>Clip data is content: what moves, scales, tints or re-sprites, and when events fire.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; init; }

    /// <summary>Stays on its last pose when it ends, until another clip plays.</summary>
    public bool HoldAtEnd { get; init; }

    /// <summary>A float parameter that scales the playback speed (the crane's "Speed").</summary>
    public string? SpeedParameter { get; init; }

    public List<Track> Tracks { get; init; } = new();

    public List<SpriteTrack> SpriteTracks { get; init; } = new();

    /// <summary>Kept in time order, sorted once as the clip is built; events at the same time keep their written order.</summary>
    public IReadOnlyList<AnimationEvent> Events
    {
        get => _events;
        init => _events = value.OrderBy(static e => e.Time).ToArray();
    }

    private readonly AnimationEvent[] _events = Array.Empty<AnimationEvent>();

    public override string ToString() => Name;
}

/// <summary>
/// Which clip plays when: a trigger plays its clip once; a flag plays its clip in a loop while it
/// is true; the idle clip plays otherwise. Drivers run every tick to map parameters onto the object.
/// </summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimationClip> Triggers { get; init; } = new();

    public Dictionary<string, AnimationClip> Flags { get; init; } = new();

    public AnimationClip? Idle { get; init; }

    public List<Action<Animator>> Drivers { get; init; } = new();

    private int _partCount = -1;

    /// <summary>The parts its clips move, counted once (a controller is not changed once it is in use).</summary>
    internal int PartCount
    {
        get
        {
            if (_partCount >= 0) return _partCount;
            var paths = new HashSet<string>(StringComparer.Ordinal);
            void Add(AnimationClip? clip)
            {
                if (clip is null) return;
                foreach (var t in clip.Tracks) paths.Add(t.Path);
            }
            Add(Idle);
            foreach (var c in Triggers.Values) Add(c);
            foreach (var c in Flags.Values) Add(c);
            return _partCount = paths.Count;
        }
    }
}
