/*
 * Checks how FrameTimer sorts times into buckets and splits its figures by kind of frame. The
 * first two tests call the static bucket functions directly. The other two put Begin and End
 * around each frame of a fresh timer, pass the frame's events to End, and read the figures from
 * Summary.
 */
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Tests.Host;

public class FrameTimerTests
{
    [Theory]
    [InlineData(0.00001)]
    [InlineData(0.0462)]
    [InlineData(1.5)]
    [InlineData(250.0)]
    public void A_time_lands_in_a_bucket_whose_top_is_within_a_percent_above_it(double ms)
    {
        double top = FrameTimer.BucketTop(FrameTimer.Bucket(ms));
        // The floor of 0.0001 ms takes over for tiny times, so 0.00001 may land in a bucket ten
        // times its size, while 1.5 needs a top of at most 1.51515.
        Assert.InRange(top, ms, Math.Max(ms * 1.0101, 0.0001));
    }

    [Fact]
    public void Times_beyond_the_last_bucket_stay_in_it()
    {
        Assert.Equal(FrameTimer.Bucket(1e9), FrameTimer.Bucket(1e12));
        Assert.Equal(0, FrameTimer.Bucket(0));
        Assert.Equal(0, FrameTimer.Bucket(-1));
    }

    [Fact]
    public void Steady_frames_and_frames_that_start_or_clear_are_summed_apart()
    {
        var timer = new FrameTimer();
        var kinds = new[] { FrameEvents.None, FrameEvents.SequenceStarted, FrameEvents.LineCleared, FrameEvents.None };
        foreach (var kind in kinds)
        {
            timer.Begin();
            // only the event frames allocate
            if (kind != FrameEvents.None) GC.KeepAlive(new byte[1000]);
            timer.End(kind);
        }
        var t = timer.Summary();
        Assert.Equal(4, timer.Frames);
        Assert.Equal(2, t.SteadyFrames);
        // Two event frames of 1000 bytes each average at least 1000. Dividing by all four frames
        // would give about half that and fail.
        Assert.True(t.AllocatedBytesPerEventFrame >= 1000);
        Assert.NotNull(t.LineClearMsFirst);
        // no line clear after the warm-up
        Assert.Null(t.LineClearMsMaxWarm);
        Assert.True(t.UpdateMsP99 >= t.UpdateMsP50);
    }

    [Theory]
    [InlineData(FrameEvents.LineCleared)]
    [InlineData(FrameEvents.RowRemoved)]
    [InlineData(FrameEvents.Blast)]
    public void Each_busy_frame_keeps_its_first_time_and_its_warm_maximum_in_its_own_figures(FrameEvents kind)
    {
        var timer = new FrameTimer();
        // one at the very start, one after the warm-up
        for (int i = 0; i <= FrameTimer.WarmFrames + 1; i++)
        {
            // Busy frames are number 0 and number WarmFrames + 1, one on each side of the warm-up.
            bool busy = i == 0 || i > FrameTimer.WarmFrames;
            timer.Begin();
            // a busy frame takes measurable time
            for (long t0 = System.Diagnostics.Stopwatch.GetTimestamp(); busy && System.Diagnostics.Stopwatch.GetTimestamp() - t0 < 1000;) { }
            timer.End(busy ? kind | FrameEvents.SequenceStarted : FrameEvents.None);
        }
        var t = timer.Summary();
        var figures = new[]
        {
            (FrameEvents.LineCleared, t.LineClearMsFirst, t.LineClearMsMaxWarm),
            (FrameEvents.RowRemoved, t.RowRemovedMsFirst, t.RowRemovedMsMaxWarm),
            (FrameEvents.Blast, t.BlastMsFirst, t.BlastMsMaxWarm),
        };
        foreach (var (k, first, warm) in figures)
        {
            Assert.Equal(k == kind, first is not null);
            Assert.Equal(k == kind, warm is not null);
        }
        // The loop runs WarmFrames + 2 frames and two are busy, so WarmFrames steady ones remain.
        Assert.Equal(FrameTimer.WarmFrames, t.SteadyFrames);
    }
}
