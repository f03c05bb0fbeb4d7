namespace Stackwell.Desktop.Audio;

internal static class Pcm
{
    /// <summary>Little-endian signed 16-bit PCM, as MonoGame's SoundEffect expects.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        WriteInterleaved16(samples, bytes);
        return bytes;
    }

    /// <summary>One sample as 16-bit PCM: clamped to [-1, 1], rounded; anything not finite is silence.</summary>
    public static short To16(float sample)
    {
        float s = float.IsFinite(sample) ? Math.Clamp(sample, -1f, 1f) : 0f;
        return (short)Math.Round(s * short.MaxValue);
    }

    /// <summary>Writes samples (any channel layout) as 16-bit PCM into <paramref name="bytes"/> (twice as long).</summary>
    public static void WriteInterleaved16(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            short v = To16(samples[i]);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
    }
}
