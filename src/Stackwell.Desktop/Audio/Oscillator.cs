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
        double value = Shape(wave, phase);
        phase += frequency / SoundSynth.SampleRate;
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
}
