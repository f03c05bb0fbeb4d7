/*
 * Checks the synthesized sounds by measuring their samples, since no test can listen to them. Most
 * tests fetch a sound through Rendered, which keeps one array per name for the whole class, and
 * then test its length, peak, RMS, mean and edges. Effects are also compared with each other for
 * loudness and likeness, and music loops are tested at the seam where they wrap. The tests of
 * determinism, array ownership and unknown names call SoundSynth.Render directly, because a cached
 * array would hide what they look for.
 */
using Stackwell.Desktop.Audio;

namespace Stackwell.Desktop.Tests.Audio;

public class SoundSynthTests
{
    private static readonly string[] ExpectedEffects =
    [
        "land_soft", "land_hard", "step", "jump", "land_player", "head_break", "crush", "coin", "land_heavy", "coin_burst",
        "explosion", "fuse", "radio", "drone", "conveyor_block", "line_clear", "crane", "belt_drop",
        "ui_click", "purchase", "death", "light_break", "ui_focus", "ui_back", "ui_denied", "bump", "train",
    ];

    // Rendering is deterministic, so cache: the music loops take a moment.
    private static readonly Dictionary<string, float[]> Cache = new();

    /// <summary>
    /// The lock is held while rendering, so a name is rendered once even if tests ask for it
    /// together. Callers share the returned array and must only read it; a write would change what
    /// later tests measure.
    /// </summary>
    private static float[] Rendered(string name)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var samples))
                Cache[name] = samples = SoundSynth.Render(name);
            return samples;
        }
    }

    public static TheoryData<string> Effects => new(ExpectedEffects);
    public static TheoryData<string> MusicLoops => new("music_menu", "music_game");

    private static double Seconds(float[] samples) => samples.Length / (double)SoundSynth.SampleRate;

    [Fact]
    public void NamesCoverEveryGameSound()
    {
        // Both sides are sorted, so order is free but the names must match exactly. A sound added
        // to the synth fails here until it is listed in ExpectedEffects, which also brings it
        // under the per-effect tests.
        Assert.Equal(ExpectedEffects.Order(), SoundSynth.EffectNames.Order());
        Assert.Equal(["music_game", "music_menu"], SoundSynth.MusicNames.Order());
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectIsAudibleCleanAndClickFree(string name)
    {
        float[] s = Rendered(name);

        Assert.InRange(Seconds(s), 0.05, 1.5);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Mix.Peak(s), 0.1f, 0.98f);
        Assert.True(Mix.Rms(s) > 0.02, $"RMS {Mix.Rms(s):F4} too quiet");
        // A mean near zero shows the wave is centred, with no constant offset using up headroom.
        Assert.InRange(s.Average(x => (double)x), -0.01, 0.01);

        // Edges: exactly silent at the ends and still quiet a millisecond in.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3);
        // Samples per millisecond, by integer division: a rate of 44100 would give 44. The onset
        // check covers half of that (22 samples) with a limit of 0.2, while the last full
        // millisecond has to stay under 0.05.
        int ms = SoundSynth.SampleRate / 1000;
        Assert.True(Mix.Peak(s.AsSpan(0, ms / 2)) < 0.2, "onset click");
        Assert.True(Mix.Peak(s.AsSpan(s.Length - ms)) < 0.05, "cut-off click at end");
    }

    [Theory]
    [InlineData("explosion", 0.8, 1.2)]
    [InlineData("fuse", 0.8, 1.2)]
    [InlineData("drone", 0.5, 0.7)]
    [InlineData("line_clear", 0.5, 0.7)]
    [InlineData("crane", 0.4, 0.6)]
    [InlineData("step", 0.05, 0.12)]
    [InlineData("ui_click", 0.05, 0.1)]
    public void TimedEffectsHaveTheirLength(string name, double min, double max) =>
        Assert.InRange(Seconds(Rendered(name)), min, max);

    [Fact]
    public void EffectsSitAtSimilarLoudness()
    {
        // Loudest 50 ms window: what the ear notices for a short sound.
        var levels = ExpectedEffects.ToDictionary(n => n, n => Mix.PeakWindowRms(Rendered(n)));
        double loudest = levels.Values.Max();
        // The limit is relative, so overall volume may change freely: a quarter is about 12 dB
        // down, and if the loudest effect measures 0.4, each other one must exceed 0.1.
        Assert.All(levels, kv => Assert.True(kv.Value > loudest / 4, $"{kv.Key} is much quieter ({kv.Value:F3} vs {loudest:F3})"));
    }

    [Fact]
    public void EffectsArePairwiseDistinguishable()
    {
        var features = ExpectedEffects.ToDictionary(n => n, n => Features(Rendered(n)));
        // The ordinal comparison keeps only pairs with a before b, so no effect meets itself and
        // each pair is tested once: 27 names give 351 pairs.
        foreach (string a in ExpectedEffects)
        foreach (string b in ExpectedEffects.Where(b => string.CompareOrdinal(a, b) < 0))
        {
            var (fa, fb) = (features[a], features[b]);
            // One feature differing by more than 15% of the larger value is enough. Lengths of
            // 1000 and 1200 differ (200 > 180), while 1000 and 1100 do not (100 < 165). Scaling by
            // the larger value lets one threshold serve features in different units.
            bool differs = fa.Zip(fb).Any(p => Math.Abs(p.First - p.Second) > 0.15 * Math.Max(p.First, p.Second));
            Assert.True(differs, $"{a} and {b} look alike: [{string.Join(", ", fa.Select(x => x.ToString("F3")))}] vs [{string.Join(", ", fb.Select(x => x.ToString("F3")))}]");
        }
    }

    /// <summary>Length, zero-crossing rate (rough brightness) and the time centre of energy.</summary>
    private static double[] Features(float[] s)
    {
        int crossings = 0;
        double energy = 0, weighted = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so a wave that touches zero and rises again adds no
            // crossing.
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            double e = s[i] * (double)s[i];
            energy += e;
            weighted += e * i;
        }
        // Dividing weighted by energy gives the energy-weighted mean sample index, and dividing by
        // the rate turns it into seconds. A silent array would give NaN, which never counts as a
        // difference above.
        return [s.Length, crossings / (double)s.Length, weighted / energy / SoundSynth.SampleRate];
    }

    [Theory]
    [MemberData(nameof(MusicLoops))]
    public void MusicLoopsSeamlessly(string name)
    {
        float[] s = Rendered(name);

        Assert.InRange(Seconds(s), 16, 48);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Mix.Peak(s), 0.3f, 0.98f);
        Assert.True(Mix.Rms(s) > 0.05);
        Assert.InRange(s.Average(x => (double)x), -0.005, 0.005);

        // Wrapping end -> start must be as smooth as any step inside the loop.
        float seam = Math.Abs(s[^1] - s[0]);
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // The fixed limit catches an audible jump even in a loop whose own steps are large; the
        // next check ties the seam to the steepest step the loop already contains.
        Assert.True(seam < 0.05f, $"seam jump {seam}");
        Assert.True(seam <= largestStep);
    }

    [Fact]
    public void MusicNeverFallsSilentMidLoop()
    {
        foreach (string name in SoundSynth.MusicNames)
        {
            float[] s = Rendered(name);
            int second = SoundSynth.SampleRate;
            // One-second windows advance by half a second, so a quiet stretch that straddles two
            // windows still fills much of the one between them. Only full windows are measured.
            for (int start = 0; start + second <= s.Length; start += second / 2)
                Assert.True(Mix.Rms(s.AsSpan(start, second)) > 0.03, $"{name} near-silent at {start / (double)second:F1} s");
        }
    }

    [Theory]
    [InlineData("explosion")]
    [InlineData("head_break")]
    [InlineData("music_game")]
    public void RenderIsDeterministic(string name)
    {
        // Bypass the cache: two fresh renders.
        Assert.Equal(SoundSynth.Render(name), SoundSynth.Render(name));
    }

    [Fact]
    public void RenderReturnsAFreshArrayEachCall()
    {
        float[] a = SoundSynth.Render("coin");
        // An index of 100 relies on the clip being longer than that. The value 5 lies far outside
        // the 0.98 peak limit for effects, so finding it in the second render could only mean a
        // shared array.
        a[100] = 5f;
        Assert.NotEqual(5f, SoundSynth.Render("coin")[100]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Coin")]
    [InlineData("no_such_sound")]
    public void UnknownNameThrowsNamingIt(string name)
    {
        var ex = Assert.Throws<ArgumentException>(() => SoundSynth.Render(name));
        // The quotes are part of the match, so even the empty name has to show up in the message,
        // as ''. The "Coin" case pins that lookup is case-sensitive.
        Assert.Contains($"'{name}'", ex.Message);
    }
}
