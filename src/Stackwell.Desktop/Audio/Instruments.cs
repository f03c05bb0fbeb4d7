/*
 * Renders single notes and drum hits sample by sample and adds them to a song's buses: pitched
 * voices to Tonal, percussion to Drums. Each method turns its beat into a start sample, works out
 * how many samples the sound lasts, then runs oscillators, filters and envelopes in step through
 * one loop. Those helpers are created per call, so notes do not affect one another except through
 * the sums in the buses. The Noise passed to the noise-based drums is the exception: the caller
 * owns it, and every hit draws further values from it.
 */
namespace Stackwell.Desktop.Audio;

/// <summary>
/// Music voices. Each writes one note into a song's stereo buses (wrapping at the loop end) at a
/// pan from −1 (left) to 1 (right).
/// </summary>
internal static class Instruments
{
    /// <summary>Electric piano: a sine carrier with a decaying FM bark and a faint bell tine.</summary>
    public static void Keys(Song song, double beat, double beats, int midi, double gain, double pan)
    {
        double hz = Voice.MidiToHz(midi);
        var (gl, gr) = StereoBus.Pan(pan);
        double gate = song.Seconds(beats);
        const double release = 0.25;
        var carrier = new Phasor(hz);
        // A ratio of 7.02 is just off a whole harmonic, which gives the tine a metallic edge.
        var tine = new Phasor(hz * 7.02);
        var tineEnv = new DecayEnvelope(0.001, 0.05);
        // The bark dies away in a quarter of a second while the body takes 1.6, so a held note
        // starts bright and mellows.
        var bark = new DecayEnvelope(0.0001, 0.25);
        var body = new DecayEnvelope(0.002, 1.6);
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            // sin(p + b) with b = index·sin p, expanded so the loop needs no transcendental calls
            double b = (0.25 + 1.1 * bark.Next()) * carrier.Sin;
            // Uses sin(p + b) = sin p cos b + cos p sin b. The modulation index starts near 1.35
            // and falls towards 0.25, so b stays within the range the two series are good for;
            // raising the 1.1 much further would leave it.
            double s = carrier.Sin * CosSmall(b) + carrier.Cos * SinSmall(b) + 0.06 * tine.Sin * tineEnv.Next();
            // Advance only after the sample is formed: b and s must read the carrier at the same
            // phase.
            carrier.Advance();
            tine.Advance();
            double v = s * body.Next() * Release(t, gate, release) * gain;
            song.Tonal.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>Marimba: a round fundamental with the bar's fourth partial ringing briefly on top.</summary>
    public static void Marimba(Song song, double beat, int midi, double gain, double pan, double tau = 0.45)
    {
        double hz = Voice.MidiToHz(midi);
        var (gl, gr) = StereoBus.Pan(pan);
        var body = new Phasor(hz);
        var partial = new Phasor(hz * 3.93);
        var bodyEnv = new DecayEnvelope(0.002, tau);
        // The partial fades in 0.12 of the body's time, 54 ms against 450 ms by default, so it is
        // heard only as the strike.
        var partialEnv = new DecayEnvelope(0.001, tau * 0.12);
        int start = song.SampleAt(beat);
        // There is no key release; after six time constants about 0.25% of the level is left, low
        // enough to stop.
        int count = Mix.Samples(tau * 6);
        for (int i = 0; i < count; i++)
        {
            double v = (body.Sin * bodyEnv.Next() + 0.35 * partial.Sin * partialEnv.Next()) * gain;
            body.Advance();
            partial.Advance();
            song.Tonal.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>Sub bass: a sine with a little second harmonic so small speakers still carry it.</summary>
    public static void SubBass(Song song, double beat, double beats, int midi, double gain)
    {
        double hz = Voice.MidiToHz(midi);
        var osc = new Phasor(hz);
        // Holding for 90% of the length separates repeated notes. A note of one second starts its
        // release at 0.9 s and is silent at 0.96 s.
        double gate = song.Seconds(beats) * 0.9;
        const double release = 0.06;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            // 2 sin p cos p equals sin 2p, so the octave above comes from the same oscillator, at
            // a level of 0.3.
            double s = osc.Sin + 0.3 * 2 * osc.Sin * osc.Cos;
            osc.Advance();
            double v = s * Envelope.Adsr(t, gate, 0.008, 0.3, 0.7, release) * gain;
            song.Tonal.Add(start + i, v, v);
        }
    }

    /// <summary>Driving bass: a band-limited saw through a low-pass whose cutoff snaps open and closes per note.</summary>
    public static void SawBass(Song song, double beat, double beats, int midi, double gain, double brightness)
    {
        double hz = Voice.MidiToHz(midi);
        // Phase is counted in cycles from 0 to 1, and dt is the part of a cycle covered by one
        // sample.
        double dt = hz / SoundSynth.SampleRate;
        double phase = 0;
        // Two one-pole filters in a row give a steeper slope than one. The 2000 is never heard,
        // because the loop sets the cutoff at i = 0.
        var lp1 = new OnePole(2000);
        var lp2 = new OnePole(2000);
        double gate = song.Seconds(beats) * 0.8;
        const double release = 0.02;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            // The cutoff is refreshed every eighth sample to save an exponential on the others. At
            // brightness 1 it starts at 2380 Hz, is near 990 Hz after 60 ms and settles towards
            // 180 Hz.
            if ((i & 7) == 0)
            {
                double cutoff = 180 + brightness * 2200 * Math.Exp(-t / 0.06);
                lp1.SetCutoff(cutoff);
                lp2.SetCutoff(cutoff);
            }
            // The ramp from -1 to 1 jumps back at each wrap; the PolyBlep term rounds off that
            // jump, which would otherwise alias.
            double saw = 2 * phase - 1 - Oscillator.PolyBlep(phase, dt);
            phase += dt;
            // One subtraction is enough as long as dt is below 1, and keeping the remainder holds
            // the pitch exact.
            if (phase >= 1) phase -= 1;
            double v = lp2.LowPass(lp1.LowPass(saw)) * Envelope.Adsr(t, gate, 0.003, 0.08, 0.8, release) * gain;
            song.Tonal.Add(start + i, v, v);
        }
    }

    /// <summary>Lead with a delayed, gentle vibrato so held notes feel sung rather than beeped.</summary>
    public static void Lead(Song song, double beat, double beats, int midi, double gain, Wave wave, double lowPassHz, double pan)
    {
        double hz = Voice.MidiToHz(midi);
        var (gl, gr) = StereoBus.Pan(pan);
        var osc = new Oscillator();
        var lp1 = new OnePole(lowPassHz);
        var lp2 = new OnePole(lowPassHz);
        double gate = song.Seconds(beats) * 0.9;
        const double release = 0.08;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            // Vibrato is absent for the first 0.15 s and reaches its full 0.5%, about 9 cents, at
            // 0.35 s. Notes shorter than 0.15 s stay straight.
            double depth = 0.005 * Math.Clamp((t - 0.15) / 0.2, 0, 1);
            double f = hz * (1 + depth * Math.Sin(2 * Math.PI * 5.5 * t));
            double v = lp2.LowPass(lp1.LowPass(osc.Next(wave, f))) * Envelope.Adsr(t, gate, 0.006, 0.12, 0.75, release) * gain;
            song.Tonal.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>Chord stab: two detuned saws per tone, one leaning left and one right, short and bright.</summary>
    public static void Stab(Song song, double beat, IReadOnlyList<int> tones, double gain)
    {
        int start = song.SampleAt(beat);
        int count = Mix.Samples(0.22);
        // Every tone gets its own filters and envelope and is added at full gain, so a chord with
        // more tones is louder.
        foreach (int midi in tones)
        {
            double hz = Voice.MidiToHz(midi);
            // The saws sit 0.4% below and above the note: for 440 Hz, 438.24 and 441.76, which
            // beat about 3.5 times a second.
            double dtA = hz * 0.996 / SoundSynth.SampleRate, dtB = hz * 1.004 / SoundSynth.SampleRate;
            // Starting half a cycle apart keeps the two saws from jumping at the same moment at
            // the onset.
            double pa = 0, pb = 0.5;
            var lpA = new OnePole(2600);
            var lpB = new OnePole(2600);
            var env = new DecayEnvelope(0.002, 0.05);
            for (int i = 0; i < count; i++)
            {
                double e = env.Next() * gain;
                double a = lpA.LowPass(2 * pa - 1 - Oscillator.PolyBlep(pa, dtA)) * e;
                double b = lpB.LowPass(2 * pb - 1 - Oscillator.PolyBlep(pb, dtB)) * e;
                pa += dtA;
                if (pa >= 1) pa -= 1;
                pb += dtB;
                if (pb >= 1) pb -= 1;
                // Each saw leaks 20% into the other side, so the stab is wide but neither ear
                // loses a voice.
                song.Tonal.Add(start + i, 0.8 * a + 0.2 * b, 0.2 * a + 0.8 * b);
            }
        }
    }

    /// <summary>Soft pad: two slightly detuned triangles spread across the field, with a slow swell.</summary>
    public static void Pad(Song song, double beat, double beats, int midi, double gain)
    {
        double hz = Voice.MidiToHz(midi);
        var a = new Oscillator();
        var b = new Oscillator(0.37);
        var lpA = new OnePole(1300);
        var lpB = new OnePole(1300);
        double gate = song.Seconds(beats);
        const double release = 0.4;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            // The swell takes 0.35 s. A pad held for only 0.2 s has reached 0.2 / 0.35, about
            // 0.57, and the release fades from there instead of jumping to the sustain level.
            double env = Envelope.Adsr(t, gate, 0.35, 0.3, 0.85, release) * gain;
            double l = lpA.LowPass(a.Next(Wave.Triangle, hz * 0.997)) * env;
            double r = lpB.LowPass(b.Next(Wave.Triangle, hz * 1.003)) * env;
            song.Tonal.Add(start + i, l, r);
        }
    }

    public static void Kick(Song song, double beat, double gain, double tau = 0.09)
    {
        // pitch drops 140 -> 48 Hz over 70 ms, then holds
        const double from = 140, to = 48;
        int glide = Mix.Samples(0.07);
        // The per-sample factor that, applied glide times, takes 140 to 48. It replaces a power
        // per sample and makes the drop even in pitch: halfway through, the frequency is about 82
        // Hz.
        double ratio = Math.Pow(to / from, 1.0 / glide);
        double hz = from;
        double phase = 0;
        var env = new DecayEnvelope(0.001, tau);
        int start = song.SampleAt(beat);
        int count = Mix.Samples(tau * 4);
        for (int i = 0; i < count; i++)
        {
            double v = Math.Sin(2 * Math.PI * phase) * env.Next() * gain;
            // Phase is summed step by step because the frequency changes; computing it as hz times
            // t would bend the wave during the glide.
            phase += hz / SoundSynth.SampleRate;
            if (i < glide) hz *= ratio;
            song.Drums.Add(start + i, v, v);
        }
    }

    public static void Snare(Song song, double beat, double gain, Noise noise, double pan = 0)
    {
        var (gl, gr) = StereoBus.Pan(pan);
        var body = new Phasor(190);
        var hp = new OnePole(900);
        var lp1 = new OnePole(4500);
        var lp2 = new OnePole(4500);
        var noiseEnv = new DecayEnvelope(0.001, 0.045);
        var bodyEnv = new DecayEnvelope(0.001, 0.03);
        int start = song.SampleAt(beat);
        int count = Mix.Samples(0.25);
        for (int i = 0; i < count; i++)
        {
            // High-pass then low-pass leaves a band of roughly 900 to 4500 Hz. Its 45 ms decay
            // outlasts the 30 ms of the 190 Hz body, so the hit ends in rattle.
            double n = lp2.LowPass(lp1.LowPass(hp.HighPass(noise.Next()))) * noiseEnv.Next();
            double tone = body.Sin * bodyEnv.Next() * 0.5;
            body.Advance();
            double v = (n + tone) * gain;
            song.Drums.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>Hand clap: three quick bursts of band noise and a short tail.</summary>
    public static void Clap(Song song, double beat, double gain, Noise noise)
    {
        int start = song.SampleAt(beat);
        int count = Mix.Samples(0.2);
        var hp = new OnePole(800);
        var lp = new OnePole(3500);
        int burst = Mix.Samples(0.009);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            // The modulo restarts the decay every 9 ms, and each burst falls to about 5% before
            // the next. The tail takes over after three bursts, so its 0.027 must follow any
            // change to the burst length.
            double env = i < 3 * burst ? Math.Exp(-(i % burst) / (0.003 * SoundSynth.SampleRate)) : 0.8 * Math.Exp(-(t - 0.027) / 0.05);
            // Each sample takes three noise values, here and once per side below, so a clap moves
            // the shared generator on three times as fast as a snare.
            double n = lp.LowPass(hp.HighPass(noise.Next())) * env * gain;
            // the spread of the bursts gives a little width
            song.Drums.Add(start + i, n * (1 + 0.2 * noise.Next()), n * (1 + 0.2 * noise.Next()));
        }
    }

    /// <summary>Rim click: a short knock, a brushed kit's backbeat.</summary>
    public static void Rim(Song song, double beat, double gain, Noise noise, double pan)
    {
        var (gl, gr) = StereoBus.Pan(pan);
        var knock = new Phasor(1750);
        var knockEnv = new DecayEnvelope(0.0005, 0.008);
        var hp = new OnePole(2500);
        var noiseEnv = new DecayEnvelope(0.0005, 0.005);
        int start = song.SampleAt(beat);
        int count = Mix.Samples(0.06);
        for (int i = 0; i < count; i++)
        {
            // Both parts fade within a few milliseconds, so the 60 ms window ends well after the
            // click has died.
            double v = (0.7 * knock.Sin * knockEnv.Next() + hp.HighPass(noise.Next()) * noiseEnv.Next()) * gain;
            knock.Advance();
            song.Drums.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>Closed hat or shaker: high-passed noise; a longer attack turns it into a shaker.</summary>
    public static void Hat(Song song, double beat, double gain, Noise noise, double pan, double attack = 0.001, double tau = 0.018)
    {
        var (gl, gr) = StereoBus.Pan(pan);
        var hp1 = new OnePole(6000);
        var hp2 = new OnePole(6000);
        var env = new DecayEnvelope(attack, tau);
        int start = song.SampleAt(beat);
        // The attack is added to the length so that a slow shaker keeps its whole decay; the
        // defaults give 0.109 s.
        int count = Mix.Samples(attack + tau * 6);
        for (int i = 0; i < count; i++)
        {
            double v = hp2.HighPass(hp1.HighPass(noise.Next())) * env.Next() * gain;
            song.Drums.Add(start + i, v * gl, v * gr);
        }
    }

    /// <summary>Factory clank: inharmonic partials of a struck steel plate.</summary>
    public static void Clank(Song song, double beat, double gain, double pan)
    {
        var (gl, gr) = StereoBus.Pan(pan);
        (double Hz, double Gain, double Tau)[] partials = [(412, 0.5, 0.09), (1093, 0.35, 0.06), (1717, 0.25, 0.04), (2631, 0.15, 0.025)];
        int start = song.SampleAt(beat);
        int count = Mix.Samples(0.4);
        // Each partial is added over the same span, so they sum in the bus. The higher ones fade
        // sooner, leaving the 412 Hz tone to ring last.
        foreach (var (hz, g, tau) in partials)
        {
            var osc = new Phasor(hz);
            var env = new DecayEnvelope(0.0008, tau);
            for (int i = 0; i < count; i++)
            {
                double v = osc.Sin * env.Next() * g * gain;
                osc.Advance();
                song.Drums.Add(start + i, v * gl, v * gr);
            }
        }
    }

    // Taylor series, good to 1e-4 for |x| ≤ 1.5 (the keys' largest modulation)
    private static double SinSmall(double x)
    {
        // Nested form of x - x³/6 + x⁵/120 and so on up to x⁹; the divisors are 2·3, 4·5, 6·7 and
        // 8·9.
        double x2 = x * x;
        return x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72))));
    }

    /// <summary>
    /// The even series that pairs with SinSmall, carried to x¹⁰ and bound to the same small range,
    /// since neither reduces its argument.
    /// </summary>
    private static double CosSmall(double x)
    {
        double x2 = x * x;
        return 1 - x2 / 2 * (1 - x2 / 12 * (1 - x2 / 30 * (1 - x2 / 56 * (1 - x2 / 90))));
    }

    /// <summary>Linear fade over <paramref name="release"/> once the key is let go at <paramref name="gate"/>.</summary>
    private static double Release(double t, double gate, double release) =>
        t < gate ? 1 : Math.Max(0, 1 - (t - gate) / release);
}
