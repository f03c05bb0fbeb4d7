namespace Stackwell.Desktop.Audio;

/// <summary>
/// Look-ahead peak limiter for the stereo master bus. The gain needed by every sample is known a
/// short window before the sample leaves the delay line: a running minimum over that window,
/// smoothed by a moving average of the same length, reaches it in time without a step. The gain
/// then recovers slowly. The output never exceeds <see cref="Ceiling"/>.
/// </summary>
internal sealed class Limiter
{
    private readonly int _window;
    private readonly float[] _delayL;
    private readonly float[] _delayR;
    private readonly double[] _held;      // the released envelope over the last window, for the average
    private readonly double[] _need;      // required gain per frame in the window (ring)
    private readonly int[] _minQueue;     // indices into _need, increasing need (a monotonic queue)
    private readonly double _release;
    private int _queueHead;
    private int _queueCount;
    private long _frame;
    private double _envelope = 1;
    private double _heldSum;

    /// <param name="ceiling">Highest absolute sample value that leaves the limiter (linear, below 1).</param>
    /// <param name="lookAheadSeconds">How far ahead the limiter sees a peak; also its added latency.</param>
    /// <param name="releaseSeconds">Time constant of the gain's recovery after a peak.</param>
    public Limiter(float ceiling = 0.89125f, double lookAheadSeconds = 0.004, double releaseSeconds = 0.15)
    {
        Ceiling = ceiling;
        _window = Math.Max(2, Mix.Samples(lookAheadSeconds));
        _delayL = new float[_window - 1];
        _delayR = new float[_window - 1];
        _held = new double[_window];
        _need = new double[_window];
        _minQueue = new int[_window];
        Array.Fill(_held, 1.0);
        _heldSum = _window;
        _release = 1 - Math.Exp(-1.0 / (releaseSeconds * SoundSynth.SampleRate));
    }

    public float Ceiling { get; }

    /// <summary>Frames between a sample entering and leaving.</summary>
    public int Latency => _window - 1;

    /// <summary>Limits interleaved stereo in place.</summary>
    public void Process(Span<float> interleaved)
    {
        for (int i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var (l, r) = Next(interleaved[i], interleaved[i + 1]);
            interleaved[i] = l;
            interleaved[i + 1] = r;
        }
    }

    public (float Left, float Right) Next(float left, float right)
    {
        if (!float.IsFinite(left)) left = 0f;
        if (!float.IsFinite(right)) right = 0f;
        int slot = (int)(_frame % _window);

        float peak = Math.Max(Math.Abs(left), Math.Abs(right));
        double need = peak > Ceiling ? Ceiling / (double)peak : 1.0;
        PushNeed(slot, need);
        double windowMin = _need[_minQueue[_queueHead]];

        // falls at once to what the window needs, recovers slowly
        _envelope = Math.Min(windowMin, _envelope + (1 - _envelope) * _release);

        _heldSum += _envelope - _held[slot];
        _held[slot] = _envelope;
        double gain = Math.Min(1.0, _heldSum / _window);

        // a delay one frame shorter than the window: every envelope value averaged here saw this sample's need
        int tap = (int)(_frame % _delayL.Length);
        float outL = _delayL[tap], outR = _delayR[tap];
        _delayL[tap] = left;
        _delayR[tap] = right;
        _frame++;
        if ((_frame & 0xFFFF) == 0) Resum();

        // the average reaches each sample's need just as it leaves; the clamp only catches rounding
        return (Clamp(outL * (float)gain), Clamp(outR * (float)gain));
    }

    private float Clamp(float v) => Math.Clamp(v, -Ceiling, Ceiling);

    private void PushNeed(int slot, double need)
    {
        // drop the entry leaving the window, then everything that needs no less than the newcomer
        if (_queueCount > 0 && _minQueue[_queueHead] == slot)
        {
            _queueHead = (_queueHead + 1) % _window;
            _queueCount--;
        }
        while (_queueCount > 0)
        {
            int last = (_queueHead + _queueCount - 1) % _window;
            if (_need[_minQueue[last]] < need) break;
            _queueCount--;
        }
        _need[slot] = need;
        _minQueue[(_queueHead + _queueCount) % _window] = slot;
        _queueCount++;
    }

    /// <summary>Keeps the running sum from drifting over hours of play.</summary>
    private void Resum()
    {
        double sum = 0;
        foreach (double h in _held) sum += h;
        _heldSum = sum;
    }
}
