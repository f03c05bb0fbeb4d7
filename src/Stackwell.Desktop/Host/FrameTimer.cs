using System.Diagnostics;

namespace Stackwell.Desktop.Host;

/// <summary>What a frame did besides playing on, for telling steady frames from the ones that start things.</summary>
[Flags]
public enum FrameEvents
{
    None = 0,
    /// <summary>A timed sequence or delayed call was started (a fall, a move, an effect).</summary>
    SequenceStarted = 1,
    /// <summary>A bottom line was cleared.</summary>
    LineCleared = 2,
    /// <summary>An explosive block went off (a chain counts once).</summary>
    Blast = 4,
    /// <summary>A line clear took its row away and let everything above drop.</summary>
    RowRemoved = 8,
    /// <summary>A scene object was made (a delivered block, a coin, an effect): its parts are new memory.</summary>
    ObjectCreated = 16,
}

/// <summary>
/// Times each frame's update and counts what it allocated on this thread. Times go into a fixed
/// histogram (about 1 % wide buckets), so a run of any length keeps the same few kilobytes.
/// </summary>
public sealed class FrameTimer
{
    /// <summary>Frames before these are the warm-up: the first line clear and start-up costs are kept apart.</summary>
    public const int WarmFrames = 600;

    private const double LowestMs = 0.0001;
    private const double Growth = 1.01;
    private const int BucketCount = 2048;
    private static readonly double LogGrowth = Math.Log(Growth);

    private readonly long[] _buckets = new long[BucketCount];
    private long _frames;
    private long _start;
    private long _allocStart;
    private long _allocated;
    private long _steadyFrames;
    private long _steadyAllocated;
    private long _allocatingSteadyFrames;
    private long _eventFrames;
    private long _eventAllocated;
    private double _totalMs;
    private double _warmMs;
    private double _maxWarmMs;
    private double _lineClearFirstMs = -1;
    private double _lineClearMaxWarmMs;
    private double _rowFirstMs = -1;
    private double _rowMaxWarmMs;
    private double _blastFirstMs = -1;
    private double _blastMaxWarmMs;

    public long Frames => _frames;

    public void Begin()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    public void End(FrameEvents events = FrameEvents.None)
    {
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        double ms = Stopwatch.GetElapsedTime(_start, end).TotalMilliseconds;
        _allocated += allocated;
        _totalMs += ms;
        _buckets[Bucket(ms)]++;
        bool warm = _frames >= WarmFrames;
        if (warm) _warmMs += ms;
        if (warm && ms > _maxWarmMs) _maxWarmMs = ms;
        if ((events & FrameEvents.LineCleared) != 0)
        {
            if (_lineClearFirstMs < 0) _lineClearFirstMs = ms;
            else if (warm && ms > _lineClearMaxWarmMs) _lineClearMaxWarmMs = ms;
        }
        if ((events & FrameEvents.RowRemoved) != 0)
        {
            if (_rowFirstMs < 0) _rowFirstMs = ms;
            else if (warm && ms > _rowMaxWarmMs) _rowMaxWarmMs = ms;
        }
        if ((events & FrameEvents.Blast) != 0)
        {
            if (_blastFirstMs < 0) _blastFirstMs = ms;
            else if (warm && ms > _blastMaxWarmMs) _blastMaxWarmMs = ms;
        }
        if (events == FrameEvents.None)
        {
            _steadyFrames++;
            _steadyAllocated += allocated;
            if (allocated > 0) _allocatingSteadyFrames++;
        }
        else
        {
            _eventFrames++;
            _eventAllocated += allocated;
        }
        _frames++;
    }

    /// <summary>Over the frames after the warm-up when there are any (start-up and first-time costs aside), else over all.</summary>
    private double FramesPerSecond()
    {
        long warmFrames = _frames - WarmFrames;
        if (warmFrames > 0 && _warmMs > 0) return Math.Round(warmFrames / (_warmMs / 1000.0));
        return _totalMs <= 0 ? 0 : Math.Round(_frames / (_totalMs / 1000.0));
    }

    internal static int Bucket(double ms)
    {
        if (ms <= LowestMs) return 0;
        int b = 1 + (int)(Math.Log(ms / LowestMs) / LogGrowth);
        return Math.Min(b, BucketCount - 1);
    }

    /// <summary>The upper bound of a bucket: a percentile never reads lower than what was measured.</summary>
    internal static double BucketTop(int bucket) => bucket == 0 ? LowestMs : LowestMs * Math.Pow(Growth, bucket);

    /// <summary>Nearest-rank percentile, to the bucket's width.</summary>
    public double Percentile(double p)
    {
        if (_frames == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * _frames), 1, _frames);
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += _buckets[i];
            if (seen >= rank) return BucketTop(i);
        }
        return BucketTop(BucketCount - 1);
    }

    public RunTimings Summary(WindowTimings? window = null)
    {
        if (_frames == 0) return new RunTimings { PeakResidentMiB = ProcessFigures.PeakResidentMiB(), Window = window };
        return new RunTimings
        {
            UpdateMsP50 = Math.Round(Percentile(0.50), 4),
            UpdateMsP99 = Math.Round(Percentile(0.99), 4),
            UpdateMsMaxWarm = Math.Round(_maxWarmMs, 4),
            LineClearMsFirst = _lineClearFirstMs < 0 ? null : Math.Round(_lineClearFirstMs, 4),
            LineClearMsMaxWarm = _lineClearMaxWarmMs <= 0 ? null : Math.Round(_lineClearMaxWarmMs, 4),
            RowRemovedMsFirst = _rowFirstMs < 0 ? null : Math.Round(_rowFirstMs, 4),
            RowRemovedMsMaxWarm = _rowMaxWarmMs <= 0 ? null : Math.Round(_rowMaxWarmMs, 4),
            BlastMsFirst = _blastFirstMs < 0 ? null : Math.Round(_blastFirstMs, 4),
            BlastMsMaxWarm = _blastMaxWarmMs <= 0 ? null : Math.Round(_blastMaxWarmMs, 4),
            UpdateFramesPerSecond = FramesPerSecond(),
            AllocatedBytesPerFrame = Math.Round((double)_allocated / _frames, 1),
            SteadyFrames = _steadyFrames,
            AllocatedBytesPerSteadyFrame = _steadyFrames == 0 ? 0 : Math.Round((double)_steadyAllocated / _steadyFrames, 1),
            AllocatingSteadyFrames = _allocatingSteadyFrames,
            AllocatedBytesPerEventFrame = _eventFrames == 0 ? 0 : Math.Round((double)_eventAllocated / _eventFrames, 1),
            PeakResidentMiB = ProcessFigures.PeakResidentMiB(),
            Window = window,
        };
    }
}
