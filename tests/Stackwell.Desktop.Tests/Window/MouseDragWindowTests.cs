/*
 * Starts the built game as a child process on an X display, drags the sound slider with xdotool
 * and reads the resulting level back from the settings store. The window size the game prints on
 * stderr gives the letterbox, through which virtual-screen points become window pixels for the
 * pointer. The game has to end before the store is opened, and the test is skipped where there is
 * no display or no xdotool.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Stackwell.Desktop.Window;
using Xunit.Abstractions;

namespace Stackwell.Desktop.Tests.Window;

/// <summary>The mouse in a real window, moved and pressed through the X server with xdotool.</summary>
public class MouseDragWindowTests
{
    private readonly ITestOutputHelper _output;

    public MouseDragWindowTests(ITestOutputHelper output) => _output = output;

    private static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>
    /// Runs one xdotool command to its end and returns its stdout. The exit code is not looked at,
    /// so a search that finds no window shows up as empty output.
    /// </summary>
    private static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [SkippableFact]
    public void Dragging_a_volume_slider_with_the_mouse_sets_the_level_under_the_pointer()
    {
        using var display = WindowSmokeTests.XDisplay.Acquire();
        Skip.If(display is null, "no X display: DISPLAY is unset and Xvfb is not on PATH");
        Skip.IfNot(HasXdotool(), "xdotool is not on PATH");
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-drag-" + Guid.NewGuid().ToString("N"));
        try
        {
            string data = Path.Combine(dir, "data");
            string game = Path.Combine(AppContext.BaseDirectory, "Stackwell.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--scene", "1", "--seconds", "120", "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display!.Name;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(psi)!;
            // Read in the background so that the game cannot block on a full stdout pipe while
            // stderr is followed line by line.
            var stdout = p.StandardOutput.ReadToEndAsync();
            string? line;
            while ((line = p.StandardError.ReadLine()) is not null && !line.StartsWith("window ", StringComparison.Ordinal)) _output.WriteLine(line);
            // A null line means stderr closed, so the game ended before it named its window.
            Assert.NotNull(line);
            var rest = p.StandardError.ReadToEndAsync();
            var size = Regex.Match(line, @"window (\d+)x(\d+)");
            // The size comes from the game's own line because the window depends on the display.
            // In a 720 by 1280 window the box fills it, and the virtual point (650, 1210) lands
            // about 70 pixels below the top.
            var box = Letterbox.Fit(int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
            string window = "";
            // The window may not be findable yet when its line is printed, so the search is
            // repeated up to 50 times with 200 ms between, at least ten seconds in all.
            for (int i = 0; i < 50 && window.Length == 0; i++)
            {
                Thread.Sleep(200);
                window = Xdotool(display.Name, "search", "--name", "^Stackwell$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            }
            Assert.True(window.Length > 0, "no game window found");
            // a virtual-screen point (origin bottom-left) in the window's pixels
            string[] At(float x, float y) => new[]
            {
                "mousemove", "--window", window,
                ((int)(box.X + x / Letterbox.VirtualWidth * box.Width)).ToString(CultureInfo.InvariantCulture),
                ((int)(box.Y + (1f - y / Letterbox.VirtualHeight) * box.Height)).ToString(CultureInfo.InvariantCulture),
            };
            Thread.Sleep(2500);
            // the gear opens the settings; the sound slider's knob starts at the right end of its bar
            Xdotool(display.Name, [.. At(650f, 1210f), "click", "1"]);
            Thread.Sleep(1000);
            // This widget is never shown: it only works out where the bar lies inside the rect,
            // which must match the sound slider's rect on the settings screen.
            var slider = new Stackwell.Platform.SliderWidget { Rect = new(340f, 945f, 290f, 50f) };
            var bar = slider.Bar;
            float y = bar.Y + bar.Height / 2f;
            // The button stays down after this xdotool process ends, so the moves below, each from
            // a process of its own, count as one drag. The pauses give the game frames in which to
            // see each step.
            Xdotool(display.Name, [.. At(bar.X + bar.Width, y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3"]);
            foreach (float t in new[] { 0.8f, 0.6f, 0.4f, 0.25f })
                Xdotool(display.Name, [.. At(bar.X + bar.Width * t, y), "sleep", "0.1"]);
            // The release comes where the last move left the pointer, a quarter of the way along
            // the bar.
            Xdotool(display.Name, "sleep", "0.4", "mouseup", "1", "sleep", "0.5");

            WindowSmokeTests.EndWithSigterm(p);
            _output.WriteLine(rest.Result + stdout.Result);
            Assert.Equal(0, p.ExitCode);
            // Opened only after the game has exited, so what it saved is read. The last move was
            // to 0.25, hence a level near 25 with ten either way; a missing entry reads as -1 and
            // fails.
            using var stored = Stackwell.Platform.SettingsStore.Open(data);
            Assert.InRange(stored.GetInt("SoundLevel", -1), 15, 35);
        }
        finally
        {
            // The folder may not exist if the game failed early, and deleting a missing one would
            // throw and hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
