/*
 * Opens a window, draws the requested sprites until the requested number of frames has been drawn,
 * then emits its figures as one JSON object. Main turns the flags into a BareGame and blocks in
 * Run; Update ends the loop by the drawn count, Draw places the sprites, and EndDraw counts frames
 * and takes the time and CPU marks. OnExiting turns those marks into Figures, so Main reads them
 * only after Run has returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackwell.Desktop.Host;

namespace Stackwell.BareWindow;

/// <summary>
/// The yardstick for the game's window: a plain MonoGame DesktopGL program that draws a given number of
/// square sprites at their own size each frame (a fixed 60 Hz, vsync as the game) and nothing else,
/// then writes the same start, CPU and memory figures as the game's report.
/// Usage: --sprites N --size PX (default 64) --frames N (drawn) --width W --height H --report FILE
/// </summary>
public sealed class BareGame : Game
{
    private readonly int _size;
    private readonly GraphicsDeviceManager _graphics;
    private readonly int _sprites;
    private readonly long _frames;
    private SpriteBatch? _batch;
    private Texture2D? _texture;
    /// <summary>
    /// Counts update ticks, not frames; Draw uses it as the drift offset, so the motion follows the
    /// fixed step and not the drawing rate.
    /// </summary>
    private long _updates;
    private long _drawn;
    private double _firstFrameMs;
    /// <summary>
    /// CPU totals taken at the 60th drawn frame; OnExiting subtracts them to keep start-up work out
    /// of the per-frame figures.
    /// </summary>
    private TimeSpan _cpuAtSecond, _mainCpuAtSecond;

    public BareGame(int sprites, int size, long frames, int width, int height)
    {
        _sprites = sprites;
        _size = size;
        _frames = frames;
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        Window.Title = "bare";
    }

    public Dictionary<string, double> Figures { get; } = new();

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _texture = new Texture2D(GraphicsDevice, _size, _size);
        var pixels = new Color[_size * _size];
        // The column drives red and the row drives blue: at size 64, pixel 130 is column 2, row 2,
        // giving red 42 and blue 198. Division and remainder run left to right, so the row is
        // found first and then wrapped at 200, which keeps blue between 1 and 200.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(40 + i % _size, 90, 200 - i / _size % 200, 255);
        _texture.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        _updates++;
        // Tested on drawn frames, because a fixed time step may run several updates for one draw.
        if (_drawn >= _frames) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        _batch!.Begin();
        for (int i = 0; i < _sprites; i++)
        {
            // spread over the window and drifting, so every frame draws something new
            float x = (i * 97 + _updates) % Math.Max(1, w - _size);
            // Math.Max keeps the divisor at 1 or more when a sprite is as large as the window. At
            // height 1280 and size 64 the divisor is 1216, so sprite 20 starts at 1220 % 1216 = 4.
            float y = (i * 61 + _updates / 2) % Math.Max(1, h - _size);
            _batch.Draw(_texture!, new Vector2(x, y), Color.White);
        }
        _batch.End();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Counted after base.EndDraw has presented the frame, so the first-frame time below
        // includes that work.
        _drawn++;
        if (_drawn == 1)
        {
            using var self = Process.GetCurrentProcess();
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        if (_drawn == 60)
        {
            _cpuAtSecond = ProcessFigures.ProcessCpu();
            _mainCpuAtSecond = ProcessFigures.MainThreadCpu();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Frames since the 60th: 1200 drawn leave 1140. With 60 or fewer drawn there is no
        // baseline to measure from, and both CPU figures are written as 0.
        long measured = _drawn - 60;
        Figures["firstFrameMs"] = Math.Round(_firstFrameMs, 1);
        Figures["drawnFrames"] = _drawn;
        Figures["processCpuMsPerFrame"] = measured > 0 ? Math.Round((ProcessFigures.ProcessCpu() - _cpuAtSecond).TotalMilliseconds / measured, 2) : 0;
        Figures["mainThreadCpuMsPerFrame"] = measured > 0 ? Math.Round((ProcessFigures.MainThreadCpu() - _mainCpuAtSecond).TotalMilliseconds / measured, 2) : 0;
        Figures["spritesPerFrame"] = _sprites;
        Figures["peakResidentMiB"] = ProcessFigures.PeakResidentMiB();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _texture?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int sprites = 0, size = 64, width = 720, height = 1280;
        long frames = 60;
        string? report = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--sprites": sprites = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--size": size = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "--frames": frames = long.Parse(v, CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--report": report = v; break;
                default:
                    Console.Error.WriteLine($"unknown flag {args[i]}");
                    return 2;
            }
        }
        using var game = new BareGame(sprites, size, frames, width, height);
        game.Run();
        string json = JsonSerializer.Serialize(game.Figures);
        if (report is not null) File.WriteAllText(report, json + "\n");
        else Console.WriteLine(json);
        return 0;
    }
}
