using System.Diagnostics;
using System.Text.RegularExpressions;
using SkiaSharp;
using Stackwell.Desktop.Audio;
using Stackwell.Desktop.Window;
using Xunit.Abstractions;

namespace Stackwell.Desktop.Tests.Window;

/// <summary>Runs the built game in a real window (under Xvfb when there is no display) and checks its screenshot.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    // each test has a folder of its own (xunit makes an instance per test), gone with it
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [SkippableFact]
    public void A_game_scene_runs_in_a_window_and_saves_a_screenshot_of_the_window()
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");

        string dir = _dir;
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "s.png");
        var (code, stderr) = RunGame(display!.Name, "--scene", "2", "--seconds", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        _output.WriteLine(stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var size = Regex.Match(stderr, @"window (\d+)x(\d+)");
        Assert.True(size.Success, "the game names its window size");
        var expected = (int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
        if (display.Started) Assert.Equal(Letterbox.DefaultWindowSize(XDisplay.Width, XDisplay.Height), expected);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(expected, (bitmap.Width, bitmap.Height));
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 7)
            for (int x = 0; x < bitmap.Width; x += 7)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: the picture is nearly flat");
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_the_sound_libraries_stay_quiet()
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = _dir;
        // a driver list naming no real driver: the library finds no device on any machine
        var (code, output) = RunGame(display!.Name, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "no-such-driver" },
            "--frames", "20", "--data-dir", dir);
        _output.WriteLine(output);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l == "no sound device: playing silently");
        Assert.DoesNotContain(lines, l => Regex.IsMatch(l, "ALSA|ALSOFT|AL lib|OpenAL|jack|pulse", RegexOptions.IgnoreCase));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_music_reaches_the_sound_device_unless_switched_off_and_the_mix_stays_under_full_scale(bool music)
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = _dir;
        Directory.CreateDirectory(dir);
        string data = Path.Combine(dir, "data");
        Stackwell.Platform.SettingsStore.Open(data).SetInt("MusicVolume", music ? 1 : 0);
        // the sound library's wave-file driver records exactly what the game sends to the device
        string wav = Path.Combine(dir, "out.wav"), conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        // the music is rendered on worker threads and fades in when ready: on a busy machine that takes a while,
        // so the game runs until it says the music is in, and for a few seconds of it after that
        string game = Path.Combine(AppContext.BaseDirectory, "Stackwell.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--scene", "1", "--seconds", "120", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display!.Name;
        psi.Environment["ALSOFT_DRIVERS"] = "wave";
        psi.Environment["ALSOFT_CONF"] = conf;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string? line;
        while ((line = p.StandardError.ReadLine()) is not null && !line.StartsWith("music: ", StringComparison.Ordinal)) _output.WriteLine(line);
        Assert.True(line is not null, "the game ended before its music came in");
        _output.WriteLine(line);
        Thread.Sleep(TimeSpan.FromSeconds(SoundMixer.FirstFadeInSeconds + 2.5));
        var rest = p.StandardError.ReadToEndAsync();
        EndWithSigterm(p);
        _output.WriteLine(rest.Result + stdout.Result);
        Assert.Equal(0, p.ExitCode);

        var capture = Audio.WavFile.Read(wav);
        double loudest = capture.LoudestRms(0.5);
        _output.WriteLine($"{capture.Seconds:F1} s, peak {Audio.WavFile.Db(capture.Peak()):F1} dBFS, loudest half second {Audio.WavFile.Db(loudest):F1} dBFS RMS");
        Assert.True(capture.Seconds > SoundMixer.FirstFadeInSeconds + 2, $"only {capture.Seconds:F1} s captured");
        if (music) Assert.True(loudest > 0.01, "the menu music is audible once it has faded in");
        else Assert.True(capture.Peak() < 1e-4f, "music switched off is silent");
        Assert.True(capture.Peak() < 1f, "nothing reaches full scale");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_high_contrast_look_is_drawn_from_its_own_texture_from_the_first_frame(bool cached)
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = _dir;
        Directory.CreateDirectory(dir);
        string data = Path.Combine(dir, "data"), shot = Path.Combine(dir, "s.png");
        using (var stored = Stackwell.Platform.SettingsStore.Open(data)) stored.SetInt(Stackwell.Game.Accessibility.HighContrastKey, 1);
        // a cache of its own: empty, the sprites are painted when first drawn; else read from what the first start kept
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache") };
        if (cached) RunGame(display!.Name, env, "--scene", "2", "--frames", "1", "--data-dir", data);
        // past the splash, in the level
        var (code, output) = RunGame(display!.Name, env, "--scene", "2", "--seconds", "3", "--screenshot", shot, "--data-dir", data);
        _output.WriteLine(output);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("high-contrast sprites could not be painted", output, StringComparison.Ordinal);

        // the night of the high-contrast look above the well, not the usual blue sky
        using var bitmap = SKBitmap.Decode(shot);
        int dark = 0, blue = 0, all = 0;
        for (int y = bitmap.Height * 6 / 100; y < bitmap.Height * 14 / 100; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                if (c.Red + c.Green + c.Blue < 90) dark++;
                if (c.Blue > 180 && c.Red < 160) blue++;
            }
        Assert.True(dark > all / 2 && blue < all / 20, $"{dark} dark and {blue} blue pixels of {all}");
    }

    [SkippableFact]
    public void Ending_the_game_before_a_frame_limit_still_saves_the_screenshot_the_summary_and_the_window()
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = _dir;
        string shot = Path.Combine(dir, "closed.png");
        string game = Path.Combine(AppContext.BaseDirectory, "Stackwell.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--bot", "auto", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display!.Name;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string? line;
        // wait until the window is up, then end the game as a terminal's Ctrl+C or a kill would
        while ((line = p.StandardError.ReadLine()) is not null && !line.StartsWith("window ", StringComparison.Ordinal)) _output.WriteLine(line);
        Assert.NotNull(line);
        Thread.Sleep(1500);
        var rest = p.StandardError.ReadToEndAsync();
        EndWithSigterm(p);
        _output.WriteLine(rest.Result);
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot of the last frame");
        Assert.StartsWith("level 2 Factory: ", output.Result.Trim(), StringComparison.Ordinal);
        var stored = Stackwell.Platform.SettingsStore.Open(Path.Combine(dir, "data"));
        Assert.True(stored.HasKey(WindowGeometry.WidthKey) && stored.HasKey(WindowGeometry.FullscreenKey));
    }

    [SkippableFact]
    public void A_resumed_game_shows_its_rebuild_progress_in_the_window_and_then_plays_on()
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = _dir;
        string data = Path.Combine(dir, "data");
        string kept = Path.Combine(data, "replays", "suspended.rep");
        // a game cut by its time limit is kept: over three minutes of it take some tenths of a second to rebuild
        var (cut, cutLog) = RunGame(display!.Name, "--headless", "--scene", "4", "--seed", "1", "--bot", "auto", "--seconds", "200", "--data-dir", data);
        Assert.True(cut == 0, $"exit {cut}: {cutLog}");
        Assert.True(File.Exists(kept), $"no kept game: {cutLog}");
        using (var settings = Stackwell.Platform.SettingsStore.Open(data)) settings.SetInt(Stackwell.Game.Tutorial.KEY, 1);
        var keptBytes = File.ReadAllBytes(kept);
        string progress = PlayerData(data);

        // the start offers it over the rebuilt game, which stands still; closed there, the game stays kept as it was
        string shot = Path.Combine(dir, "card.png"), report = Path.Combine(dir, "card.json");
        var (code, log) = RunGame(display.Name, "--frames", "90", "--data-dir", data, "--screenshot", shot, "--report", report);
        _output.WriteLine(log);
        Assert.True(code == 0, $"exit {code}: {log}");
        Assert.Contains("the unfinished game is offered", log, StringComparison.Ordinal);
        var under = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal((4, 12000L), (under.GetProperty("scene").GetInt32(), under.GetProperty("frames").GetInt64()));
        AssertCardOverWell(shot);
        Assert.Equal(keptBytes, File.ReadAllBytes(kept));
        Assert.Equal(progress, PlayerData(data));

        // "Not now" (pad B) opens the menu and leaves the kept game as it was; the menu does not offer it again, so
        // the pad's A then takes the menu's own first button, not a resume
        var (later, laterLog) = RunWithPad(display.Name, "60 B 1\n150 A 1\n", "--seconds", "4", "--data-dir", data);
        _output.WriteLine(laterLog);
        Assert.True(later == 0, $"exit {later}: {laterLog}");
        Assert.Contains("the unfinished game stays kept for another time", laterLog, StringComparison.Ordinal);
        Assert.Single(Regex.Matches(laterLog, "resumed at frame"));
        Assert.Equal(keptBytes, File.ReadAllBytes(kept));
        Assert.Equal(progress, PlayerData(data));

        // "Resume" (pad A) plays on from the next frame: the game, kept again as the window closes, plays back in one
        // uninterrupted run from its first frame to the state the window ended in
        string played = Path.Combine(dir, "played.json");
        var (resumed, resumedLog) = RunWithPad(display.Name, "150 A 1\n", "--seconds", "6", "--data-dir", data, "--report", played);
        _output.WriteLine(resumedLog);
        Assert.True(resumed == 0, $"exit {resumed}: {resumedLog}");
        Assert.Contains("the unfinished game plays on at frame 12001", resumedLog, StringComparison.Ordinal);
        var window = System.Text.Json.JsonDocument.Parse(File.ReadAllText(played)).RootElement;
        long frames = window.GetProperty("frames").GetInt64();
        Assert.True(frames > 12000 + 60, $"only {frames} frames");
        var playedOn = Stackwell.Game.Replay.Load(kept, out var why);
        Assert.True(playedOn is not null, why);
        Assert.Equal(frames, playedOn.Frames);
        string playback = Path.Combine(dir, "playback.json");
        var (again, againLog) = RunGame(display.Name, "--headless", "--play", kept, "--report", playback);
        Assert.True(again == 0, $"exit {again}: {againLog}");
        Assert.Equal(window.GetProperty("stateHash").GetString(),
            System.Text.Json.JsonDocument.Parse(File.ReadAllText(playback)).RootElement.GetProperty("stateHash").GetString());

        // --resume in the window keeps its own way: the rebuild in slices under its progress panel. The scene load
        // before the rebuild once left the window owing time, and the whole rebuild ran in one update with nothing
        // drawn until it was over
        File.WriteAllBytes(kept, keptBytes);
        var (direct, directLog) = RunGame(display.Name, "--resume", "--seconds", "2", "--data-dir", data);
        _output.WriteLine(directLog);
        Assert.True(direct == 0, $"exit {direct}: {directLog}");
        Assert.Contains("resumed at frame 12000", directLog, StringComparison.Ordinal);
        Assert.Matches(@"the rebuild's progress was drawn [1-9]\d* times?", directLog);
    }

    private (int Code, string Log) RunWithPad(string display, string script, params string[] args)
    {
        string file = Path.Combine(_dir, "pad-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        return RunGame(display, new Dictionary<string, string> { [Stackwell.Desktop.Input.VirtualPad.ScriptVariable] = file }, args);
    }

    /// <summary>The saved progress as the settings file holds it.</summary>
    private static string PlayerData(string data)
    {
        using var store = Stackwell.Platform.SettingsStore.Open(data);
        return store.GetString(Stackwell.Game.SaveSystem.StoreKey);
    }

    /// <summary>The card's orange "Resume" in the middle of the picture, and the level's well, not the menu, around it.</summary>
    private static void AssertCardOverWell(string shot)
    {
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        var button = bitmap.GetPixel(bitmap.Width / 2 - bitmap.Width / 5, bitmap.Height * 53 / 100);
        Assert.True(button.Red > 200 && button.Green is > 130 and < 190 && button.Blue < 130, $"no orange Resume button: {button}");
        // the well's side walls are grey bricks: the menu has none
        int grey = 0, all = 0;
        for (int y = bitmap.Height * 75 / 100; y < bitmap.Height * 90 / 100; y += 4)
            for (int x = 2; x < bitmap.Width * 8 / 100; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                if (Math.Abs(c.Red - c.Green) < 16 && Math.Abs(c.Green - c.Blue) < 24 && c.Red is > 40 and < 170) grey++;
            }
        Assert.True(grey > all / 2, $"{grey} of {all} pixels beside the well are grey: not the level's wall");
    }

    [SkippableFact]
    public void Without_OpenGL_the_window_run_fails_with_one_line_naming_it()
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        string dir = _dir;
        // Mesa with its drivers out of reach offers no GL context at all
        var (code, stderr) = RunGame(display!.Name, new Dictionary<string, string>
        {
            ["__GLX_VENDOR_LIBRARY_NAME"] = "none",
            ["LIBGL_DRIVERS_PATH"] = "/nonexistent",
        }, "--frames", "5", "--data-dir", dir);
        Skip.If(code == 0, "OpenGL still works here without Mesa's drivers");
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("stackwell: cannot start: no OpenGL", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir));
    }

    [SkippableFact]
    public void Without_a_home_folder_the_window_plays_says_so_once_and_writes_nothing_where_it_was_started()
    {
        using var display = XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");

        string dir = _dir;
        string cwd = Path.Combine(dir, "started-here");
        Directory.CreateDirectory(cwd);
        string shot = Path.Combine(dir, "s.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display!.Name, ["ALSOFT_DRIVERS"] = "null", ["HOME"] = null, ["XDG_DATA_HOME"] = null };
        var (code, _, stderr) = Host.StartupTests.RunGameIn(cwd, env, "--scene", "2", "--seconds", "1", "--screenshot", shot);
        _output.WriteLine(stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Single(Regex.Matches(stderr, "no home folder \\(HOME is not set\\)"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));

        // the foot of the window carries the dark strip with the notice's light letters
        using var bitmap = SKBitmap.Decode(shot);
        int strip = Math.Max(4, bitmap.Height * 30 / 1280), light = 0, dark = 0;
        for (int y = bitmap.Height - strip + 1; y < bitmap.Height - 1; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 170 && c.Blue < 190) light++;
                else if (c.Red + c.Green + c.Blue < 200) dark++;
            }
        Assert.True(light > 20 && dark > bitmap.Width * strip / 2, $"no notice at the foot of the window ({light} light, {dark} dark pixels)");
    }

    private static (int Code, string Stderr) RunGame(string display, params string[] args) =>
        RunGame(display, new Dictionary<string, string>(), args);

    private static (int Code, string Stderr) RunGame(string display, Dictionary<string, string> env, params string[] args)
    {
        var all = new Dictionary<string, string?> { ["DISPLAY"] = display, ["ALSOFT_DRIVERS"] = "null" };
        foreach (var (k, v) in env) all[k] = v;
        var (code, stdout, stderr) = Host.StartupTests.RunGame(all, args);
        return (code, stderr + stdout);
    }

    /// <summary>Ends the game as a terminal's kill would, and waits (a minute at most) for it to be gone.</summary>
    internal static void EndWithSigterm(Process p)
    {
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not end on SIGTERM");
        }
        p.WaitForExit();
    }

    /// <summary>The session's display, or an Xvfb of our own on a free display number.</summary>
    internal sealed class XDisplay : IDisposable
    {
        public const int Width = 1280;
        public const int Height = 1440;

        private readonly Process? _server;

        private XDisplay(string name, Process? server)
        {
            Name = name;
            _server = server;
        }

        public string Name { get; }

        public bool Started => _server is not null;

        public static XDisplay? Acquire()
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new XDisplay(existing, null);
            string? xvfb = FindOnPath("Xvfb");
            if (xvfb is null) return null;
            // -displayfd picks a free display number and prints it once the server is ready
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException("Xvfb did not start");
            }
            return new XDisplay(":" + number, server);
        }

        private static string? FindOnPath(string name)
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (dir.Length == 0) continue;
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }

        public void Dispose()
        {
            if (_server is null) return;
            try
            {
                if (!_server.HasExited) _server.Kill();
                _server.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            _server.Dispose();
        }
    }
}
