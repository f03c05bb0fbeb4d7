using Stackwell.Desktop.Host;
using Stackwell.Game;
using SettingsStore = Stackwell.Platform.SettingsStore;

namespace Stackwell.Desktop.Window;

/// <summary>
/// A game left unfinished, rebuilt on a worker while the window opens, so the player is offered it over the game
/// itself and "Resume" plays on at once. Until the player takes it, the rebuilt session writes nothing: the settings
/// hold their changes, and the session is neither recorded nor ended, so "Not now" or closing the window leaves the
/// kept game and the saved data exactly as they were.
/// </summary>
internal sealed class KeptGameOffer
{
    /// <summary>Frames rebuilt between two looks at the progress and at a window closed meanwhile.</summary>
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(20);

    private volatile bool _cancelled;
    // written by the worker, read by the window's progress panel
    private double _progress;

    /// <summary>
    /// A start that shows the menu offers the kept game (the loading scene or the menu; no replay, resume, daily
    /// challenge, bot or recording asked for: those keep their own start).
    /// </summary>
    public static bool Applies(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Play is null && !options.Resume && options.Record is null && options.Bot is null && options.Daily is null
            && options.Scene is GameSession.LoadingScene or Levels.MenuScene;
    }

    /// <summary>Whether the data folder of <paramref name="settings"/> keeps an unfinished game.</summary>
    public static bool Kept(SettingsStore settings) => Library(settings) is { HasSuspended: true };

    private static ReplayLibrary? Library(SettingsStore settings) =>
        settings.FilePath is { } f && Path.GetDirectoryName(f) is { Length: > 0 } dir ? new ReplayLibrary(dir) : null;

    private Task<(Replay? Kept, string Why, string Folder)>? _read;

    /// <summary>
    /// Starts reading the kept game in <paramref name="dataDir"/> on a worker at once, beside the settings and the
    /// atlas: the reading is a fair part of the wait before the rebuild can start.
    /// </summary>
    public void ReadAhead(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        var library = new ReplayLibrary(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)));
        if (!library.HasSuspended) return;
        _read = Task.Run(() => (library.LoadSuspended(out var why), why, library.Folder));
    }

    /// <summary>How much of the kept game is rebuilt, 0 to 1.</summary>
    public double Progress => Volatile.Read(ref _progress);

    /// <summary>The window is closing: the rebuild stops at its next slice.</summary>
    public void Cancel() => _cancelled = true;

    public bool Cancelled => _cancelled;

    /// <summary>
    /// Reads and rebuilds the kept game: the session standing at the frame after its last recorded one, its
    /// settings' writes held. Null, after one line on <paramref name="log"/>, when it cannot be read or rebuilt
    /// (the kept file stays as it is). <paramref name="made"/> sees the session before it begins.
    /// </summary>
    public SessionHost? Rebuild(HostOptions options, SettingsStore settings, Action<string> log, Action<SessionHost> made)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(made);
        if (Library(settings) is not { HasSuspended: true } library) return null;
        // read ahead when it is the same folder's; it always is, but for a data folder that could not be told early
        var (kept, why) = _read is { } read && read.Result.Folder == library.Folder ? (read.Result.Kept, read.Result.Why) : (library.LoadSuspended(out var w), w);
        if (kept is null)
        {
            log("cannot resume: " + why);
            return null;
        }
        settings.HoldWrites();
        try
        {
            var host = new SessionHost(options with { Resume = true }, settings, kept) { RebuildInSteps = true };
            made(host);
            host.Begin();
            while (!host.Rebuild(Slice))
            {
                Volatile.Write(ref _progress, host.RebuildProgress);
                if (_cancelled) return host;
            }
            Volatile.Write(ref _progress, 1.0);
            return host;
        }
        catch (Exception ex)
        {
            settings.ReleaseWrites(keep: false);
            log($"cannot resume: the kept game could not be rebuilt ({ex.GetType().Name}: {ex.Message})");
            return null;
        }
    }
}
