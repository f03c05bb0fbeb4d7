/*
 * Smooths a signal one sample at a time toward its input, with both filter outputs sharing one
 * running state, so call only one of them per sample.
 */
namespace Stackwell.Desktop.Audio;

/// <summary>One-pole filter; cheap enough to retune every sample for sweeps.</summary>
internal struct OnePole
{
    private double coefficient;
    private double state;

    public OnePole(double cutoffHz)
    {
        coefficient = 0;
        state = 0;
        SetCutoff(cutoffHz);
    }

    public void SetCutoff(double cutoffHz)
    {
        // The clamp keeps the coefficient between 0 and about 0.94, so the state never overshoots
        // its input.
        double fc = Math.Clamp(cutoffHz, 1, SoundSynth.SampleRate * 0.45);
        coefficient = 1 - Math.Exp(-2 * Math.PI * fc / SoundSynth.SampleRate);
    }

    public double LowPass(double x)
    {
        state += coefficient * (x - state);
        return state;
    }

    public double HighPass(double x) => x - LowPass(x);
}
