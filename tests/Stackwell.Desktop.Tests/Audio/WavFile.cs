/*
 * Loads a WAV file into interleaved floats and measures peak, RMS and length over chosen stretches
 * of time. Read walks the chunks, takes the layout from fmt and the position of the samples from
 * data, and converts only once both have been seen, so their order does not matter. The measuring
 * methods go through Range, which turns seconds into whole frames across all channels.
 */
using System.Buffers.Binary;

namespace Stackwell.Desktop.Tests.Audio;

/// <summary>Reads what the sound library's wave-file output writes: 16-bit or 32-bit float PCM, any channel count.</summary>
internal sealed class WavFile
{
    private WavFile(float[] samples, int channels, int rate)
    {
        Samples = samples;
        Channels = channels;
        Rate = rate;
    }

    /// <summary>Interleaved samples, full scale at ±1.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int Rate { get; }

    /// <summary>
    /// Samples counts every channel, so 96000 values in stereo at 48000 Hz last one second.
    /// </summary>
    public double Seconds => Samples.Length / (double)Channels / Rate;

    public static WavFile Read(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        if (d.Length < 12 || d[0] != 'R' || d[8] != 'W') throw new InvalidDataException($"{path} is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataAt = 0, dataLength = 0;
        for (int i = 12; i + 8 <= d.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(d, i, 4);
            // The stated size is capped at the bytes left after the chunk header, so an oversized
            // length, as streamed files may carry, reads to the end of the file instead of
            // throwing.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(i + 4)), (uint)(d.Length - i - 8));
            var body = d.AsSpan(i + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format field at offset 24.
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data") (dataAt, dataLength) = (i + 8, size);
            // Chunks are padded to an even length: a 5-byte body moves on by 8 + 5 + 1 = 14.
            i += 8 + size + (size & 1);
        }
        // Integer division drops an incomplete last sample. 16-bit values are divided by 32768, so
        // -32768 becomes -1 and 16384 becomes 0.5. A file without a fmt chunk keeps zeros here and
        // ends in the exception.
        float[] samples = (format, bits) switch
        {
            (3, 32) => Enumerable.Range(0, dataLength / 4).Select(k => BinaryPrimitives.ReadSingleLittleEndian(d.AsSpan(dataAt + 4 * k))).ToArray(),
            (1, 16) => Enumerable.Range(0, dataLength / 2).Select(k => BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(dataAt + 2 * k)) / 32768f).ToArray(),
            _ => throw new InvalidDataException($"{path}: format {format}, {bits} bits"),
        };
        return new WavFile(samples, channels, rate);
    }

    public float Peak(double fromSeconds = 0, double toSeconds = double.MaxValue)
    {
        float peak = 0;
        foreach (float s in Range(fromSeconds, toSeconds)) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public double Rms(double fromSeconds = 0, double toSeconds = double.MaxValue)
    {
        var span = Range(fromSeconds, toSeconds);
        double sum = 0;
        foreach (float s in span) sum += s * (double)s;
        return span.Length == 0 ? 0 : Math.Sqrt(sum / span.Length);
    }

    /// <summary>RMS of the loudest stretch of <paramref name="seconds"/> (stepping by half of it).</summary>
    public double LoudestRms(double seconds)
    {
        double best = 0;
        // Only full windows count, so a recording shorter than the window yields 0. The window
        // must be longer than zero, or t would never advance.
        for (double t = 0; t + seconds <= Seconds; t += seconds / 2) best = Math.Max(best, Rms(t, t + seconds));
        return best;
    }

    public static double Db(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;

    private ReadOnlySpan<float> Range(double from, double to)
    {
        int frames = Samples.Length / Channels;
        // Both ends are clamped to the recording, and b to at least a, so the default end means
        // "to the last frame" and a reversed range is empty. Cutting at whole frames keeps the
        // channels aligned.
        int a = (int)Math.Clamp(from * Rate, 0, frames), b = (int)Math.Clamp(to * Rate, a, frames);
        return Samples.AsSpan(a * Channels, (b - a) * Channels);
    }
}
