namespace Stackwell.Desktop.Audio;

/// <summary>
/// Rendered samples at <see cref="SoundSynth.SampleRate"/>: mono, or stereo when <see cref="Right"/> is set; or, for
/// the long music loops, interleaved 16-bit stereo (<see cref="Stereo16"/>), the device's own precision at half
/// the memory of floats; or such a loop played straight from its file (<see cref="Streamed"/>).
/// </summary>
internal sealed class SoundClip
{
    /// <summary>One step of a 16-bit sample, as a float.</summary>
    public const float Pcm16Scale = 1f / short.MaxValue;

    public SoundClip(float[] left, float[]? right = null)
    {
        if (right is not null && right.Length != left.Length)
            throw new ArgumentException("both channels need the same length", nameof(right));
        Left = left;
        Right = right;
    }

    private SoundClip(short[] interleaved)
    {
        Left = [];
        Stereo16 = interleaved;
    }

    private SoundClip(int frames, Func<LoopReader?> open)
    {
        Left = [];
        _frames = frames;
        _open = open;
    }

    private readonly int _frames;
    private readonly Func<LoopReader?>? _open;

    /// <summary>A stereo loop of <paramref name="frames"/> frames played from its file; <paramref name="open"/> gives a reader of it (null when it cannot).</summary>
    public static SoundClip Streamed(int frames, Func<LoopReader?> open)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        ArgumentNullException.ThrowIfNull(open);
        return new SoundClip(frames, open);
    }

    /// <summary>True for a loop played from its file: the music player plays it, a voice does not.</summary>
    public bool IsStreamed => _open is not null;

    /// <summary>A reader of a streamed loop, each with its own place in it (null when the file cannot be read).</summary>
    public LoopReader? OpenReader() => _open?.Invoke();

    /// <summary>A stereo clip kept as interleaved 16-bit samples (left, right, left, …).</summary>
    public static SoundClip FromStereo16(short[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (interleaved.Length % 2 != 0) throw new ArgumentException("interleaved stereo needs an even count", nameof(interleaved));
        return new SoundClip(interleaved);
    }

    /// <summary>The same sound as interleaved 16-bit stereo, rounded as the device's stream rounds (a mono clip plays on both sides).</summary>
    public static SoundClip ToStereo16(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Stereo16 is not null) return clip;
        if (clip.IsStreamed) throw new ArgumentException("a streamed loop is already 16-bit stereo on disk", nameof(clip));
        float[] left = clip.Left, right = clip.Right ?? clip.Left;
        var pcm = new short[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = Pcm.To16(left[i]);
            pcm[2 * i + 1] = Pcm.To16(right[i]);
        }
        return new SoundClip(pcm);
    }

    /// <summary>The float samples (empty for a 16-bit clip).</summary>
    public float[] Left { get; }

    public float[]? Right { get; }

    /// <summary>Interleaved 16-bit stereo, when the clip is kept that way.</summary>
    public short[]? Stereo16 { get; }

    /// <summary>Length in frames.</summary>
    public int Length => Stereo16 is { } pcm ? pcm.Length / 2 : _open is not null ? _frames : Left.Length;
}
