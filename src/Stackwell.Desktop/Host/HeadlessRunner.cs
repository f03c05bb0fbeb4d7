using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>Runs the game without a window or sound as fast as it can, one fixed 1/60 s frame at a time.</summary>
public static class HeadlessRunner
{
    public static RunReport Run(HostOptions options, TextWriter log)
    {
        using var settings = options.DataDir is { } dir ? SettingsStore.Open(dir, log.WriteLine) : SettingsStore.InMemory();
        var host = new SessionHost(options, settings);
        host.World.Log.Line += log.WriteLine;
        host.Begin();

        long frames = options.FrameLimit ?? HostOptions.DefaultHeadlessSeconds * 60L;
        var timer = new FrameTimer();
        for (long i = 0; i < frames; i++)
        {
            timer.Begin();
            host.Step();
            timer.End();
        }
        host.World.NotifyApplicationQuit();
        return host.Report(timer);
    }
}
