using System.Runtime.InteropServices;
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// A synthesized loop as the start-up cache keeps it: its length in frames, then its samples as interleaved
/// 16-bit stereo, exactly as the mixer holds them. The length is checked against the file before anything is read.
/// </summary>
internal static class MusicFile
{
    private const int HeadBytes = 4;

    /// <summary>The cache key of a loop: the build that composes it, its name, the sample rate and the sample format.</summary>
    public static byte[] Key(string name) =>
        StartCache.Key(name, [typeof(MusicFile).Assembly], $"{name} {SoundSynth.SampleRate} stereo16");

    public static SoundClip? TryRead(StartCache cache, string name, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(cache);
        using var file = cache.Open(name, key, out long length);
        if (file is null) return null;
        try
        {
            Span<byte> head = stackalloc byte[HeadBytes];
            file.ReadExactly(head);
            int frames = BitConverter.ToInt32(head);
            if (frames <= 0 || HeadBytes + (long)frames * 2 * sizeof(short) != length) return null;
            var pcm = new short[frames * 2];
            file.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
            return SoundClip.FromStereo16(pcm);
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>
    /// The kept loop played straight from its file (nothing of it is read yet but its length), or null when there is
    /// no usable entry. Each player of it opens the file anew, checked as before.
    /// </summary>
    public static SoundClip? TryStream(StartCache cache, string name, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(cache);
        int frames;
        using (var file = OpenChecked(cache, name, key, out frames))
            if (file is null) return null;
        int length = frames;
        return SoundClip.Streamed(frames, () =>
        {
            var file = OpenChecked(cache, name, key, out int now);
            if (file is null) return null;
            if (now == length) return new LoopReader(file, file.Position, now);
            file.Dispose();
            return null;
        });
    }

    /// <summary>The entry's file, positioned at its first sample, when its head and length agree; else null.</summary>
    private static FileStream? OpenChecked(StartCache cache, string name, byte[] key, out int frames)
    {
        frames = 0;
        var file = cache.Open(name, key, out long length);
        if (file is null) return null;
        try
        {
            Span<byte> head = stackalloc byte[HeadBytes];
            file.ReadExactly(head);
            frames = BitConverter.ToInt32(head);
            if (frames > 0 && HeadBytes + (long)frames * 2 * sizeof(short) == length) return file;
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException)
        {
            // damaged: refused below
        }
        file.Dispose();
        frames = 0;
        return null;
    }

    /// <summary>Keeps <paramref name="clip"/> (turned to 16-bit stereo first when it is not).</summary>
    public static bool Write(StartCache cache, string name, byte[] key, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = SoundClip.ToStereo16(clip).Stereo16!;
        long length = HeadBytes + (long)pcm.Length * sizeof(short);
        return cache.Write(name, key, length, stream =>
        {
            Span<byte> head = stackalloc byte[HeadBytes];
            BitConverter.TryWriteBytes(head, pcm.Length / 2);
            stream.Write(head);
            stream.Write(MemoryMarshal.AsBytes(pcm.AsSpan()));
        });
    }
}
