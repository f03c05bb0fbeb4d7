using System.Globalization;
using System.Runtime.InteropServices;
using Stackwell.Desktop.Window;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>
/// Parses the command line and runs the game headless or in a window. Exit 0 is a finished run; 1 a run
/// that could not do what it was asked (no OpenGL, the window, the screenshot or the report failed); 2 a
/// bad command line, its paths included; 3 no display for a window. Each failure is one line on stderr.
/// </summary>
public static class HostRunner
{
    public const int BadArguments = 2;
    public const int HostFailure = 1;
    public const int NoDisplay = 3;
    public const int ReplayMismatch = 4;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            stderr.WriteLine("error: " + error);
            stderr.WriteLine(CommandLine.UsageText);
            return BadArguments;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.UsageText);
            return 0;
        }
        if (PathChecks.Check(options, SettingsStore.DefaultDirectory(out _)) is { } pathError)
        {
            stderr.WriteLine("error: " + pathError);
            return BadArguments;
        }
        if (options.Soak is double hours) return Soak.Run(hours, options.Jobs ?? Soak.DefaultJobs, options.Seed, stdout, stderr);
        if (!options.Headless)
        {
            // the GL context is checked as the window makes its own (a failure there is one line too)
            var (outcome, detail) = DisplayCheck.Check(env, openGl: false);
            if (outcome == DisplayCheck.Outcome.NoDisplay)
            {
                stderr.WriteLine(DisplayCheck.NoDisplayLine);
                return NoDisplay;
            }
            if (outcome == DisplayCheck.Outcome.NoOpenGl)
            {
                stderr.WriteLine("stackwell: cannot start: " + detail);
                return HostFailure;
            }
        }

        // the window leaves out the parts of the physics library that a game never meets
        Prejit.Start(wholeGame: options.Headless);
        try
        {
            RunReport? report;
            string? mismatch = null;
            if (options.Headless)
            {
                report = HeadlessRunner.Run(options, stderr, out mismatch);
            }
            else
            {
                using var game = new StackwellGame(options, stderr);
                // Ctrl+C or a kill ends the game as closing the window does: screenshot, report and save
                using var interrupt = OnSignal(PosixSignal.SIGINT, game.RequestExit);
                using var terminate = OnSignal(PosixSignal.SIGTERM, game.RequestExit);
                game.Run();
                report = game.FinalReport;
                if (game.ScreenshotFailed) return HostFailure;
            }
            string? written = null;
            if (options.Report is { } path && report is not null)
            {
                try
                {
                    report.WriteAtomically(path);
                }
                catch (Exception ex) when (SettingsStore.IsFileError(ex))
                {
                    stderr.WriteLine($"error: could not write the report to {path}: {ex.Message}");
                    return HostFailure;
                }
                written = Path.GetFullPath(path);
            }
            if (report is not null) stdout.WriteLine(Summary(options, report, written));
            if (mismatch is not null)
            {
                stderr.WriteLine($"stackwell: {options.Play}: {mismatch}");
                return ReplayMismatch;
            }
            return 0;
        }
        catch (ReplayRefusedException ex)
        {
            stderr.WriteLine("stackwell: " + ex.Message);
            return BadArguments;
        }
        catch (Exception ex)
        {
            stderr.WriteLine("stackwell: " + StartupException.Describe(ex));
            return HostFailure;
        }
    }

    private static PosixSignalRegistration? OnSignal(PosixSignal signal, Action handle)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                handle();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The one line a run ends with: what was played, for how long, how it went and where the report is.</summary>
    public static string Summary(HostOptions options, RunReport report, string? reportPath)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(report);
        // the level asked for, else the one being played at the end, else the last one played before
        // the run went back to the menus (its score is the one reported), else the menus;
        // a replay and a resumed game name their own level: the first scene they went through
        int asked = (options.Play is not null || options.Resume) && report.Scenes.Count > 0 ? report.Scenes[0] : options.Scene;
        int? lastGame = LastGamePlayed(report);
        string level = (Levels.ForScene(asked) ?? Levels.ForScene(report.Scene) ?? (lastGame is { } g ? Levels.ForScene(g) : null)) is { } l ? $"level {l.Scene} {l.Title}"
            : report.Scene == Levels.TutorialScene || lastGame == Levels.TutorialScene ? $"tutorial (scene {Levels.TutorialScene})"
            : $"menu (scene {options.Scene})";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{level}: {report.Seconds:0.0} s, score {report.Score}, lines {report.LinesCleared}, defeat {(report.Defeat ? "yes" : "no")}, report {reportPath ?? "not written (--report FILE)"}");
    }

    /// <summary>The last level or tutorial scene the run went through, if any.</summary>
    private static int? LastGamePlayed(RunReport report)
    {
        for (int i = report.Scenes.Count - 1; i >= 0; i--)
            if (report.Scenes[i] == Levels.TutorialScene || Levels.ForScene(report.Scenes[i]) is not null) return report.Scenes[i];
        return null;
    }
}
