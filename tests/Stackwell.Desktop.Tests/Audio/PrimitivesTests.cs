/*
 * Tests the building blocks of sound synthesis one at a time: oscillators, filters, envelopes,
 * seeded noise, final levelling, 16-bit conversion and the parsing of notes, chords and melodies.
 * Nothing is played; samples are produced in a loop and measured, or compared with a closed
 * formula. Oscillators, filters and the decay envelope carry state from one sample to the next, so
 * a measurement starts with a fresh instance and takes its samples in order.
 */
using Stackwell.Desktop.Audio;

namespace Stackwell.Desktop.Tests.Audio;

public class PrimitivesTests
{
    /// <summary>
    /// Sends half a second of sine through the filter and returns output level over input level: 1
    /// means unchanged, near 0 means blocked. A full-scale sine has an RMS of sqrt(0.5), hence the
    /// divisor.
    /// </summary>
    private static double SineGainThrough(Func<double, double> filter, double hz)
    {
        var osc = new Oscillator();
        var output = new float[SoundSynth.SampleRate / 2];
        for (int i = 0; i < output.Length; i++) output[i] = (float)filter(osc.Next(Wave.Sine, hz));
        // Skip the settling time.
        return Mix.Rms(output.AsSpan(output.Length / 2)) / Math.Sqrt(0.5);
    }

    [Fact]
    public void OnePoleSeparatesLowsFromHighs()
    {
        var lp = new OnePole(500);
        var hp = new OnePole(500);
        Assert.True(SineGainThrough(x => lp.LowPass(x), 60) > 0.95);
        // The filter remembers earlier samples, so a new one replaces it before the next tone;
        // otherwise the 60 Hz run would leak into this one.
        lp = new OnePole(500);
        Assert.True(SineGainThrough(x => lp.LowPass(x), 8000) < 0.1);
        Assert.True(SineGainThrough(x => hp.HighPass(x), 8000) > 0.95);
        hp = new OnePole(500);
        Assert.True(SineGainThrough(x => hp.HighPass(x), 30) < 0.1);
    }

    [Theory]
    [InlineData("Sine")]
    [InlineData("Triangle")]
    [InlineData("SoftSquare")]
    [InlineData("Saw")]
    public void WaveformsStartAtZeroStayInRangeAndAverageToZero(string waveName)
    {
        var wave = Enum.Parse<Wave>(waveName);
        Assert.Equal(0, Oscillator.Shape(wave, 0), 6);
        double sum = 0;
        const int steps = 10000;
        // The phase runs over one whole cycle, from 0 up to but not including 1, so the mean of
        // the samples exposes a constant offset in the shape.
        for (int i = 0; i < steps; i++)
        {
            double v = Oscillator.Shape(wave, i / (double)steps);
            Assert.InRange(v, -1.0001, 1.0001);
            sum += v;
        }
        Assert.Equal(0, sum / steps, 3);
    }

    [Fact]
    public void PhasorTracksTrueSineOverALongNote()
    {
        var p = new Phasor(440);
        int n = SoundSynth.SampleRate * 5;
        // Small errors of each step add up over five seconds, so the end of the note is where
        // drift shows. 440 * 5 is a whole number of cycles, which puts the expected sine at
        // practically 0.
        for (int i = 0; i < n; i++) p.Advance();
        Assert.Equal(Math.Sin(2 * Math.PI * 440 * n / SoundSynth.SampleRate), p.Sin, 4);
    }

    [Fact]
    public void AdsrReleasesFromTheLevelReachedSoShortNotesDontJump()
    {
        // Gate ends mid-attack at half level: release must start at 0.5, not at sustain.
        const double attack = 0.1, gate = 0.05, release = 0.1;
        Assert.Equal(0.5, Envelope.Adsr(gate, gate, attack, 0.1, 0.8, release), 6);
        // Half-way through the release, half of the reached 0.5 is left. A release that started
        // from the sustain level of 0.8 would give 0.4 here.
        Assert.Equal(0.25, Envelope.Adsr(gate + release / 2, gate, attack, 0.1, 0.8, release), 6);
        Assert.Equal(0, Envelope.Adsr(gate + release, gate, attack, 0.1, 0.8, release));
        Assert.Equal(0.8, Envelope.Adsr(0.5, 1, attack, 0.1, 0.8, release), 6);
        Assert.Equal(0, Envelope.Adsr(-0.01, 1, attack, 0.1, 0.8, release));
    }

    [Fact]
    public void DecayEnvelopeMatchesClosedForm()
    {
        var env = new DecayEnvelope(0.01, 0.05);
        int attack = Mix.Samples(0.01);
        double v = 0;
        // Makes one call more than there are samples in 0.11 seconds, because the first call
        // stands for time 0. The last value then belongs to the time passed to Hit below.
        for (int i = 0; i <= attack + SoundSynth.SampleRate / 10; i++) v = env.Next();
        Assert.Equal(Envelope.Hit(0.01 + 0.1, 0.01, 0.05), v, 4);
    }

    [Fact]
    public void NoiseIsSeededUniformAndZeroMean()
    {
        var a = new Noise(7);
        var b = new Noise(7);
        var c = new Noise(8);
        double sum = 0, min = 1, max = -1;
        bool differs = false;
        for (int i = 0; i < 100_000; i++)
        {
            double x = a.Next();
            Assert.Equal(x, b.Next());
            differs |= x != c.Next();
            sum += x;
            min = Math.Min(min, x);
            max = Math.Max(max, x);
        }
        Assert.True(differs);
        // Uniform values between -1 and 1 have a spread of about 0.577, so the mean of 100,000 of
        // them varies by about 0.0018. The limit of 0.01 is more than five times that.
        Assert.InRange(sum / 100_000, -0.01, 0.01);
        // The range is half open: -1 may occur, 1 may not. The extremes must also come close to
        // both ends.
        Assert.True(min < -0.99 && max > 0.99 && min >= -1 && max < 1);
        Assert.NotEqual(0, new Noise(0).Next()); // zero seed would lock xorshift at 0
    }

    [Fact]
    public void FinishEffectCapsPeakAndZeroesEdges()
    {
        // The input breaks two rules at once: it peaks far above full scale, and its 0.5 offset
        // keeps its mean away from zero. The checks below expect both to be corrected.
        var loud = Enumerable.Range(0, 4410).Select(i => (float)(3 * Math.Sin(i * 0.3) + 0.5)).ToArray();
        Mix.FinishEffect(loud, loudness: 10);
        Assert.True(Mix.Peak(loud) <= Mix.PeakLimit + 1e-6);
        Assert.Equal(0, loud[0]);
        Assert.Equal(0, loud[^1]);
        Assert.InRange(loud.Average(), -0.02, 0.02);

        // An all-zero buffer has no level to scale from; it must stay zero and not turn into NaN
        // through a division by zero.
        var silent = new float[1000];
        Mix.FinishEffect(silent, 1);
        Assert.All(silent, x => Assert.Equal(0, x));
    }

    [Fact]
    public void Pcm16IsLittleEndianClampedAndNaNSafe()
    {
        byte[] b = Pcm.ToPcm16([0f, 1f, -1f, 2f, float.NaN, 0.5f]);
        short[] v = Enumerable.Range(0, b.Length / 2).Select(i => BitConverter.ToInt16(b, 2 * i)).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768. 2 is clamped, NaN
        // becomes silence, and 0.5 * 32767 = 16383.5 rounds to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, 16384 }, v);
    }

    /// <summary>
    /// Each octave adds 12 and C-1 is 0, so C4 is 5 * 12 = 60 and Bb2 is 36 + 10 = 46.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("G#5", 80)]
    [InlineData("C-1", 0)]
    public void NoteNames(string name, int midi) => Assert.Equal(midi, Song.NoteNumber(name));

    /// <summary>
    /// Each tone is moved to the first place at or above the lowest note, then the tones are
    /// sorted. E above 57 has pitch classes 4, 8 and 11, which become 64, 68 and 59. The root stays
    /// a pitch class from 0 to 11 and need not be the first tone.
    /// </summary>
    [Theory]
    [InlineData("Am", 57, new[] { 57, 60, 64 }, 9)]
    [InlineData("C", 55, new[] { 55, 60, 64 }, 0)]
    [InlineData("E", 57, new[] { 59, 64, 68 }, 4)]
    [InlineData("F#m", 48, new[] { 49, 54, 57 }, 6)]
    public void ChordsAreVoicedWithinOneOctave(string symbol, int lowest, int[] tones, int root)
    {
        var chord = Song.Chord(symbol, lowest);
        Assert.Equal(tones, chord.Tones);
        Assert.Equal(root, chord.Root);
    }

    [Fact]
    public void MelodyAdvancesThroughRestsAndRejectsBadTokens()
    {
        // Each token is a name and a length in beats. From beat 4, C4 lasts until 5, the rest
        // moves on to 5.5 without giving a note, E4 lasts until 6 and G4 starts there.
        var notes = Song.Melody("C4:1 r:0.5 E4:0.5 G4:2", startBeat: 4).ToArray();
        Assert.Equal([(4.0, 1.0, 60), (5.5, 0.5, 64), (6.0, 2.0, 67)], notes);
        // ToArray makes sure the tokens are really read, even if the melody is produced lazily.
        Assert.Throws<FormatException>(() => Song.Melody("C4").ToArray());
        Assert.Throws<FormatException>(() => Song.Chord("Cmaj7", 48));
        Assert.Throws<FormatException>(() => Song.NoteNumber("H4"));
    }

    [Fact]
    public void SongWrapsPositionsPastTheEnd()
    {
        var song = new Song(bpm: 120, bars: 1);
        int n = song.Tonal.Length;
        // At 120 beats a minute a beat lasts half a second, so one bar of four beats is 2 seconds.
        Assert.Equal(Mix.Samples(2.0), n);
        Assert.Equal(0, song.Wrap(n));
        Assert.Equal(5, song.Wrap(n + 5));
        Assert.Equal(n - 1, song.Wrap(n - 1));
    }

    [Fact]
    public void A_high_saw_keeps_its_folded_partials_far_below_its_fundamental()
    {
        // E7: the 16th partial would fold back to 1908 Hz, inside the hearing's most sensitive band
        const double hz = 2637.02;
        var osc = new Oscillator();
        var s = Enumerable.Range(0, SoundSynth.SampleRate).Select(_ => osc.Next(Wave.Saw, hz)).ToArray();
        // Measures the strength of one frequency by correlating with a cosine and a sine and
        // combining both, so the phase does not matter. The result is not scaled, which cancels
        // out in the ratio below.
        double Level(double f)
        {
            double re = 0, im = 0;
            for (int i = 0; i < s.Length; i++)
            {
                re += s[i] * Math.Cos(2 * Math.PI * f * i / SoundSynth.SampleRate);
                im += s[i] * Math.Sin(2 * Math.PI * f * i / SoundSynth.SampleRate);
            }
            return Math.Sqrt(re * re + im * im);
        }
        double alias = SoundSynth.SampleRate - 16 * hz;
        // -40 dB is an amplitude ratio of 1 to 100.
        Assert.True(20 * Math.Log10(Level(alias) / Level(hz)) < -40, "aliasing");
    }
}
