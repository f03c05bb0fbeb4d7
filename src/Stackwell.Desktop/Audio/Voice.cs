namespace Stackwell.Desktop.Audio;

/// <summary>Building blocks that add a sound layer into a one-shot buffer.</summary>
internal static class Voice
{
    /// <summary>Adds a tone whose frequency and amplitude are functions of time since <paramref name="start"/>.</summary>
    public static void Tone(float[] buffer, double start, double length, Func<double, double> frequency,
        Func<double, double> amplitude, Wave wave = Wave.Sine, double gain = 1, double lowPassHz = 0)
    {
        var osc = new Oscillator();
        var lp = new OnePole(lowPassHz > 0 ? lowPassHz : 20000);
        int first = Mix.Samples(start);
        int count = Math.Min(Mix.Samples(length), buffer.Length - first);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            double s = osc.Next(wave, frequency(t));
            if (lowPassHz > 0) s = lp.LowPass(s);
            buffer[first + i] += (float)(s * amplitude(t) * gain);
        }
    }

    /// <summary>Adds band-limited noise: high-passed at <paramref name="lowCut"/>, low-passed (two poles) at a possibly sweeping cutoff.</summary>
    public static void NoiseBand(float[] buffer, Noise noise, double start, double length, double lowCut,
        Func<double, double> highCut, Func<double, double> amplitude, double gain = 1)
    {
        var hp = new OnePole(lowCut);
        var lp1 = new OnePole(highCut(0));
        var lp2 = new OnePole(highCut(0));
        int first = Mix.Samples(start);
        int count = Math.Min(Mix.Samples(length), buffer.Length - first);
        for (int i = 0; i < count; i++)
        {
            double t = Mix.Time(i);
            if ((i & 15) == 0)
            {
                double fc = highCut(t);
                lp1.SetCutoff(fc);
                lp2.SetCutoff(fc);
            }
            double s = lp2.LowPass(lp1.LowPass(hp.HighPass(noise.Next())));
            buffer[first + i] += (float)(s * amplitude(t) * gain);
        }
    }

    public static void NoiseBand(float[] buffer, Noise noise, double start, double length, double lowCut,
        double highCut, Func<double, double> amplitude, double gain = 1) =>
        NoiseBand(buffer, noise, start, length, lowCut, _ => highCut, amplitude, gain);

    /// <summary>Low sine thud: fast downward pitch drop with a short exponential decay.</summary>
    public static void Thud(float[] buffer, double start, double fromHz, double toHz, double tau, double gain)
    {
        double length = Math.Min(tau * 7, Mix.Time(buffer.Length) - start);
        Tone(buffer, start, length, t => Envelope.Glide(t, tau * 1.5, fromHz, toHz),
            t => Envelope.Hit(t, 0.002, tau), Wave.Sine, gain);
    }

    /// <summary>Short noise grain: the unit of crackles, crumbles and clicks.</summary>
    public static void Grain(float[] buffer, Noise noise, double start, double tau, double lowCut, double highCut, double gain)
    {
        double length = Math.Min(tau * 6, Mix.Time(buffer.Length) - start);
        if (length <= 0) return;
        NoiseBand(buffer, noise, start, length, lowCut, highCut, t => Envelope.Hit(t, 0.0005, tau), gain);
    }

    /// <summary>Bell-ish chime: fundamental plus a couple of quieter overtones that decay faster.</summary>
    public static void Chime(float[] buffer, double start, double hz, double tau, double gain)
    {
        double length = Math.Min(tau * 6, Mix.Time(buffer.Length) - start);
        if (length <= 0) return;
        Tone(buffer, start, length, _ => hz, t => Envelope.Hit(t, 0.002, tau), Wave.Sine, gain);
        Tone(buffer, start, length, _ => hz * 2, t => Envelope.Hit(t, 0.002, tau * 0.5), Wave.Sine, gain * 0.3);
        Tone(buffer, start, length, _ => hz * 3.01, t => Envelope.Hit(t, 0.001, tau * 0.25), Wave.Sine, gain * 0.12);
    }

    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}
