using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Stackwell.Game;

namespace Stackwell.Desktop.Host;

/// <summary>
/// Long unattended play: every level with each playing bot for a number of game-hours, split into
/// headless runs of the game (<c>--games</c>) in a bounded number of parallel processes, then one
/// table of what the runs saw. Exit 0 when no run threw, broke the grid's rules or the score rule.
/// </summary>
public static class Soak
{
    public const int DefaultJobs = 4;
    public const int MaxJobs = 8;

    /// <summary>Game-seconds one process plays at most, so the work spreads over the processes.</summary>
    public const double ChunkSeconds = 2.5 * 3600;

    /// <summary>Bots that play; "idle" presses nothing and would only measure the deliveries.</summary>
    public static readonly IReadOnlyList<string> PlayingBots = new[] { "random", "auto" };

    /// <summary>Seeds of one chunk to the next are this far apart, so no game is played twice.</summary>
    private const ulong SeedStride = 1_000_000;

    public sealed record Job(LevelSettings Level, string Bot, ulong Seed, double Seconds, string ReportPath);

    /// <summary>The runs of a soak of <paramref name="hours"/> game-hours per level and bot.</summary>
    public static IReadOnlyList<Job> Plan(double hours, ulong seed, string reportDir)
    {
        var jobs = new List<Job>();
        foreach (var level in Levels.All)
        {
            foreach (var bot in PlayingBots)
            {
                double left = hours * 3600;
                for (int chunk = 0; left > 1e-9; chunk++)
                {
                    double seconds = Math.Min(left, ChunkSeconds);
                    left -= seconds;
                    string name = string.Create(CultureInfo.InvariantCulture, $"{level.Scene}-{bot}-{chunk}.json");
                    jobs.Add(new Job(level, bot, unchecked(seed + (ulong)chunk * SeedStride), seconds, Path.Combine(reportDir, name)));
                }
            }
        }
        return jobs;
    }

    /// <summary>The command line of the game that plays one job.</summary>
    public static IReadOnlyList<string> Arguments(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var c = CultureInfo.InvariantCulture;
        return new[]
        {
            "--headless", "--scene", job.Level.Scene.ToString(c), "--bot", job.Bot, "--seed", job.Seed.ToString(c),
            "--seconds", job.Seconds.ToString("R", c), "--games", int.MaxValue.ToString(c), "--report", job.ReportPath,
        };
    }

    /// <summary>Runs the jobs, at most <paramref name="jobs"/> at a time, each in its own process of the game, and prints the table.</summary>
    public static int Run(double hours, int jobs, ulong seed, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var plan = Plan(hours, seed, dir);
            var watch = Stopwatch.StartNew();
            var failures = new List<string>();
            var reports = new List<(Job Job, RunReport Report)>();
            using (var gate = new SemaphoreSlim(Math.Clamp(jobs, 1, MaxJobs)))
            {
                var tasks = plan.Select(async job =>
                {
                    await gate.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        return (job, await RunProcess(job).ConfigureAwait(false));
                    }
                    finally
                    {
                        gate.Release();
                    }
                }).ToArray();
                Task.WaitAll(tasks);
                foreach (var t in tasks)
                {
                    var (job, (report, failure)) = t.Result;
                    if (report is not null) reports.Add((job, report));
                    else failures.Add($"level {job.Level.Scene} {job.Bot} seed {job.Seed}: {failure}");
                }
            }
            watch.Stop();
            var rows = Levels.All.SelectMany(l => PlayingBots.Select(b =>
                Row.Of(l, b, reports.Where(r => r.Job.Level == l && r.Job.Bot == b).Select(r => r.Report).ToList()))).ToList();
            stdout.Write(Table(rows));
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{plan.Count} runs of the game, at most {Math.Clamp(jobs, 1, MaxJobs)} at a time, in {watch.Elapsed.TotalSeconds:0.0} s"));
            foreach (var f in failures) stderr.WriteLine("soak: " + f);
            bool clean = failures.Count == 0 && rows.All(r => r.Clean);
            return clean ? 0 : HostRunner.HostFailure;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<(RunReport? Report, string? Failure)> RunProcess(Job job)
    {
        var start = new ProcessStartInfo(GameExecutable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(job)) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        string err = await errors.ConfigureAwait(false);
        await output.ConfigureAwait(false);
        if (process.ExitCode != 0) return (null, $"exit {process.ExitCode}: {FirstLine(err)}");
        try
        {
            return (JsonSerializer.Deserialize<RunReport>(await File.ReadAllTextAsync(job.ReportPath).ConfigureAwait(false), RunReport.JsonOptions), null);
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return (null, "no readable report: " + ex.Message);
        }
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return line ?? "(nothing on stderr)";
    }

    /// <summary>The game's own launcher beside this assembly (the tests' output has it too).</summary>
    private static string GameExecutable()
    {
        string dir = AppContext.BaseDirectory;
        string exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "Stackwell.exe" : "Stackwell");
        if (!File.Exists(exe)) throw new FileNotFoundException("the game's launcher is not beside the soak", exe);
        return exe;
    }

    /// <summary>What one level and bot added up to.</summary>
    public sealed record Row(string Level, string Bot, int Games, int GamesEnded, double GameHours, double InsideShare, int Exceptions,
        int Violations, int ScoreRuleFailures, double LinesPerGameHour, double MedianGameMinutes)
    {
        public bool Clean => Exceptions == 0 && Violations == 0 && ScoreRuleFailures == 0;

        public static Row Of(LevelSettings level, string bot, IReadOnlyList<RunReport> reports)
        {
            var games = reports.SelectMany(r => r.Games).ToList();
            long frames = reports.Sum(r => r.Frames);
            long inside = reports.Sum(r => r.GameFrames);
            double insideHours = inside / 60.0 / 3600;
            // a game cut off by the end of its run says nothing about how long games last
            var ended = games.Where(g => g.Defeat).Select(g => g.Frames / 60.0 / 60).OrderBy(m => m).ToList();
            double median = ended.Count == 0 ? double.NaN
                : ended.Count % 2 == 1 ? ended[ended.Count / 2] : (ended[ended.Count / 2 - 1] + ended[ended.Count / 2]) / 2;
            return new Row($"{level.Scene} {level.Title}", bot, games.Count, ended.Count, frames / 60.0 / 3600,
                frames == 0 ? 0 : (double)inside / frames, reports.Sum(r => r.Exceptions), reports.Sum(r => r.InvariantViolations),
                reports.Sum(r => r.ScoreRuleFailures), insideHours > 0 ? games.Sum(g => g.LinesCleared) / insideHours : 0, median);
        }
    }

    public static string Table(IReadOnlyList<Row> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| level | bot | games (lost) | game-hours | inside games | exceptions | violations | score rule | lines per game-hour | median game |");
        sb.AppendLine("| --- | --- | ---: | ---: | ---: | ---: | ---: | --- | ---: | ---: |");
        foreach (var r in rows)
        {
            string rule = r.ScoreRuleFailures == 0 ? "holds" : string.Create(c, $"broken in {r.ScoreRuleFailures}");
            string median = double.IsNaN(r.MedianGameMinutes) ? "-" : Minutes(r.MedianGameMinutes);
            sb.AppendLine(string.Create(c,
                $"| {r.Level} | {r.Bot} | {r.Games} ({r.GamesEnded}) | {r.GameHours:0.00} | {r.InsideShare * 100:0.0} % | {r.Exceptions} | {r.Violations} | {rule} | {r.LinesPerGameHour:0.0} | {median} |"));
        }
        return sb.ToString();
    }

    private static string Minutes(double minutes)
    {
        int s = (int)Math.Round(minutes * 60);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
