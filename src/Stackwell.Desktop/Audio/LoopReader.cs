using System.Runtime.InteropServices;

namespace Stackwell.Desktop.Audio;

/// <summary>
/// Plays a long 16-bit stereo loop straight from its file: a chunk of it is read as the music reaches it, so
/// only that chunk is ever held. A file that fails part way plays on as silence.
/// </summary>
internal sealed class LoopReader : IDisposable
{
    /// <summary>Frames read at a time: about 0.19 s of music, 32 KB.</summary>
    public const int ChunkFrames = 8192;

    private readonly Stream _file;
    private readonly long _start;
    private readonly short[] _chunk;
    private int _chunkStart;
    private int _chunkFrames;
    private bool _failed;

    /// <param name="file">The loop's file (owned from now on).</param>
    /// <param name="start">Where its first sample starts in <paramref name="file"/>.</param>
    /// <param name="frames">The loop's length in frames.</param>
    /// <param name="chunkFrames">Frames read at a time.</param>
    public LoopReader(Stream file, long start, int frames, int chunkFrames = ChunkFrames)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkFrames);
        _file = file;
        _start = start;
        Frames = frames;
        _chunk = new short[Math.Min(chunkFrames, frames) * 2];
    }

    public int Frames { get; }

    /// <summary>The left and right samples of frame <paramref name="position"/> (0 to <see cref="Frames"/> − 1).</summary>
    public void Read(int position, out short left, out short right)
    {
        int k = position - _chunkStart;
        if ((uint)k >= (uint)_chunkFrames)
        {
            Load(position);
            k = position - _chunkStart;
        }
        left = _chunk[2 * k];
        right = _chunk[2 * k + 1];
    }

    private void Load(int position)
    {
        if ((uint)position >= (uint)Frames) throw new ArgumentOutOfRangeException(nameof(position));
        _chunkStart = position;
        _chunkFrames = Math.Min(_chunk.Length / 2, Frames - position);
        var into = _chunk.AsSpan(0, _chunkFrames * 2);
        if (!_failed)
        {
            try
            {
                _file.Position = _start + position * 4L;
                _file.ReadExactly(MemoryMarshal.AsBytes(into));
                return;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
            {
                _failed = true;
            }
        }
        into.Clear();
    }

    public void Dispose() => _file.Dispose();
}
