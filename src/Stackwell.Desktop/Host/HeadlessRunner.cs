using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>Runs the game without a window or sound as fast as it can, one fixed 1/60 s frame at a time.</summary>
public static class HeadlessRunner
{
    public static RunReport Run(HostOptions options, TextWriter log) => Run(options, log, out _);

    /// <param name="mismatch">After "--play": where the playback parted from the recording, or null when it matched.</param>
    public static RunReport Run(HostOptions options, TextWriter log, out string? mismatch)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        using var settings = options.DataDir is { } dir ? SettingsStore.Open(dir, log.WriteLine) : SettingsStore.InMemory();
        var source = ReplaySource.Load(options, settings, out string? refused);
        if (refused is not null) throw new ReplayRefusedException(refused);
        var host = new SessionHost(options, settings, source);
        host.World.Log.Line += log.WriteLine;
        host.Begin();

        long frames = host.FrameLimit ?? HostOptions.DefaultHeadlessSeconds * 60L;
        var timer = new FrameTimer();
        var bench = options.BlastBench ? new BlastBench(host) : null;
        for (long i = 0; i < frames; i++)
        {
            bench?.BeforeStep();
            timer.Begin();
            var events = host.Step();
            timer.End(events);
            if (options.Games is int games && host.Games.CurrentGameLost)
            {
                // the lost game closes as the next one opens, so count it in first
                if (host.Games.Ended + 1 >= games) break;
                host.NextGame(host.Games.Ended + 1);
            }
        }
        host.End();
        host.World.NotifyApplicationQuit();
        mismatch = host.Mismatch;
        return host.Report(timer);
    }
}
