namespace Stackwell.Desktop.Audio;

/// <summary>Buffer helpers shared by effects and music.</summary>
internal static class Mix
{
    public const float PeakLimit = 0.95f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SoundSynth.SampleRate);

    public static double Time(int index) => index / (double)SoundSynth.SampleRate;

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0;
        foreach (float s in buffer) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty) return 0;
        double sum = 0;
        foreach (float s in buffer) sum += s * (double)s;
        return Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>
    /// Loudest RMS over any 50 ms window. Used for level matching because a long tail
    /// would otherwise make a sound seem quieter than it is heard.
    /// </summary>
    public static double PeakWindowRms(ReadOnlySpan<float> buffer)
    {
        int window = Math.Min(buffer.Length, Samples(0.05));
        if (window == 0) return 0;
        double sum = 0;
        for (int i = 0; i < window; i++) sum += buffer[i] * (double)buffer[i];
        double best = sum;
        for (int i = window; i < buffer.Length; i++)
        {
            sum += buffer[i] * (double)buffer[i] - buffer[i - window] * (double)buffer[i - window];
            best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / window);
    }

    public static void RemoveDc(Span<float> buffer)
    {
        if (buffer.IsEmpty) return;
        double mean = 0;
        foreach (float s in buffer) mean += s;
        mean /= buffer.Length;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)(buffer[i] - mean);
    }

    public static void Scale(Span<float> buffer, double gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)(buffer[i] * gain);
    }

    /// <summary>Raised-cosine fades so a clip starts and stops exactly at zero.</summary>
    public static void FadeEdges(Span<float> buffer, double fadeIn, double fadeOut)
    {
        int n = buffer.Length;
        int fin = Math.Min(n / 2, Samples(fadeIn));
        int fout = Math.Min(n / 2, Samples(fadeOut));
        for (int i = 0; i < fin; i++) buffer[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fin));
        for (int i = 0; i < fout; i++) buffer[n - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fout));
    }

    /// <summary>
    /// Final pass for a one-shot: strip DC, bring to a common perceived level
    /// (times <paramref name="loudness"/>), never exceed the peak limit, fade both ends.
    /// </summary>
    public static float[] FinishEffect(float[] buffer, double loudness)
    {
        const double targetWindowRms = 0.3;
        RemoveDc(buffer);
        double level = PeakWindowRms(buffer);
        if (level > 0)
        {
            double gain = targetWindowRms * loudness / level;
            float peak = Peak(buffer);
            if (peak * gain > PeakLimit) gain = PeakLimit / peak;
            Scale(buffer, gain);
        }
        FadeEdges(buffer, 0.0015, 0.012);
        return buffer;
    }

    /// <summary>Adds <paramref name="value"/> at <paramref name="index"/>, wrapping around so loops stay seamless.</summary>
    public static void AddWrapped(float[] buffer, int index, double value)
    {
        int i = index % buffer.Length;
        if (i < 0) i += buffer.Length;
        buffer[i] += (float)value;
    }
}
