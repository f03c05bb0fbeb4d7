namespace Stackwell.Platform;

/// <summary>Scaled and unscaled frame time, owned by the world and stepped exactly.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// Frames per second the game asks the platform for; −1 is the platform's default. It lasts for
    /// the process. The desktop keeps its fixed 60 Hz step and draws at most this often.
    /// </summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 freezes scaled waits and moves; unscaled ones go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Sets the clock to a moment read earlier, so a replayed game sees the same times as the recorded one.</summary>
    public void Restore(double time, double unscaledTime, long frameCount, float timeScale)
    {
        Time = time;
        UnscaledTime = unscaledTime;
        FrameCount = frameCount;
        TimeScale = timeScale;
    }

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
    }
}
