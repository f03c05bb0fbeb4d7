namespace Stackwell.Desktop.Audio;

/// <summary>Rendered samples at <see cref="SoundSynth.SampleRate"/>: mono, or stereo when <see cref="Right"/> is set.</summary>
internal sealed class SoundClip
{
    public SoundClip(float[] left, float[]? right = null)
    {
        if (right is not null && right.Length != left.Length)
            throw new ArgumentException("both channels need the same length", nameof(right));
        Left = left;
        Right = right;
    }

    public float[] Left { get; }

    public float[]? Right { get; }

    public int Length => Left.Length;
}
