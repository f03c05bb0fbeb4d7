using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SkiaSharp;
using Stackwell.Desktop.Audio;
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Input;
using Stackwell.Desktop.Rendering;
using SettingsStore = Stackwell.Platform.SettingsStore;
using GameTime = Microsoft.Xna.Framework.GameTime;
using Levels = Stackwell.Game.Levels;
using ReplaysMenu = Stackwell.Game.ReplaysMenu;

namespace Stackwell.Desktop.Window;

/// <summary>The game in a resizable window: a fixed 60 Hz update, the virtual screen letterboxed, sound if there is a device.</summary>
public sealed class StackwellGame : Microsoft.Xna.Framework.Game
{
    private readonly HostOptions _options;
    private readonly TextWriter _log;
    private readonly GraphicsDeviceManager _graphics;
    private SessionHost _host;
    private ReplayViewer? _viewer;
    private long _ticks;
    private DesktopInput _input;
    private readonly FrameTimer _timer = new();
    private long? _frameLimit;
    private WorldRenderer? _renderer;
    // painted on a worker from the start, while the window and its GL context open
    private Task<Stackwell.Desktop.Art.PaintedAtlas>? _painting;
    private long _drawnFrames;
    private long _spritesDrawn;
    private long _layeredDrawn;
    private double _firstFrameMs;
    private TimeSpan _cpuAtSecond, _mainCpuAtSecond;
    private long _framesAtSecond;
    private SoundOutput? _sound;
    private bool _hadFocus;
    private bool _backgrounded;
    private bool _toggleHeld;
    private bool _toggleRequested;
    private bool _quitNotified;
    private readonly SettingsStore _settings;
    private readonly WindowState _window;
    private readonly WindowGeometry _geometry;
    private volatile bool _exitRequested;
    private bool _screenshotTaken;
    private int _framesFinished;
    private bool _switching;
    private ResumeProgress? _resuming;
    // a kept unfinished game rebuilt while the window opened, standing still under its card until the player chooses
    private SessionHost? _offered;
    private ResumeCard? _card;
    private System.Diagnostics.Stopwatch? _sinceResumeChosen;
    // whether the menus of this run still offer the kept game: not once the player has answered the offer
    private bool _offerKeptGame = true;
    private bool _cardShown;

    public StackwellGame(HostOptions options, TextWriter log) : this(options, log, WindowStart.Begin(options, log))
    {
    }

    /// <param name="start">The settings, the session and the atlas, under way on workers while the window opens.</param>
    internal StackwellGame(HostOptions options, TextWriter log, WindowStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _options = options;
        _log = log;
        _start = start;
        _painting = start.Painting;
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            // everything is drawn in order with depth testing off: a depth buffer would be a second window-sized
            // picture held for nothing
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        var stored = start.Settings;
        _settings = stored.Settings;
        int dw = DisplayWidth(), dh = DisplayHeight();
        _geometry = stored.Window.Fit(Letterbox.DefaultWindowSize(dw, dh), dw, dh);
        _window = new WindowState(_geometry);
        (WindowWidth, WindowHeight) = (_geometry.Width, _geometry.Height);
        _graphics.PreferredBackBufferWidth = WindowWidth;
        _graphics.PreferredBackBufferHeight = WindowHeight;
        _graphics.IsFullScreen = _window.SetFullscreen(options.Fullscreen || _geometry.Fullscreen).Fullscreen;

        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Stackwell";
        // made here rather than when the game runs, so that a missing OpenGL is one line, not an X error
        start.CreateDevice(((IGraphicsDeviceManager)_graphics).CreateDevice);

        if (options.Play is not null && stored.Source is not null)
        {
            // a replay named on the command line opens in the viewer
            _input = new DesktopInput(Bindings.Load(_settings, log.WriteLine));
            _controls = new BindingsEditor(_input.Bindings, _settings, b => _input.Bindings = b, log.WriteLine);
            _viewer = OpenViewer(stored.Source);
            _host = _viewer.Host;
            _frameLimit = options.FrameLimit;
            Stackwell.Game.Services.Controls = _controls;
        }
        else
        {
            // the session is made and begun on a worker (see WindowStart); it is taken once the window is open
            _input = null!;
            _controls = null!;
            _host = null!;
            _frameLimit = options.FrameLimit;
        }
    }

    private readonly WindowStart _start;

    /// <summary>
    /// The session made on a worker while the window opened: waited for once, before the first frame, or, while a
    /// kept game is rebuilt there, once it is (the window shows the rebuild's progress meanwhile).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_host))]
    private void TakeSession(bool closing = false)
    {
        // a replay's viewer brings its own session
        if (_host is not null) return;
        var prepared = _start.Session ?? throw new InvalidOperationException("the session was not made");
        _host = prepared.Host;
        _input = prepared.Input;
        _controls = prepared.Controls;
        _frameLimit = _host.FrameLimit;
        _offerKeptGame = ReplaysMenu.OfferKeptGame;
        if (!prepared.Offered) return;
        // the kept game is offered here, over itself: no menu offers it again this run
        _offered = _host;
        _offerKeptGame = false;
        if (closing) return;
        _card = new ResumeCard(_host.World);
    }

    /// <summary>Whether this start rebuilds a kept game on the worker, so the window does not wait for the session to open.</summary>
    private bool RebuildsKeptGame => _viewer is null && _start.Offer is not null && KeptGameOffer.Kept(_settings);

    private BindingsEditor _controls;

    /// <summary>The line the window shows while nothing is saved, or null.</summary>
    public string? SavingNotice => _settings.NotSavingReason is null ? null : "Progress cannot be saved";

    /// <summary>The windowed size at start-up: the one the player left, or one that suits the display.</summary>
    public int WindowWidth { get; }

    public int WindowHeight { get; }

    public RunReport? FinalReport { get; private set; }

    private static int DisplayWidth()
    {
        try { return GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width; }
        catch (Exception) { return 0; }
    }

    private static int DisplayHeight()
    {
        try { return GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height; }
        catch (Exception) { return 0; }
    }

    /// <summary>Ends the game at the next frame as closing the window would (safe from any thread).</summary>
    public void RequestExit() => _exitRequested = true;

    protected override void LoadContent()
    {
        if (_geometry.X is int x && _geometry.Y is int y && !_graphics.IsFullScreen) Window.Position = new Point(x, y);
        Window.ClientSizeChanged += (_, _) =>
        {
            // sizes seen while switching belong to the switch, not to the player
            if (!_graphics.IsFullScreen && !_switching) _window.Resized(Window.ClientBounds.Width, Window.ClientBounds.Height);
        };
        WindowIcon.Set(Window.Handle, _log.WriteLine);
        // The window opens at one size and is then set to its own; a software GL takes the new size only
        // at a buffer swap, so the first real frame would be drawn into the old, smaller buffer and show
        // half the picture. One black swap while the game is still loading lets it catch up.
        GraphicsDevice.Clear(Color.Black);
        GraphicsDevice.Present();
        _renderer = new WorldRenderer(GraphicsDevice, _log.WriteLine, _painting, _start.Fonts);
        _painting = null;
        if (!RebuildsKeptGame) TakeSession();
        Window.KeyDown += (_, e) =>
        {
            if (_viewer is { } v) v.OnKeyDown(e.Key);
            else _input?.OnKeyDown(e.Key);
            // from the key events, so a tap shorter than a frame still toggles; a held key toggles once
            if (IsFullscreenKey(e.Key) && !_toggleHeld) _toggleRequested = true;
            if (IsFullscreenKey(e.Key)) _toggleHeld = true;
        };
        Window.KeyUp += (_, e) =>
        {
            if (e.Key is Keys.F11 or Keys.Enter) _toggleHeld = false;
        };
        MouseClickWatch.Install(_log.WriteLine);
        _log.WriteLine($"window {WindowWidth}x{WindowHeight}");
    }

    protected override void Update(GameTime gameTime)
    {
        TrackFocus();
        HandleFullscreenKeys();
        if (!_graphics.IsFullScreen) _window.Moved(Window.Position.X, Window.Position.Y);
        if (Finished)
        {
            // a minimised window may not draw: do not wait on it for ever
            if (++_framesFinished > 30) Exit();
            return;
        }
        if (_backgrounded)
        {
            _sound?.Update(background: true);
            return;
        }

        var box = CurrentLetterbox();
        if (_host is null)
        {
            if (!_start.SessionReady)
            {
                // the kept game is still being rebuilt on the worker: its progress, a few times a second
                _resuming ??= new ResumeProgress();
                if (!_resuming.DrawDue) SuppressDraw();
                base.Update(gameTime);
                return;
            }
            TakeSession();
            if (_resuming is { TimesDrawn: > 0 } drawn) _host.World.Log.Info($"the rebuild's progress was drawn {drawn.TimesDrawn} time{(drawn.TimesDrawn == 1 ? "" : "s")}");
            _resuming = null;
            // the wait is not owed to the game
            ResetElapsedTime();
        }
        if (_card is { } card)
        {
            UpdateCard(card, box);
            _sound?.Update();
            base.Update(gameTime);
            return;
        }
        if (_host.Rebuilding)
        {
            // a resumed game is rebuilt a slice per window frame, with its progress drawn over it
            _resuming ??= new ResumeProgress();
            // slices back to back, not one per 1/60 s tick (a slow tick would be caught up before any drawing)
            IsFixedTimeStep = false;
            if (_host.Rebuild(ResumeProgress.SliceBudget)) IsFixedTimeStep = true;
            // no time is owed to a slice, nor to the scene load before the first one: a tick that found time owed
            // would run the whole rebuild in its catch-up updates, and never draw the panel; once it is done, the
            // game goes on from now
            ResetElapsedTime();
            // the time goes to the rebuild: the panel is redrawn a few times a second
            if (!_resuming.DrawDue) SuppressDraw();
            _sound?.Update();
            base.Update(gameTime);
            return;
        }
        if (_resuming is { TimesDrawn: > 0 } shown) _host.World.Log.Info($"the rebuild's progress was drawn {shown.TimesDrawn} time{(shown.TimesDrawn == 1 ? "" : "s")}");
        _resuming = null;
        _ticks++;
        if (_viewer is { } viewer)
        {
            _timer.Begin();
            viewer.Update(box, IsActive || !_hadFocus);
            _timer.End();
            if (viewer.HandedOver) HandOver();
            else if (viewer.Left) SwitchTo(NewMainHost());
            _sound?.Update();
            base.Update(gameTime);
            return;
        }
        _input.Poll(_host.World, box, IsActive || !_hadFocus, _host.World.Scenes.Current == Levels.MenuScene);
        _timer.Begin();
        var events = _host.Step();
        _timer.End(events);
        if (_sinceResumeChosen is { } chosen)
        {
            _host.World.Log.Info($"the unfinished game plays on at frame {_host.Frames}, {chosen.Elapsed.TotalMilliseconds:0} ms after Resume was chosen");
            _sinceResumeChosen = null;
        }
        HandleSessionRequest();
        // a game taken over from a replay ends in the replay's menu: back to the player's own
        if (_host.IsPractice && _host.World.Scenes.Current == Levels.MenuScene) SwitchTo(NewMainHost());
        _sound?.Update();
        SkipDrawBelowTargetRate();
        base.Update(gameTime);
    }

    /// <summary>
    /// A window frame under the card of a kept game: the card takes the input and runs; the game stands still. "Resume"
    /// hands the game to the player from its next frame; "Not now" opens the menu, leaving the kept game as it was.
    /// </summary>
    private void UpdateCard(ResumeCard card, Letterbox box)
    {
        _ticks++;
        _input.Poll(card.World, box, IsActive || !_hadFocus, isMenu: true);
        card.Step();
        if (card.Chosen == ResumeCard.Choice.None) return;
        card.Close();
        _card = null;
        _offered = null;
        if (card.Chosen == ResumeCard.Choice.Resume)
        {
            // what the rebuild changed in the settings is the player's now, written at once
            _settings.ReleaseWrites(keep: true);
            _sinceResumeChosen = System.Diagnostics.Stopwatch.StartNew();
            _sound = _sound?.MoveTo(_host.World);
            return;
        }
        _settings.ReleaseWrites(keep: false);
        _host.World.Log.Info("the unfinished game stays kept for another time");
        SwitchTo(NewMainHost());
    }

    /// <summary>
    /// The sound device opens once the first frame is on screen: the game starts silent, and the music
    /// fades in once it is synthesized (on workers, from then on).
    /// </summary>
    private void OpenSoundOnce()
    {
        if (_soundOpened) return;
        _soundOpened = true;
        // under the card only the card's own sounds play; the game's come in as it plays on
        _sound = SoundOutput.TryCreate(_card?.World ?? _host.World, _log.WriteLine);
    }

    private bool _soundOpened;

    /// <summary>
    /// The game's target frame rate: the update stays a fixed 60 Hz (the rules need it), so a lower
    /// target only draws less often (30 draws every other update); the last frame of a timed run is always drawn.
    /// </summary>
    private void SkipDrawBelowTargetRate()
    {
        int target = _host.World.Time.TargetFrameRate;
        if (target <= 0 || target >= 60) return;
        if (_frameLimit is long limit && _host.Frames >= limit) return;
        long every = (60 + target - 1) / target;
        if (_host.Frames % every != 0) SuppressDraw();
    }

    private ReplayViewer OpenViewer(Stackwell.Game.Replay replay)
    {
        var viewer = new ReplayViewer(replay, r => Logged(new SessionHost(_options with { Play = "replay", Resume = false, Record = null, Bot = null }, SettingsStore.InMemory(), r)));
        viewer.SessionChanged += SwitchTo;
        return viewer;
    }

    private SessionHost NewMainHost()
    {
        _viewer = null;
        var host = Logged(new SessionHost(_options with { Play = null, Resume = false, Record = null, Bot = null, Daily = null, SceneChoice = Levels.MenuScene }, _settings)
        {
            OfferKeptGame = _offerKeptGame,
        });
        host.Begin();
        return host;
    }

    private void SwitchTo(SessionHost host)
    {
        if (ReferenceEquals(host, _host)) return;
        _host = host;
        _sound = _sound?.MoveTo(host.World);
    }

    /// <summary>A new session's log lines go where the window's do, from its first line on.</summary>
    private SessionHost Logged(SessionHost host)
    {
        host.World.Log.Line += _log.WriteLine;
        // a new session starts the process-wide state afresh: the controls table is the window's
        if (_controls is not null) Stackwell.Game.Services.Controls = _controls;
        return host;
    }

    private Stackwell.Game.ReplayLibrary? PlayerLibrary() =>
        _settings.FilePath is { } f && Path.GetDirectoryName(f) is { Length: > 0 } dir ? new Stackwell.Game.ReplayLibrary(dir, _log.WriteLine) : null;

    private void HandOver()
    {
        _viewer = null;
        _host.TakeOver(PlayerLibrary());
    }

    /// <summary>The menu asked for a replay to watch or for the unfinished game: each runs in a session of its own.</summary>
    private void HandleSessionRequest()
    {
        var kind = Stackwell.Game.SessionRequest.Pending;
        if (kind == Stackwell.Game.SessionRequest.Kind.None) return;
        // a "Not now" said to the menu's card holds for the menus that come after this session
        if (_host.IsPlayersOwn) _offerKeptGame &= ReplaysMenu.OfferKeptGame;
        string? path = Stackwell.Game.SessionRequest.ReplayPath;
        var inMemory = Stackwell.Game.SessionRequest.Replay;
        Stackwell.Game.SessionRequest.Clear();
        // the player's progress is safe on disk before another session takes the statics
        Stackwell.Game.SaveSystem.SaveData();
        if (kind == Stackwell.Game.SessionRequest.Kind.PlayReplay && inMemory is not null)
        {
            KeepReport();
            _viewer = OpenViewer(inMemory);
            SwitchTo(_viewer.Host);
        }
        else if (kind == Stackwell.Game.SessionRequest.Kind.PlayReplay && path is not null)
        {
            if (Stackwell.Game.Replay.Load(path, out var error) is not { } replay)
            {
                _log.WriteLine("cannot play " + error);
                return;
            }
            KeepReport();
            _viewer = OpenViewer(replay);
            SwitchTo(_viewer.Host);
        }
        else if (kind == Stackwell.Game.SessionRequest.Kind.Resume)
        {
            var resume = _options with { Play = null, Resume = true, Record = null, Bot = null, Daily = null, SceneChoice = null };
            var kept = ReplaySource.Load(resume, _settings, out var refused);
            if (kept is null)
            {
                _log.WriteLine(refused ?? "nothing to resume");
                return;
            }
            KeepReport();
            var host = Logged(new SessionHost(resume, _settings, kept) { RebuildInSteps = true });
            host.Begin();
            SwitchTo(host);
        }
    }

    /// <summary>The player's sessions left for another so far (a replay watched, a game resumed): the run's report goes on from them.</summary>
    private RunReport? _earlier;

    /// <summary>The player's session is about to give way: its figures are taken while the game's statics are still its own.</summary>
    private void KeepReport()
    {
        if (!_host.IsPlayersOwn) return;
        var report = _host.Report(_timer);
        _earlier = _earlier is null ? report : _earlier.Then(report);
    }

    /// <summary>The run's report: the player's sessions, not the replays watched in between (a window opened on a replay reports that).</summary>
    private RunReport RunReportNow()
    {
        var current = _host.Report(_timer, WindowFigures());
        if (_earlier is null) return current;
        var run = _host.IsPlayersOwn ? _earlier.Then(current) : _earlier;
        return run with { Timings = current.Timings };
    }

    private void TrackFocus()
    {
        // without a window manager the window may never be active: only a real loss of focus pauses
        if (IsActive)
        {
            if (_backgrounded)
            {
                _backgrounded = false;
                NotifyBackground(false);
            }
            _hadFocus = true;
        }
        else if (_hadFocus && !_backgrounded)
        {
            _backgrounded = true;
            // a replay being watched stops where it is; the game it shows is not told
            if (_viewer is not null) _viewer.Paused = true;
            NotifyBackground(true);
        }
    }

    /// <summary>
    /// The game is told it went to the background or came back; a kept game still being rebuilt or offered is not:
    /// no frame of it runs meanwhile, and the player who takes it plays on from where it stands.
    /// </summary>
    private void NotifyBackground(bool paused)
    {
        if (_host is null || _offered is not null) return;
        _host.NotifyApplicationPause(paused);
    }

    private static bool IsFullscreenKey(Keys key) =>
        key == Keys.F11 || (key == Keys.Enter && DesktopInput.AltHeld(Keyboard.GetState()));

    private void HandleFullscreenKeys()
    {
        if (!_toggleRequested) return;
        _toggleRequested = false;
        SetFullscreen(!_graphics.IsFullScreen);
    }

    private void SetFullscreen(bool on)
    {
        // the windowed size and place are taken before fullscreen changes them
        if (on && !_graphics.IsFullScreen) _window.Moved(Window.Position.X, Window.Position.Y);
        var back = _window.SetFullscreen(on);
        _switching = true;
        try
        {
            _graphics.IsFullScreen = on;
            if (!on)
            {
                _graphics.PreferredBackBufferWidth = back.Width;
                _graphics.PreferredBackBufferHeight = back.Height;
            }
            _graphics.ApplyChanges();
            if (!on && back.X is int x && back.Y is int y) Window.Position = new Point(x, y);
        }
        finally
        {
            _switching = false;
        }
    }

    private bool Finished => _exitRequested || (_frameLimit is long limit && _ticks >= limit);

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null) return;
        // one pass: the virtual screen is drawn straight into the window's letterbox
        var box = CurrentLetterbox();
        if (_resuming is { Visible: true } resuming && (_host is null || _host.Rebuilding))
        {
            // the game is still being rebuilt: its progress alone, on a plain screen
            GraphicsDevice.Clear(Color.Black);
            _renderer.DrawOverlay(resuming.Items(_host?.RebuildProgress ?? _start.Offer?.Progress ?? 0.0), box);
            resuming.Drawn();
        }
        else DrawPicture(box);
        _spritesDrawn += _renderer.SpritesLastFrame;
        _layeredDrawn += _renderer.LayeredLastFrame;
        base.Draw(gameTime);

        if (Finished)
        {
            TakeScreenshot();
            Exit();
        }
    }

    /// <summary>The game's picture, with the replay bar or the card of a kept game over it.</summary>
    private void DrawPicture(Letterbox box)
    {
        if (_renderer is null) return;
        if (_host is null)
        {
            GraphicsDevice.Clear(Color.Black);
            return;
        }
        _renderer.Draw(_host.World, box, SavingNotice, _card?.World);
        if (_viewer is not null) _renderer.DrawOverlay(_viewer.Bar(), box);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // the frame is complete once presented
        _drawnFrames++;
        if (_drawnFrames == 1) _firstFrameMs = SinceProcessStart();
        if (_card is not null && !_cardShown)
        {
            _cardShown = true;
            _host.World.Log.Info($"the unfinished game is offered {SinceProcessStart():0} ms after the start");
        }
        // the sound follows a session: a kept game still being rebuilt on the worker waits for it
        if (_host is not null) OpenSoundOnce();
        if (_drawnFrames == 60)
        {
            _framesAtSecond = _drawnFrames;
            _cpuAtSecond = ProcessFigures.ProcessCpu();
            _mainCpuAtSecond = ProcessFigures.MainThreadCpu();
        }
    }

    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds, 1);
    }

    private WindowTimings WindowFigures()
    {
        long frames = _drawnFrames - _framesAtSecond;
        bool measured = _framesAtSecond > 0 && frames > 0;
        return new WindowTimings
        {
            FirstFrameMs = _firstFrameMs,
            DrawnFrames = _drawnFrames,
            ProcessCpuMsPerFrame = measured ? Math.Round((ProcessFigures.ProcessCpu() - _cpuAtSecond).TotalMilliseconds / frames, 2) : 0,
            MainThreadCpuMsPerFrame = measured ? Math.Round((ProcessFigures.MainThreadCpu() - _mainCpuAtSecond).TotalMilliseconds / frames, 2) : 0,
            SpritesPerFrame = _drawnFrames == 0 ? 0 : Math.Round((double)_spritesDrawn / _drawnFrames, 1),
            LayeredPerFrame = _drawnFrames == 0 ? 0 : Math.Round((double)_layeredDrawn / _drawnFrames, 1),
        };
    }

    /// <summary>The asked-for screenshot, once: at the frame limit, or of the last frame when the window is closed first.</summary>
    private void TakeScreenshot()
    {
        if (_screenshotTaken || _options.Screenshot is not { } file) return;
        _screenshotTaken = true;
        SaveScreenshot(file);
    }

    private void SaveScreenshot(string file)
    {
        try
        {
            // the back buffer may have been presented already: draw the last frame into it again
            DrawPicture(CurrentLetterbox());
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            var span = bitmap.GetPixelSpan();
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                span[i * 4] = c.R;
                span[i * 4 + 1] = c.G;
                span[i * 4 + 2] = c.B;
                span[i * 4 + 3] = 255;
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            string full = Path.GetFullPath(file);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            using var stream = File.Create(full);
            png.SaveTo(stream);
            _log.WriteLine($"screenshot {w}x{h} saved to {full}");
        }
        catch (Exception ex)
        {
            _log.WriteLine($"screenshot failed: {ex.GetType().Name}: {ex.Message}");
            ScreenshotFailed = true;
        }
    }

    public bool ScreenshotFailed { get; private set; }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        TakeScreenshot();
        NotifyQuit();
        base.OnExiting(sender, args);
    }

    private void NotifyQuit()
    {
        if (_quitNotified) return;
        if (_host is null && _viewer is null)
        {
            // closed while a kept game was being rebuilt: the rebuild stops where it is, and the game stays kept
            _start.Offer?.Cancel();
            TakeSession(closing: true);
        }
        if (_host is null) return;
        _quitNotified = true;
        if (_offered is not null)
        {
            // the kept game was only offered: it stays as it was, and nothing of its rebuild is saved
            _card?.Close();
            _card = null;
            _settings.ReleaseWrites(keep: false);
            _window.Current.Save(_settings);
            FinalReport = RunReportNow();
            return;
        }
        _window.Current.Save(_settings);
        _host.End();
        _host.World.NotifyApplicationQuit();
        FinalReport = RunReportNow();
    }

    protected override void UnloadContent()
    {
        NotifyQuit();
        _sound?.Dispose();
        _sound = null;
        _renderer?.Dispose();
        _settings.Dispose();
        base.UnloadContent();
    }
}
