using Stackwell.Desktop.Window;

namespace Stackwell.Desktop.Host;

/// <summary>Parses the command line and runs the game headless or in a window. Exit 2 is a bad command line.</summary>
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
            if (options.Report is { } path && report is not null) report.WriteAtomically(path);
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
