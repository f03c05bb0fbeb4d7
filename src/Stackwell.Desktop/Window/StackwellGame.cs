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

namespace Stackwell.Desktop.Window;

/// <summary>The game in a resizable window: a fixed 60 Hz update, the virtual screen letterboxed, sound if there is a device.</summary>
public sealed class StackwellGame : Microsoft.Xna.Framework.Game
{
    private readonly HostOptions _options;
    private readonly TextWriter _log;
    private readonly GraphicsDeviceManager _graphics;
    private readonly SessionHost _host;
    private readonly SettingsStore _settings;
    private readonly DesktopInput _input;
    private readonly FrameTimer _timer = new();
    private readonly long? _frameLimit;
    private WorldRenderer? _renderer;
    private RenderTarget2D? _target;
    private SpriteBatch? _present;
    private SoundOutput? _sound;
    private bool _hadFocus;
    private bool _backgrounded;
    private bool _toggleHeld;
    private bool _quitNotified;

    public StackwellGame(HostOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        _frameLimit = options.FrameLimit;
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen,
        };
        (WindowWidth, WindowHeight) = Letterbox.DefaultWindowSize(DisplayWidth(), DisplayHeight());
        _graphics.PreferredBackBufferWidth = WindowWidth;
        _graphics.PreferredBackBufferHeight = WindowHeight;

        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Stackwell";

        _settings = OpenSettings(options, log, out var dir);
        _host = new SessionHost(options, _settings);
        _input = new DesktopInput(dir is null ? Bindings.Defaults : Bindings.Load(dir, log.WriteLine));
        _host.World.Log.Line += log.WriteLine;
    }

    /// <summary>The store in --data-dir or the usual data folder; without a home folder, one that saves nothing.</summary>
    private static SettingsStore OpenSettings(HostOptions options, TextWriter log, out string? dir)
    {
        string? problem = null;
        dir = options.DataDir ?? SettingsStore.DefaultDirectory(out problem);
        if (dir is not null) return SettingsStore.Open(dir, log.WriteLine);
        log.WriteLine($"settings: no home folder ({problem}); playing without saving (--data-dir DIR saves there)");
        return SettingsStore.Unsaved("there is no home folder");
    }

    /// <summary>The line the window shows while nothing is saved, or null.</summary>
    public string? SavingNotice => _settings.NotSavingReason is null ? null : "Progress cannot be saved";

    /// <summary>The windowed size chosen at start-up.</summary>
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

    protected override void LoadContent()
    {
        _renderer = new WorldRenderer(GraphicsDevice, _log.WriteLine);
        _target = new RenderTarget2D(GraphicsDevice, Letterbox.VirtualWidth, Letterbox.VirtualHeight, false,
            SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _present = new SpriteBatch(GraphicsDevice);
        _host.Begin();
        Window.KeyDown += (_, e) => _input.OnKeyDown(e.Key);
        MouseClickWatch.Install(_log.WriteLine);
        if (AudioPlayer.TryCreate(_log.WriteLine) is { } player) _sound = new SoundOutput(player, _host.World);
        _log.WriteLine($"window {WindowWidth}x{WindowHeight}");
    }

    protected override void Update(GameTime gameTime)
    {
        TrackFocus();
        HandleFullscreenKeys();
        if (_frameLimit is long limit && _host.Frames >= limit) return;
        if (_backgrounded)
        {
            _sound?.Update(background: true);
            return;
        }

        var box = CurrentLetterbox();
        _input.Poll(_host.World, box, IsActive || !_hadFocus, _host.World.Scenes.Current == Levels.MenuScene);
        _timer.Begin();
        _host.Step();
        _timer.End();
        _sound?.Update();
        base.Update(gameTime);
    }

    private void TrackFocus()
    {
        // without a window manager the window may never be active: only a real loss of focus pauses
        if (IsActive)
        {
            if (_backgrounded)
            {
                _backgrounded = false;
                _host.World.NotifyApplicationPause(false);
            }
            _hadFocus = true;
        }
        else if (_hadFocus && !_backgrounded)
        {
            _backgrounded = true;
            _host.World.NotifyApplicationPause(true);
        }
    }

    private void HandleFullscreenKeys()
    {
        if (!IsActive && _hadFocus) return;
        var k = Keyboard.GetState();
        bool down = k.IsKeyDown(Keys.F11) || (k.IsKeyDown(Keys.Enter) && DesktopInput.AltHeld(k));
        if (down && !_toggleHeld)
        {
            _graphics.IsFullScreen = !_graphics.IsFullScreen;
            if (!_graphics.IsFullScreen)
            {
                _graphics.PreferredBackBufferWidth = WindowWidth;
                _graphics.PreferredBackBufferHeight = WindowHeight;
            }
            _graphics.ApplyChanges();
        }
        _toggleHeld = down;
    }

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null || _target is null || _present is null) return;
        GraphicsDevice.SetRenderTarget(_target);
        _renderer.Draw(_host.World, SavingNotice);
        GraphicsDevice.SetRenderTarget(null);

        var box = CurrentLetterbox();
        GraphicsDevice.Clear(Color.Black);
        _present.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        _present.Draw(_target, new Rectangle(box.X, box.Y, box.Width, box.Height), Color.White);
        _present.End();
        base.Draw(gameTime);

        if (_frameLimit is long limit && _host.Frames >= limit)
        {
            if (_options.Screenshot is { } file) SaveScreenshot(file);
            Exit();
        }
    }

    private void SaveScreenshot(string file)
    {
        try
        {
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
        NotifyQuit();
        base.OnExiting(sender, args);
    }

    private void NotifyQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        _host.World.NotifyApplicationQuit();
        FinalReport = _host.Report(_timer);
    }

    protected override void UnloadContent()
    {
        NotifyQuit();
        _sound?.Dispose();
        _sound = null;
        _renderer?.Dispose();
        _target?.Dispose();
        _present?.Dispose();
        _settings.Dispose();
        base.UnloadContent();
    }
}
