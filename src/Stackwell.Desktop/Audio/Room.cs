namespace Stackwell.Desktop.Audio;

/// <summary>
/// A small room for the music: parallel damped combs into two all-passes per side, a little
/// longer on the right for width. The loop runs through twice and the second pass is kept, so
/// the tail of the end is already ringing at the start and the loop stays seamless.
/// </summary>
internal static class Room
{
    private static readonly int[] Combs = [1116, 1277, 1422, 1557];
    private static readonly int[] AllPasses = [556, 341];
    private const int Spread = 23;
    private const double Feedback = 0.8;
    private const double Damp = 0.3;
    private const double InputGain = 0.05;

    public static void Apply(float[] left, float[] right, float wet)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        var mono = new float[left.Length];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (left[i] + right[i]);
        float[] wetL = Run(mono, 0), wetR = Run(mono, Spread);
        for (int i = 0; i < left.Length; i++)
        {
            left[i] += wet * wetL[i];
            right[i] += wet * wetR[i];
        }
    }

    private static float[] Run(float[] input, int spread)
    {
        var combs = Combs.Select(c => new float[c + spread]).ToArray();
        var allPasses = AllPasses.Select(a => new float[a + spread]).ToArray();
        var combAt = new int[combs.Length];
        var allPassAt = new int[allPasses.Length];
        var store = new double[combs.Length];
        var output = new float[input.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < input.Length; i++)
            {
                double x = input[i] * InputGain, sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buffer = combs[c];
                    double y = buffer[combAt[c]];
                    store[c] = y * (1 - Damp) + store[c] * Damp;
                    buffer[combAt[c]] = (float)(x + store[c] * Feedback);
                    if (++combAt[c] == buffer.Length) combAt[c] = 0;
                    sum += y;
                }
                for (int a = 0; a < allPasses.Length; a++)
                {
                    var buffer = allPasses[a];
                    double delayed = buffer[allPassAt[a]];
                    buffer[allPassAt[a]] = (float)(sum + delayed * 0.5);
                    sum = delayed - sum;
                    if (++allPassAt[a] == buffer.Length) allPassAt[a] = 0;
                }
                output[i] = (float)sum;
            }
        }
        return output;
    }
}
