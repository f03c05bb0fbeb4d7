/*
 * Renders each effect and music loop, times it, and writes it to a folder under the temp directory
 * when an environment variable asks for it. Wav builds the file in memory from the clip's one or
 * two channels, and the test prints one line per sound with its length and two render times.
 */
using System.Diagnostics;
using System.Text;
using Stackwell.Desktop.Audio;
using Xunit.Abstractions;

namespace Stackwell.Desktop.Tests.Audio;

/// <summary>
/// Not a check: set STACKWELL_DUMP_SOUND=1 to write every sound as a WAV file for listening
/// (or `sox file.wav -n stat`). Also prints render times.
/// </summary>
public class WavDumpTests(ITestOutputHelper output)
{
    [Fact]
    public void DumpAllSoundsWhenRequested()
    {
        // Unset or empty means the test passes without doing anything; any other value, even 0,
        // turns the dump on.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("STACKWELL_DUMP_SOUND"))) return;

        string dir = Path.Combine(Path.GetTempPath(), "stackwell-sound");
        Directory.CreateDirectory(dir);
        foreach (string name in SoundSynth.EffectNames.Concat(SoundSynth.MusicNames))
        {
            var clock = Stopwatch.StartNew();
            var clip = SoundSynth.RenderClip(name);
            // Stopped before the file is written, so disk time stays out of the first figure. The
            // second render below is timed alone and its samples are dropped.
            clock.Stop();
            string path = Path.Combine(dir, name + ".wav");
            File.WriteAllBytes(path, Wav(clip));
            float[] samples = clip.Left;
            double cold = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            SoundSynth.Render(name);
            double warm = clock.Elapsed.TotalMilliseconds;
            output.WriteLine($"{name,-16} {samples.Length / (double)SoundSynth.SampleRate,6:F2} s  render {cold,7:F1} ms (again {warm,7:F1} ms)  -> {path}");
        }
    }

    private static byte[] Wav(SoundClip clip)
    {
        short channels = clip.Right is null ? (short)1 : (short)2;
        float[] samples = clip.Left;
        if (clip.Right is { } right)
        {
            // WAV stores stereo by frame, so left and right alternate: L0, R0, L1, R1. A mono clip
            // uses its left array as it is.
            samples = new float[clip.Length * 2];
            for (int i = 0; i < clip.Length; i++) (samples[2 * i], samples[2 * i + 1]) = (clip.Left[i], right[i]);
        }
        byte[] pcm = Pcm.ToPcm16(samples);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        // The u8 literals write bare bytes; BinaryWriter's string overload would put a length byte
        // first and break the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, plus the samples.
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(channels);
        w.Write(SoundSynth.SampleRate);
        w.Write(SoundSynth.SampleRate * 2 * channels);
        // Bytes per frame, 4 for stereo. The cast matters here and in the neighbouring 16-bit
        // fields, since an int would take four bytes and shift everything after it.
        w.Write((short)(2 * channels));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return stream.ToArray();
    }
}
