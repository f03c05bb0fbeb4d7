using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>The replay a run starts from: the one "--play" names, or the kept game "--resume" goes on with.</summary>
public static class ReplaySource
{
    /// <summary>The replay, or null; <paramref name="refused"/> says why a named replay cannot be used.</summary>
    public static Replay? Load(HostOptions options, SettingsStore settings, out string? refused)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        refused = null;
        if (options.Play is { } path)
        {
            var r = Replay.Load(path, out var error);
            if (r is null) refused = "cannot play " + error;
            return r;
        }
        if (!options.Resume) return null;
        string? dir = settings.FilePath is { } f ? Path.GetDirectoryName(f) : null;
        if (dir is null)
        {
            refused = "--resume needs a data directory";
            return null;
        }
        var library = new ReplayLibrary(dir);
        if (!library.HasSuspended)
        {
            refused = $"no game to resume in {library.Folder}";
            return null;
        }
        var kept = library.LoadSuspended(out var why);
        if (kept is null) refused = "cannot resume: " + why;
        return kept;
    }
}

/// <summary>A replay named on the command line that cannot be played (damaged, from a newer version, missing).</summary>
public sealed class ReplayRefusedException : Exception
{
    public ReplayRefusedException() { }

    public ReplayRefusedException(string message) : base(message) { }

    public ReplayRefusedException(string message, Exception inner) : base(message, inner) { }
}
