namespace Stackwell.Desktop.Audio;

/// <summary>Amplitude envelopes as functions of time in seconds.</summary>
internal static class Envelope
{
    /// <summary>Linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Hit(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// Classic ADSR. The key is held for <paramref name="gate"/> seconds; release starts from
    /// whatever level the envelope had reached so short notes don't jump.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t, attack, decay, sustain);
        double fromLevel = Held(gate, attack, decay, sustain);
        double r = t - gate;
        return r >= release ? 0 : fromLevel * (1 - r / release);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1 - (1 - sustain) * (t / decay);
        return sustain;
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/>.</summary>
    public static double Glide(double t, double length, double from, double to)
    {
        double x = Math.Clamp(t / length, 0, 1);
        return from * Math.Pow(to / from, x);
    }
}
