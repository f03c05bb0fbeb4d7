namespace Stackwell.Desktop.Audio;

internal enum Wave
{
    Sine,
    Triangle,
    /// <summary>Saturated sine: square-like body without the harsh aliasing of a hard edge.</summary>
    SoftSquare,
    Saw,
}

/// <summary>Phase accumulator in cycles; keeps frequency sweeps continuous.</summary>
internal struct Oscillator
{
    private double phase;

    public Oscillator(double startPhase = 0) => phase = startPhase;

    public double Next(Wave wave, double frequency)
    {
        double dt = frequency / SoundSynth.SampleRate;
        double value = Shape(wave, phase);
        // the saw's jump is smoothed over a sample, or its upper partials fold back as inharmonic whistles
        if (wave == Wave.Saw) value -= PolyBlep((phase + 0.5) % 1.0, Math.Abs(dt));
        phase += dt;
        phase -= Math.Floor(phase);
        return value;
    }

    public static double Shape(Wave wave, double p) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * p),
        Wave.Triangle => p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4,
        Wave.SoftSquare => Math.Tanh(3 * Math.Sin(2 * Math.PI * p)) * 1.0049,
        Wave.Saw => p < 0.5 ? 2 * p : 2 * p - 2,
        _ => 0,
    };

    /// <summary>Correction around a jump at phase 0 for a saw rising by 2 per cycle.</summary>
    internal static double PolyBlep(double phase, double dt)
    {
        if (dt <= 0) return 0;
        if (phase < dt)
        {
            double x = phase / dt;
            return x + x - x * x - 1;
        }
        if (phase > 1 - dt)
        {
            double x = (phase - 1) / dt;
            return x * x + x + x + 1;
        }
        return 0;
    }
}
