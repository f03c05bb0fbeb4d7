namespace Stackwell.Desktop.Audio;

/// <summary>Music voices. Each writes one note into a song's buffers (wrapping at the loop end).</summary>
internal static class Instruments
{
    /// <summary>Electric-piano-like pluck: sine with a little octave and twelfth, free decay.</summary>
    public static void Pluck(Song song, double beat, int midi, double gain, double tau)
    {
        var osc = new Phasor(Voice.MidiToHz(midi));
        var env = new DecayEnvelope(0.003, tau);
        double octave = 0.3;
        double octaveFade = Math.Exp(-1.0 / (tau * 0.4 * SoundSynth.SampleRate));
        float[] buffer = song.Tonal;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(tau * 6);
        for (int i = 0; i < count; i++)
        {
            double sn = osc.Sin;
            // sin 2x = 2 sin x cos x; sin 3x = 3 sin x - 4 sin^3 x
            double s = sn + octave * 2 * sn * osc.Cos + 0.08 * (3 * sn - 4 * sn * sn * sn);
            osc.Advance();
            octave *= octaveFade;
            buffer[song.Wrap(start + i)] += (float)(s * env.Next() * gain);
        }
    }

    /// <summary>Round bass: triangle over a sine, low-passed, gated to the note length.</summary>
    public static void Bass(Song song, double beat, double beats, int midi, double gain)
    {
        double hz = Voice.MidiToHz(midi);
        var tri = new Oscillator();
        var sub = new Oscillator();
        var lp = new OnePole(900);
        double gate = song.Seconds(beats) * 0.85;
        const double release = 0.04;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            double s = lp.LowPass(0.6 * tri.Next(Wave.Triangle, hz) + 0.6 * sub.Next(Wave.Sine, hz));
            song.Tonal[song.Wrap(start + i)] += (float)(s * Envelope.Adsr(t, gate, 0.005, 0.12, 0.75, release) * gain);
        }
    }

    /// <summary>Lead with a delayed, gentle vibrato so held notes feel sung rather than beeped.</summary>
    public static void Lead(Song song, double beat, double beats, int midi, double gain, Wave wave, double lowPassHz)
    {
        double hz = Voice.MidiToHz(midi);
        var osc = new Oscillator();
        var lp1 = new OnePole(lowPassHz);
        var lp2 = new OnePole(lowPassHz);
        double gate = song.Seconds(beats) * 0.92;
        const double release = 0.08;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            double depth = 0.004 * Math.Clamp((t - 0.18) / 0.2, 0, 1);
            double f = hz * (1 + depth * Math.Sin(2 * Math.PI * 5.5 * t));
            double s = lp2.LowPass(lp1.LowPass(osc.Next(wave, f)));
            song.Tonal[song.Wrap(start + i)] += (float)(s * Envelope.Adsr(t, gate, 0.012, 0.15, 0.7, release) * gain);
        }
    }

    /// <summary>Soft pad: two slightly detuned triangles with a slow swell.</summary>
    public static void Pad(Song song, double beat, double beats, int midi, double gain)
    {
        double hz = Voice.MidiToHz(midi);
        var a = new Oscillator();
        var b = new Oscillator(0.37);
        var lp = new OnePole(1400);
        double gate = song.Seconds(beats);
        const double release = 0.35;
        int start = song.SampleAt(beat);
        int count = Mix.Samples(gate + release);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            double s = lp.LowPass(a.Next(Wave.Triangle, hz * 0.998) + b.Next(Wave.Triangle, hz * 1.002));
            song.Tonal[song.Wrap(start + i)] += (float)(s * Envelope.Adsr(t, gate, 0.25, 0.3, 0.8, release) * gain);
        }
    }

    public static void Kick(Song song, double beat, double gain)
    {
        // Pitch drops 140 -> 48 Hz over 70 ms, then holds.
        const double from = 140, to = 48;
        int glide = Mix.Samples(0.07);
        double ratio = Math.Pow(to / from, 1.0 / glide);
        double hz = from;
        double phase = 0;
        var env = new DecayEnvelope(0.001, 0.09);
        int start = song.SampleAt(beat);
        int count = Mix.Samples(0.35);
        for (int i = 0; i < count; i++)
        {
            double s = Math.Sin(2 * Math.PI * phase);
            phase += hz / SoundSynth.SampleRate;
            if (i < glide) hz *= ratio;
            song.Drums[song.Wrap(start + i)] += (float)(s * env.Next() * gain);
        }
    }

    public static void Snare(Song song, double beat, double gain, Noise noise)
    {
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
            double n = lp2.LowPass(lp1.LowPass(hp.HighPass(noise.Next()))) * noiseEnv.Next();
            double tone = body.Sin * bodyEnv.Next() * 0.5;
            body.Advance();
            song.Drums[song.Wrap(start + i)] += (float)((n + tone) * gain);
        }
    }

    /// <summary>Closed hat or shaker: high-passed noise; a longer attack turns it into a shaker.</summary>
    public static void Hat(Song song, double beat, double gain, Noise noise, double attack = 0.001, double tau = 0.018)
    {
        var hp1 = new OnePole(6000);
        var hp2 = new OnePole(6000);
        var env = new DecayEnvelope(attack, tau);
        int start = song.SampleAt(beat);
        int count = Mix.Samples(attack + tau * 6);
        for (int i = 0; i < count; i++)
        {
            double s = hp2.HighPass(hp1.HighPass(noise.Next()));
            song.Drums[song.Wrap(start + i)] += (float)(s * env.Next() * gain);
        }
    }
}
