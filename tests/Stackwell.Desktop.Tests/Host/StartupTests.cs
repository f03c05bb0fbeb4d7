/*
 * Checks what a player sees in the terminal when the game starts or refuses to start: exit code,
 * stdout and stderr. RunGame and RunGameIn launch the built Stackwell.dll in a child dotnet
 * process, which lets a test change environment variables without touching its own process. The
 * remaining tests call HostRunner, CommandLine and StartupException directly and capture the text
 * through writers. Expected lines are compared whole or by prefix, so a change of wording in the
 * host has to be made here too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>How the built game starts, and fails to start, as a player's terminal sees it.</summary>
[Collection("game statics")]
public class StartupTests
{
    private const string NoDisplay = "no display found: set DISPLAY, or run with --headless";
    private static readonly string[] MenuFrame = { "--headless", "--frames", "1", "--scene", "1" };
    private static readonly string[] FromLoading = { "--scene", "0" };
    private static readonly string[] HeadlessResume = { "--headless", "--resume", "--data-dir", "d" };

    internal static (int Code, string Stdout, string Stderr) RunGame(IDictionary<string, string?> env, params string[] args) =>
        RunGameIn(null, env, args);

    /// <summary>Runs the built game from <paramref name="workingDirectory"/> (or here) with <paramref name="env"/> laid over this environment (null removes).</summary>
    internal static (int Code, string Stdout, string Stderr) RunGameIn(string? workingDirectory, IDictionary<string, string?> env, params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Stackwell.dll");
        // Failing here gives a clear reason; otherwise dotnet itself would report the missing file
        // and the test would show only an odd exit code.
        Assert.True(File.Exists(game), $"{game} is missing: the desktop project is built beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // psi.Environment starts as a copy of this process's variables, so whatever is not listed
        // in env is inherited by the game.
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. If one were left unread, a game that filled
        // its buffer would block on the write and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            // True ends the whole process tree, so nothing the game started outlives the test.
            p.Kill(true);
            Assert.Fail("the game did not exit: it hangs instead of saying what is wrong");
        }
        p.WaitForExit();
        // Result blocks until each reader reaches the end of its pipe, so the text is complete
        // even when the process ended first.
        return (p.ExitCode, output.Result, err.Result);
    }

    /// <summary>
    /// Null removes DISPLAY altogether, while the second row sets it to a display that is expected
    /// not to answer; both must fail the same way.
    /// </summary>
    public static TheoryData<string?> Displays => new() { null, ":987" };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Without_a_display_a_window_run_exits_3_with_one_line(string? display)
    {
        // The fresh name guarantees that the directory does not exist beforehand, which the last
        // assertion depends on.
        string data = Path.Combine(Path.GetTempPath(), "stackwell-nodisplay-" + Guid.NewGuid().ToString("N"));
        // The other two variables are removed because one inherited from a desktop session could
        // still let a window open.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
        var (code, stdout, stderr) = RunGame(env, "--data-dir", data);
        Assert.Equal(HostRunner.NoDisplay, code);
        // Only trailing newlines are trimmed, so a second line of error text would fail the
        // comparison.
        Assert.Equal(NoDisplay, stderr.TrimEnd('\n'));
        Assert.Equal("", stdout);
        // nothing of the game started, so nothing was saved either
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_ends_with_one_summary_line()
    {
        // The parent folder does not exist yet either, so the run has to create it before it can
        // write the report.
        string report = Path.Combine(Path.GetTempPath(), "stackwell-summary-" + Guid.NewGuid().ToString("N"), "r.json");
        var stdout = new StringWriter();
        int code = HostRunner.Run(new[] { "--headless", "--seconds", "2", "--report", report }, stdout, TextWriter.Null, _ => null);
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        // Score and lines depend on play and are matched as any digits; the level and the 2.0 s
        // are fixed by the arguments.
        var m = Regex.Match(line, @"^level 2 Factory: 2\.0 s, score (\d+), lines (\d+), defeat (yes|no), report (.+)$");
        Assert.True(m.Success, line);
        Assert.Equal(Path.GetFullPath(report), m.Groups[4].Value);
        Assert.True(File.Exists(report));
        Directory.Delete(Path.GetDirectoryName(report)!, true);

        // A single frame is too short to show at one decimal, hence 0.0 s, and without --report
        // the line says how to get one.
        stdout = new StringWriter();
        HostRunner.Run(MenuFrame, stdout, TextWriter.Null, _ => null);
        Assert.Equal("menu (scene 1): 0.0 s, score 0, lines 0, defeat no, report not written (--report FILE)", stdout.ToString().Trim());
    }

    [Fact]
    public void A_run_from_the_menus_that_played_a_level_names_that_level_in_its_summary()
    {
        // loading scene, menu, a Factory game lost, back in the menu: the score is the Factory game's
        var options = CommandLine.Parse(FromLoading).Options!;
        // The run ends in scene 1, yet the summary must name scene 2, the level found among the
        // visited scenes.
        var report = new RunReport { Scene = 1, Scenes = new[] { 0, 1, 2, 1 }, Score = 5, Defeat = true, Seconds = 158.2 };
        Assert.Equal("level 2 Factory: 158.2 s, score 5, lines 0, defeat yes, report r.json", HostRunner.Summary(options, report, "r.json"));
        // a first start: the tutorial, then the menu
        var tutorial = report with { Scenes = new[] { 0, Stackwell.Game.Levels.TutorialScene, 1 } };
        Assert.StartsWith($"tutorial (scene {Stackwell.Game.Levels.TutorialScene}): ", HostRunner.Summary(options, tutorial, "r.json"), StringComparison.Ordinal);
        // Scene is still 1 from the copied record, so the 0 expected in the text does not come
        // from that property.
        var menusOnly = report with { Scenes = new[] { 0, 1 }, Score = 0, Defeat = false };
        Assert.StartsWith("menu (scene 0): ", HostRunner.Summary(options, menusOnly, "r.json"), StringComparison.Ordinal);
        // a resumed Docks game, headless (where the level asked for is Factory unless --scene says otherwise)
        var resumed = CommandLine.Parse(HeadlessResume).Options!;
        // HeadlessResume passes no --scene, so the name Docks can only come from the report.
        var docks = report with { Scene = 4, Scenes = new[] { 4 } };
        Assert.StartsWith("level 4 Docks: ", HostRunner.Summary(resumed, docks, "r.json"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_to_start_is_one_line_that_names_the_step()
    {
        // The line break in the message must come out as a space, or the failure would take two
        // lines.
        var cause = new InvalidOperationException("surface\nfailed");
        Assert.Equal("the sprite atlas could not be painted: InvalidOperationException: surface failed",
            StartupException.Describe(new StartupException("the sprite atlas could not be painted", cause)));
        Assert.Equal("IOException: disk full", StartupException.Describe(new IOException("disk full")));
    }
}
