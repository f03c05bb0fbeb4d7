using Stackwell.Desktop.Window;
using Stackwell.Platform;

namespace Stackwell.Desktop.Host;

/// <summary>
/// Parses the command line and runs the game headless or in a window. Exit 0 is a finished run, 1 a run
/// that could not do what it was asked (the window, the screenshot or the report failed), 2 a bad command
/// line, its paths included.
/// </summary>
public static class HostRunner
{
    public const int BadArguments = 2;
    public const int HostFailure = 1;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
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

        try
        {
            RunReport? report;
            if (options.Headless)
            {
                report = HeadlessRunner.Run(options, stderr);
            }
            else
            {
                using var game = new StackwellGame(options, stderr);
                game.Run();
                report = game.FinalReport;
                if (game.ScreenshotFailed) return HostFailure;
            }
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
            }
            return 0;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"stackwell: {ex.GetType().Name}: {ex.Message}");
            stderr.WriteLine(ex.StackTrace);
            return HostFailure;
        }
    }
}
