using System.Runtime.InteropServices;
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// A synthesized loop as the start-up cache keeps it: its channel count and length in frames, then each
/// channel's samples (32-bit float). The length is checked against the file before anything is read.
/// </summary>
internal static class MusicFile
{
    private const int HeadBytes = 8;

    /// <summary>The cache key of a loop: the build that composes it, its name and the sample rate.</summary>
    public static byte[] Key(string name) =>
        StartCache.Key(name, [typeof(MusicFile).Assembly], $"{name} {SoundSynth.SampleRate}");

    public static SoundClip? TryRead(StartCache cache, string name, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(cache);
        using var file = cache.Open(name, key, out long length);
        if (file is null) return null;
        try
        {
            Span<byte> head = stackalloc byte[HeadBytes];
            file.ReadExactly(head);
            int channels = BitConverter.ToInt32(head), frames = BitConverter.ToInt32(head[4..]);
            if (channels is not (1 or 2) || frames <= 0 || HeadBytes + (long)channels * frames * sizeof(float) != length) return null;
            var left = new float[frames];
            file.ReadExactly(MemoryMarshal.AsBytes(left.AsSpan()));
            if (channels == 1) return new SoundClip(left);
            var right = new float[frames];
            file.ReadExactly(MemoryMarshal.AsBytes(right.AsSpan()));
            return new SoundClip(left, right);
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException)
        {
            return null;
        }
    }

    public static bool Write(StartCache cache, string name, byte[] key, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(clip);
        int channels = clip.Right is null ? 1 : 2;
        long length = HeadBytes + (long)channels * clip.Length * sizeof(float);
        return cache.Write(name, key, length, stream =>
        {
            Span<byte> head = stackalloc byte[HeadBytes];
            BitConverter.TryWriteBytes(head, channels);
            BitConverter.TryWriteBytes(head[4..], clip.Length);
            stream.Write(head);
            stream.Write(MemoryMarshal.AsBytes(clip.Left.AsSpan()));
            if (clip.Right is { } right) stream.Write(MemoryMarshal.AsBytes(right.AsSpan()));
        });
    }
}
