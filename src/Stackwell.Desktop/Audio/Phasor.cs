namespace Stackwell.Desktop.Audio;

/// <summary>
/// Fixed-frequency sine by rotating a unit vector: no Math.Sin per sample, which matters for
/// the hundreds of notes in a music loop. Drift is negligible over a few seconds.
/// </summary>
internal struct Phasor
{
    private readonly double cosStep;
    private readonly double sinStep;
    private double c;
    private double s;

    public Phasor(double hz)
    {
        double w = 2 * Math.PI * hz / SoundSynth.SampleRate;
        cosStep = Math.Cos(w);
        sinStep = Math.Sin(w);
        c = 1;
        s = 0;
    }

    public readonly double Sin => s;
    public readonly double Cos => c;

    public void Advance()
    {
        double nc = c * cosStep - s * sinStep;
        s = s * cosStep + c * sinStep;
        c = nc;
    }
}

/// <summary>Linear attack then exponential decay, computed by recurrence.</summary>
internal struct DecayEnvelope
{
    private readonly int attackSamples;
    private readonly double factor;
    private double level;
    private int index;

    public DecayEnvelope(double attack, double tau)
    {
        attackSamples = Math.Max(1, Mix.Samples(attack));
        factor = Math.Exp(-1.0 / (tau * SoundSynth.SampleRate));
        level = 1;
        index = 0;
    }

    public double Next()
    {
        if (index < attackSamples) return index++ / (double)attackSamples;
        double v = level;
        level *= factor;
        return v;
    }
}
