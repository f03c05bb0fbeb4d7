using Stackwell.Desktop.Art;
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Input;
using Stackwell.Desktop.Rendering;
using Stackwell.Game;
using SettingsStore = Stackwell.Platform.SettingsStore;

namespace Stackwell.Desktop.Window;

/// <summary>
/// What the window's game needs that needs no window, made on workers while the window and its GL context
/// open: the painted atlas, the settings, and the session with its input, already begun. The settings and
/// the replay to start from come first (the window's size is read from them); the session follows.
/// </summary>
internal sealed class WindowStart
{
    private readonly Task<Stored> _stored;
    private readonly Task<Prepared?> _session;

    private readonly HeldLog _log;
    // the data folder and whether it was there before this start: a start that fails leaves none behind
    private string? _dataDir;
    private bool _dataDirExisted = true;

    private WindowStart(HeldLog log, Task<PaintedAtlas> painting, Task<Stored> stored, Task<Prepared?> session)
    {
        _log = log;
        Painting = painting;
        _stored = stored;
        _session = session;
    }

    /// <summary>Starts the atlas, the fonts, the settings and the session on workers.</summary>
    public static WindowStart Begin(HostOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var held = new HeldLog(log);
        string? dataDir = options.DataDir ?? SettingsStore.DefaultDirectory(out _);
        bool existed = dataDir is null || Directory.Exists(dataDir);
        var stored = Task.Run(() => ReadStored(options, held));
        // a start that shows the menu first rebuilds a kept unfinished game, to offer it over the game itself
        var offer = KeptGameOffer.Applies(options) ? new KeptGameOffer() : null;
        if (dataDir is not null) offer?.ReadAhead(dataDir);
        var session = stored.ContinueWith(t => Prepare(options, held, t.Result, offer), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var painting = Task.Run(SpriteAtlas.Paint);
        // once the usual look is painted, a first start of this build paints the high-contrast sprites into the
        // start-up cache too, so switching that look on later reads them (a later start finds them kept)
        painting.ContinueWith(_ => SpriteAtlas.KeepContrast(StartCache.Default()), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return new WindowStart(held, painting, stored, session) { _dataDir = dataDir, _dataDirExisted = existed, _offer = offer };
    }

    /// <summary>Makes the window's graphics device quietly (see <see cref="DisplayCheck.CreateQuietly"/>); the workers' lines wait meanwhile.</summary>
    public void CreateDevice(Action create)
    {
        _log.Hold();
        try
        {
            DisplayCheck.CreateQuietly(create);
        }
        catch (Exception)
        {
            Abandon();
            throw;
        }
        finally
        {
            _log.Release();
        }
    }

    /// <summary>
    /// The window cannot open: the workers finish, the settings are let go, and a data folder that this start
    /// made is removed again, so a start that never showed a frame leaves nothing behind.
    /// </summary>
    private void Abandon()
    {
        // a kept game being rebuilt stops at its next slice; its held settings go with the store, unwritten
        _offer?.Cancel();
        try
        {
            _session.Wait();
        }
        catch (AggregateException)
        {
            // the start is failing already; its own failure is the one told
        }
        if (_stored.IsCompletedSuccessfully) _stored.Result.Settings.Dispose();
        if (_dataDirExisted || _dataDir is null) return;
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (Exception ex) when (SettingsStore.IsFileError(ex))
        {
            // left as it is: it holds nothing but what this start wrote
        }
    }

    public Task<PaintedAtlas> Painting { get; }

    /// <summary>The renderer's bold font set, read on a worker.</summary>
    public Task<FontStashSharp.FontSystem> Fonts { get; } = Task.Run(WorldRenderer.LoadFonts);

    /// <summary>The settings, the window as it was left and the replay to start from (waits for them; a refused replay throws here).</summary>
    public Stored Settings => _stored.GetAwaiter().GetResult();

    /// <summary>The begun session, or null when a replay is watched (the window makes its viewer itself).</summary>
    public Prepared? Session => _session.GetAwaiter().GetResult();

    /// <summary>The session is made (or its making failed): <see cref="Session"/> no longer waits.</summary>
    public bool SessionReady => _session.IsCompleted;

    /// <summary>The kept unfinished game being rebuilt on the worker, when the start offers one.</summary>
    public KeptGameOffer? Offer => _offer;

    private KeptGameOffer? _offer;

    /// <summary>The settings, the window's stored place and the replay named on the command line.</summary>
    internal sealed record Stored(SettingsStore Settings, StoredWindow Window, Replay? Source);

    /// <summary>
    /// The session, begun, with the input that plays it and the controls screen's editor. <paramref name="Offered"/>:
    /// it is the kept unfinished game, rebuilt and standing still, to be offered to the player over itself.
    /// </summary>
    internal sealed record Prepared(SessionHost Host, DesktopInput Input, BindingsEditor Controls, bool Offered = false);

    private static Stored ReadStored(HostOptions options, TextWriter log)
    {
        var settings = OpenSettings(options, log);
        var window = StoredWindow.Read(settings);
        var source = ReplaySource.Load(options, settings, out string? refused);
        if (refused is not null)
        {
            settings.Dispose();
            throw new ReplayRefusedException(refused);
        }
        return new Stored(settings, window, source);
    }

    private static Prepared? Prepare(HostOptions options, TextWriter log, Stored stored, KeptGameOffer? offer)
    {
        // a replay named on the command line opens in the viewer, which the window makes
        if (options.Play is not null && stored.Source is not null) return null;
        DesktopInput? input = null;
        BindingsEditor? controls = null;
        void Attach(SessionHost made)
        {
            input = new DesktopInput(Bindings.Load(stored.Settings, log.WriteLine));
            var i = input;
            controls = new BindingsEditor(i.Bindings, stored.Settings, b => i.Bindings = b, log.WriteLine);
            // the session set the process-wide state afresh: the controls table is the window's
            Services.Controls = controls;
            made.World.Log.Line += log.WriteLine;
        }
        bool kept = offer is not null && KeptGameOffer.Kept(stored.Settings);
        if (kept && offer!.Rebuild(options, stored.Settings, log.WriteLine, Attach) is { } rebuilt)
            return new Prepared(rebuilt, input!, controls!, Offered: true);
        // a resumed game is rebuilt in slices, a window frame each, under its progress panel; a kept game that could
        // not be read or rebuilt is not offered again by the menu
        var host = new SessionHost(options, stored.Settings, stored.Source) { RebuildInSteps = true, OfferKeptGame = !kept };
        Attach(host);
        host.Begin();
        return new Prepared(host, input!, controls!);
    }

    /// <summary>The store in --data-dir or the usual data folder; without a home folder, one that saves nothing.</summary>
    private static SettingsStore OpenSettings(HostOptions options, TextWriter log)
    {
        string? problem = null;
        string? dir = options.DataDir ?? SettingsStore.DefaultDirectory(out problem);
        if (dir is not null) return SettingsStore.Open(dir, log.WriteLine);
        log.WriteLine($"settings: no home folder ({problem}); playing without saving (--data-dir DIR saves there)");
        return SettingsStore.Unsaved("there is no home folder");
    }
}
