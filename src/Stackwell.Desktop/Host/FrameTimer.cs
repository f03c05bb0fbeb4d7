using System.Diagnostics;

namespace Stackwell.Desktop.Host;

/// <summary>Times each frame's update and counts what it allocated on this thread.</summary>
public sealed class FrameTimer
{
    private readonly List<double> _ms = new();
    private long _start;
    private long _allocStart;
    private long _allocated;

    public long Frames => _ms.Count;

    public void Begin()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long end = Stopwatch.GetTimestamp();
        _allocated += GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _ms.Add(Stopwatch.GetElapsedTime(_start, end).TotalMilliseconds);
    }

    public RunTimings Summary()
    {
        if (_ms.Count == 0) return new RunTimings();
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return new RunTimings
        {
            UpdateMsP50 = Math.Round(Percentile(sorted, 0.50), 4),
            UpdateMsP99 = Math.Round(Percentile(sorted, 0.99), 4),
            AllocatedBytesPerFrame = Math.Round((double)_allocated / sorted.Length, 1),
        };
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
