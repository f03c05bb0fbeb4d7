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
        Assert.True(t.AllocatedBytesPerEventFrame >= 1000);
        Assert.NotNull(t.LineClearMsFirst);
        // no line clear after the warm-up
        Assert.Null(t.LineClearMsMaxWarm);
        Assert.True(t.UpdateMsP99 >= t.UpdateMsP50);
    }
}
