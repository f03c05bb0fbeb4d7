/*
 * Measures the game against a bare window by running both as child processes and reading the JSON
 * report each one writes. Main picks the runs from Options, Runner starts them on the display that
 * XServer supplies, and Samples gathers each figure under a name, one value per round. After the
 * last round Table looks the figures up by those same names and turns them into Markdown rows, so
 * a name changed where it is added must also change where it is read. A figure that was not
 * measured travels as NaN and prints as a dash.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Stackwell.Harness;

/// <summary>
/// Runs the built game and the bare MonoGame program side by side, interleaved over several rounds, under
/// its own Xvfb, and prints the medians and ratios as a table (also written to a file).
/// Usage: --rounds N (3) --seconds S (window runs, 20) --headless-seconds S (100) --hours H (memory run, 10)
///        --size PX (bare sprites, 64) --out FILE (bench/perf-table.md) --commit NAME (else git describe)
///        --only window (the window CPU runs alone: the level and the menu against the bare window; printed, and
///        written only to an --out named for it)
///        --only busiest (the busiest frames and the memory run alone, without a window; default out bench/busiest-table.md)
///        --only start (the start-up and peak memory figures alone: no menu window, headless or long memory
///        run; printed, and written only to an --out named for it)
///        --display :N (an X server already running, instead of starting one of its own)
/// Build first: dotnet build -c Release.
/// </summary>
public static class Program
{
    /// <summary>
    /// Used for the children's arguments as well as for printed numbers, so a decimal comma in the
    /// machine's locale can't change either.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 1 if a build is missing and 0 once the table is printed. A child run that fails
    /// throws out of the round loop, so no table is made from partial rounds.
    /// </summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = Options.Parse(args);
        string root = FindRoot();
        string game = Path.Combine(root, "src/Stackwell.Desktop/bin/Release/net10.0/Stackwell.dll");
        string bare = Path.Combine(root, "bench/Stackwell.BareWindow/bin/Release/net10.0/Stackwell.BareWindow.dll");
        // Checked before the X server or any child starts, so a missing build ends at once with a
        // hint.
        foreach (var f in new[] { game, bare })
        {
            if (!File.Exists(f))
            {
                Console.Error.WriteLine($"missing {f}: run dotnet build -c Release first");
                return 1;
            }
        }
        using var x = o.Display is { } display ? XServer.Existing(display) : XServer.Start();
        var work = Directory.CreateTempSubdirectory("stackwell-harness-");
        var runner = new Runner(x.Display, work.FullName);
        var s = new Samples();
        try
        {
            // Each round runs every chosen measurement once, so a slow change in machine load
            // falls on the game and the bare window alike instead of on one of them.
            for (int round = 1; round <= o.Rounds; round++)
            {
                Console.Error.WriteLine($"round {round} of {o.Rounds}");
                if (o.WindowOnly)
                {
                    WindowRuns(runner, s, game, bare, o.Seconds * 60L, o.Size);
                    continue;
                }
                // the blast chain with thirty coins in flight, a scripted round every 84 frames
                var blast = runner.Game(game, dataDir: false, "--headless", "--blast-bench", "--seconds", o.HeadlessSeconds.ToString(C));
                // The blast figures are read with NumberOrNaN: a value that is not a number
                // becomes NaN, which Median and Max leave out.
                s.Add("blast first", blast.NumberOrNaN("blastMsFirst"));
                s.Add("blast warm max", blast.NumberOrNaN("blastMsMaxWarm"));
                // Stops here for the busiest-only run: its table needs just the blast figures, one
                // headless level run and the memory run after the loop.
                if (o.Only == "busiest")
                {
                    AddBusiest(s, runner.Game(game, "--headless", "--scene", "2", "--bot", "auto", "--seconds", o.HeadlessSeconds.ToString(C)));
                    continue;
                }
                // start: the level and the menu against an empty bare window
                var lvl = runner.Game(game, "--scene", "2", "--frames", "1");
                s.Add("start level", lvl.Window("firstFrameMs"));
                // Zero sprites and one frame give the cost of an empty window. It opens at the
                // size the level run reported, so both start-up times are for the same window
                // size.
                s.Add("start bare", runner.Bare(bare, 0, o.Size, 1, lvl.Width, lvl.Height)["firstFrameMs"]);
                var menu = runner.Game(game, "--scene", "1", "--frames", "1");
                s.Add("start menu", menu.Window("firstFrameMs"));

                // a level in the window, then the bare window drawing as many sprites
                long frames = o.Seconds * 60L;
                // The frame count is seconds at 60 Hz, so the default 20 s asks for 1200 frames.
                // The bare run below gets the same count.
                var level = runner.Game(game, "--scene", "2", "--bot", "auto", "--frames", frames.ToString(C));
                s.AddWindow("level", level.Timings);
                // every sprite the frame shows, also those it shows from its kept picture
                int levelSprites = (int)Math.Round(level.Window("spritesPerFrame") + level.LayeredPerFrame());
                // The rounded sum is both recorded and handed to the bare window, so the sprite
                // count in the table is the one the bare run really drew.
                s.Add("level sprites", levelSprites);
                s.Add("level layered", level.LayeredPerFrame());
                s.AddBare("bare level", runner.Bare(bare, levelSprites, o.Size, frames, level.Width, level.Height));

                // The start-only run leaves after the level window, not before it, because the
                // peak memory row is built from that run and its bare partner.
                if (o.StartOnly) continue;
                var m = runner.Game(game, "--scene", "1", "--frames", frames.ToString(C));
                s.AddWindow("menu", m.Timings);
                int menuSprites = (int)Math.Round(m.Window("spritesPerFrame") + m.LayeredPerFrame());
                s.Add("menu sprites", menuSprites);
                s.Add("menu layered", m.LayeredPerFrame());
                s.AddBare("bare menu", runner.Bare(bare, menuSprites, o.Size, frames, m.Width, m.Height));

                // headless, one core's worth of the update alone
                var h = runner.Game(game, "--headless", "--scene", "2", "--bot", "auto", "--seconds", o.HeadlessSeconds.ToString(C));
                s.Add("headless fps", h.Number("updateFramesPerSecond"));
                s.Add("alloc steady", h.Number("allocatedBytesPerSteadyFrame"));
                s.Add("alloc steady frames allocating", h.Number("allocatingSteadyFrames"));
                s.Add("steady frames", h.Number("steadyFrames"));
                s.Add("alloc event", h.Number("allocatedBytesPerEventFrame"));
                // The headless run above also supplies the line clear and update figures, so a
                // full round needs no second level run for them.
                AddBusiest(s, h);
            }
            // The memory run happens once, after all rounds, since it can take far longer than the
            // others. With zero hours, or in a start-only or window-only run, the NaN pair makes
            // the table drop its memory row.
            var (early, late) = o.Hours > 0 && !o.StartOnly && !o.WindowOnly ? runner.Memory(game, o.Hours) : (double.NaN, double.NaN);
            string table = o.Only == "busiest" ? Table.WriteBusiest(s, o, early, late, root) : Table.Write(s, o, early, late, root);
            Console.WriteLine(table);
            // A partial run without its own --out is only printed, so it can't overwrite the full
            // table at the default path.
            if ((o.StartOnly || o.WindowOnly) && !o.OutGiven) return 0;
            // A relative --out is taken from the repository root, not from the current directory;
            // Path.Combine keeps an absolute one as it is.
            File.WriteAllText(Path.Combine(root, o.Out), table);
            Console.Error.WriteLine($"written to {o.Out}");
            return 0;
        }
        finally
        {
            // A folder that can't be deleted is left behind; an IOException here must not replace
            // the result or hide an earlier error.
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>A level and the menu in the window, each followed by the bare window drawing as many sprites.</summary>
    private static void WindowRuns(Runner runner, Samples s, string game, string bare, long frames, int size)
    {
        // The names are also the prefixes of the recorded figures, and Table looks up "level" and
        // "menu" with a "bare " twin for each, so they must stay in step with it.
        foreach (var (name, scene) in new[] { ("level", new[] { "--scene", "2", "--bot", "auto" }), ("menu", new[] { "--scene", "1" }) })
        {
            var run = runner.Game(game, scene.Concat(new[] { "--frames", frames.ToString(C) }).ToArray());
            s.AddWindow(name, run.Timings);
            // every sprite the frame shows, also those it shows from its kept picture
            int sprites = (int)Math.Round(run.Window("spritesPerFrame") + run.LayeredPerFrame());
            s.Add(name + " sprites", sprites);
            s.Add(name + " layered", run.LayeredPerFrame());
            // Runs straight after its game run because it needs that run's sprite count and window
            // size.
            s.AddBare("bare " + name, runner.Bare(bare, sprites, size, frames, run.Width, run.Height));
        }
    }

    /// <summary>
    /// Walks up from the program's own folder to the first one holding Stackwell.slnx, so the
    /// harness works from any current directory. If none is found, the current directory stands in.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stackwell.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>The busiest frames of a headless level run: its line clears and its longest updates.</summary>
    private static void AddBusiest(Samples s, GameRun run)
    {
        // The clear and row figures may hold no number and then become NaN, while the two update
        // figures are read with Number, which throws if they are not numeric.
        s.Add("line clear first", run.NumberOrNaN("lineClearMsFirst"));
        s.Add("line clear warm max", run.NumberOrNaN("lineClearMsMaxWarm"));
        s.Add("row removed first", run.NumberOrNaN("rowRemovedMsFirst"));
        s.Add("row removed warm max", run.NumberOrNaN("rowRemovedMsMaxWarm"));
        s.Add("update warm max", run.Number("updateMsMaxWarm"));
        s.Add("update p99", run.Number("updateMsP99"));
    }

    /// <summary>A signed percentage with one decimal; a change that rounds to nothing reads +0.0, never -+0.0.</summary>
    internal static string Percent(double fraction)
    {
        double pct = Math.Round(fraction * 100, 1);
        // Looks idle but drops the sign of negative zero: -0.0004 becomes -0.04 percent and rounds
        // to -0, which compares equal to 0 and is replaced by plain 0. A fraction of 0.0312 gives
        // +3.1.
        if (pct == 0) pct = 0;
        return pct.ToString("+0.0;-0.0", C);
    }

    /// <summary>
    /// Turns an unmeasured figure into a dash, so a table cell never shows NaN.
    /// </summary>
    internal static string F(double v, string format = "0.##") => double.IsNaN(v) ? "–" : v.ToString(format, C);
}

/// <summary>
/// Settings of one harness run, changed only by copying. Only is set for the busiest run alone; the
/// start and window runs are marked by their own flags, so test those and not Only.
/// </summary>
internal sealed record Options(int Rounds, int Seconds, int HeadlessSeconds, int Hours, int Size, string Out, string? Commit = null, string? Only = null)
{
    /// <summary>An X server already running to use instead of starting one (--display :N).</summary>
    public string? Display { get; init; }

    /// <summary>Only the start-up and peak memory figures (--only start).</summary>
    public bool StartOnly { get; init; }

    /// <summary>Only the window CPU figures (--only window).</summary>
    public bool WindowOnly { get; init; }

    /// <summary>
    /// True once --out was passed, even with the default path as its value. Main needs this to
    /// decide whether a start-only or window-only run writes a file.
    /// </summary>
    public bool OutGiven { get; init; }

    /// <summary>
    /// Reads the arguments as flag and value pairs from left to right, so a repeated flag takes its
    /// last value. An unknown flag, or an --only value outside the three known ones, throws
    /// ArgumentException.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options(3, 20, 100, 10, 64, "bench/perf-table.md");
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            // A local function, so the value is parsed only in the arms that want a number;
            // parsing it up front would fail on --out or --commit.
            int n() => int.Parse(v, CultureInfo.InvariantCulture);
            // Low values are raised to a minimum: --seconds 1 becomes 3, which is 180 frames and
            // leaves 120 after the 60 that the bare window keeps out of its CPU figures. The
            // busiest arm changes the output path only while it is still the default, so --out
            // wins whether it comes before or after --only.
            o = args[i] switch
            {
                "--rounds" => o with { Rounds = Math.Max(1, n()) },
                "--seconds" => o with { Seconds = Math.Max(3, n()) },
                "--headless-seconds" => o with { HeadlessSeconds = Math.Max(1, n()) },
                "--hours" => o with { Hours = Math.Max(0, n()) },
                "--size" => o with { Size = Math.Max(1, n()) },
                "--out" => o with { Out = v, OutGiven = true },
                "--only" when v == "start" => o with { StartOnly = true },
                "--only" when v == "window" => o with { WindowOnly = true },
                "--commit" => o with { Commit = v },
                "--display" => o with { Display = v },
                "--only" when v == "busiest" => o with { Only = v, Out = o.Out == "bench/perf-table.md" ? "bench/busiest-table.md" : o.Out },
                _ => throw new ArgumentException($"unknown flag {args[i]}"),
            };
        }
        return o;
    }
}

/// <summary>Every figure of every round, by name.</summary>
internal sealed class Samples
{
    /// <summary>
    /// Each list holds one value per added sample, in round order, with NaN kept; the readers
    /// filter it out.
    /// </summary>
    private readonly Dictionary<string, List<double>> _all = new(StringComparer.Ordinal);

    public void Add(string name, double value)
    {
        if (!_all.TryGetValue(name, out var list)) _all[name] = list = new List<double>();
        list.Add(value);
    }

    /// <summary>
    /// Takes the CPU and frame figures from the window object and memory and allocation from the
    /// level above it. All five keys must be present, since GetProperty throws on a missing one.
    /// </summary>
    public void AddWindow(string prefix, JsonElement timings)
    {
        var w = timings.GetProperty("window");
        Add(prefix + " cpu", w.GetProperty("processCpuMsPerFrame").GetDouble());
        Add(prefix + " main cpu", w.GetProperty("mainThreadCpuMsPerFrame").GetDouble());
        Add(prefix + " drawn", w.GetProperty("drawnFrames").GetDouble());
        Add(prefix + " rss", timings.GetProperty("peakResidentMiB").GetDouble());
        Add(prefix + " alloc", timings.GetProperty("allocatedBytesPerSteadyFrame").GetDouble());
    }

    /// <summary>
    /// Uses the same suffixes as AddWindow, so Table can compare "level cpu" with "bare level cpu".
    /// Allocation is left out because the bare report has no such figure.
    /// </summary>
    public void AddBare(string prefix, Dictionary<string, double> r)
    {
        Add(prefix + " cpu", r["processCpuMsPerFrame"]);
        Add(prefix + " main cpu", r["mainThreadCpuMsPerFrame"]);
        Add(prefix + " drawn", r["drawnFrames"]);
        Add(prefix + " rss", r["peakResidentMiB"]);
    }

    /// <summary>
    /// Ignores NaN and averages the middle two of an even count: 4, NaN, 2 sorts to 2, 4 and gives
    /// 3. An unknown name or a list of nothing but NaN gives NaN, not an error.
    /// </summary>
    public double Median(string name)
    {
        if (!_all.TryGetValue(name, out var list)) return double.NaN;
        var v = list.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The Any test comes first because Max throws on an empty sequence; a figure with no real
    /// value gives NaN instead.
    /// </summary>
    public double Max(string name) => _all.TryGetValue(name, out var l) && l.Any(x => !double.IsNaN(x)) ? l.Where(x => !double.IsNaN(x)).Max() : double.NaN;

    public double Min(string name) => _all.TryGetValue(name, out var l) && l.Any(x => !double.IsNaN(x)) ? l.Where(x => !double.IsNaN(x)).Min() : double.NaN;
}

/// <summary>A game run's report with the window size it chose.</summary>
internal sealed record GameRun(JsonElement Report, int Width, int Height)
{
    public JsonElement Timings => Report.GetProperty("timings");

    public double Window(string key) => Timings.GetProperty("window").GetProperty(key).GetDouble();

    /// <summary>
    /// For figures that must be there: a missing key or a value that is not a number throws and
    /// ends the harness run.
    /// </summary>
    public double Number(string key) => Timings.GetProperty(key).GetDouble();

    /// <summary>
    /// A report without this key counts as 0 layered sprites, so the sum with spritesPerFrame still
    /// holds.
    /// </summary>
    public double LayeredPerFrame() =>
        Timings.GetProperty("window").TryGetProperty("layeredPerFrame", out var v) ? v.GetDouble() : 0;

    /// <summary>
    /// Only the value may be unusable, such as a JSON null; the key itself must exist, or
    /// GetProperty throws.
    /// </summary>
    public double NumberOrNaN(string key) => Timings.GetProperty(key) is { ValueKind: JsonValueKind.Number } v ? v.GetDouble() : double.NaN;
}

/// <summary>
/// Starts the child programs one at a time and reads back their reports. It puts report and data
/// paths under the work folder, which Main creates and deletes.
/// </summary>
internal sealed class Runner(string display, string work)
{
    /// <summary>
    /// Shared by the game and bare runs and raised for each, so no run reads or overwrites
    /// another's report.
    /// </summary>
    private int _n;

    public GameRun Game(string dll, params string[] args) => Game(dll, true, args);

    /// <param name="dataDir">false for runs that keep their settings in memory (the blast chain takes no data folder)</param>
    public GameRun Game(string dll, bool dataDir, params string[] args)
    {
        string dir = Path.Combine(work, $"run{_n++}");
        string report = Path.Combine(dir, "report.json");
        // Each run with a data folder gets its own path, so what one run saves there can't affect
        // the next.
        var extra = dataDir ? new[] { "--data-dir", Path.Combine(dir, "data"), "--report", report } : new[] { "--report", report };
        var all = args.Concat(extra).ToArray();
        string stderr = Run(dll, all);
        // Catches a child that exited with code 0 without a report; its error output goes into the
        // message as the best clue.
        if (!File.Exists(report)) throw new InvalidOperationException($"the game wrote no report: {stderr}");
        int w = 0, h = 0;
        // The window size is read from the child's error output: "window 720x1280" gives 720 and
        // 1280. With no such text, as a headless run may have, both stay 0.
        var m = System.Text.RegularExpressions.Regex.Match(stderr, @"window (\d+)x(\d+)");
        if (m.Success)
        {
            w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        // Clone makes the element independent of its JsonDocument, so the GameRun can be kept
        // without it.
        return new GameRun(JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone(), w, h);
    }

    public Dictionary<string, double> Bare(string dll, int sprites, int size, long frames, int width, int height)
    {
        string report = Path.Combine(work, $"bare{_n++}.json");
        // The size is raised to at least 90 by 160, so a run whose size was not found (0 by 0)
        // still opens a usable window.
        Run(dll, "--sprites", sprites.ToString(CultureInfo.InvariantCulture), "--size", size.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", Math.Max(90, width).ToString(CultureInfo.InvariantCulture),
            "--height", Math.Max(160, height).ToString(CultureInfo.InvariantCulture), "--report", report);
        return JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(report))!;
    }

    /// <summary>Resident memory of a long headless run at a tenth of the way and at the end.</summary>
    public (double Early, double Late) Memory(string dll, int hours)
    {
        Console.Error.WriteLine($"memory: {hours} headless game-hours");
        // Game time is passed in seconds: 10 hours become 36000. The run is headless, so it need
        // not take that long on the clock.
        var psi = Start(dll, "--headless", "--scene", "2", "--bot", "auto", "--seconds", (hours * 3600).ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Both streams are drained and their text dropped; with nobody reading, a full pipe would
        // block the child and this loop would never see it exit.
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        var sw = Stopwatch.StartNew();
        var samples = new List<(double T, double MiB)>();
        while (!p.HasExited)
        {
            double mib = ResidentMiB(p.Id);
            // Zero means the memory could not be read, as when the process is just ending, and
            // must not count as a sample.
            if (mib > 0) samples.Add((sw.Elapsed.TotalSeconds, mib));
            Thread.Sleep(250);
        }
        // Too few samples to tell early from late; NaN makes the table leave the row out.
        if (samples.Count < 4) return (double.NaN, double.NaN);
        double end = samples[^1].T;
        // Positions are shares of the sampled clock time. If the last sample is at 100 s, early is
        // the first sample at 10 s or later, past the start-up growth, and late is the highest
        // from 90 s on, so a final dip can't hide growth.
        double early = samples.First(x => x.T >= end * 0.1).MiB;
        double late = samples.Where(x => x.T >= end * 0.9).Max(x => x.MiB);
        return (early, late);
    }

    private static double ResidentMiB(int pid)
    {
        // Linux gives this value in kB: after the six characters of "VmRSS:" are cut, "204800 kB"
        // yields 204800 / 1024 = 200 MiB. The file can vanish between the exit check and the read,
        // so read errors fall through to 0.
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private ProcessStartInfo Start(string dll, params string[] args)
    {
        // UseShellExecute must be off for the redirected streams and the environment changes below
        // to work. Whoever starts this process has to read both streams.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Puts the child's window on the harness's display, not on the one the user is working at.
        psi.Environment["DISPLAY"] = display;
        // Selects OpenAL Soft's null output, so the runs need no sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return psi;
    }

    /// <summary>
    /// Runs a child to its end and returns its error output, which Game searches for the window
    /// size. A run over ten minutes or a nonzero exit code throws.
    /// </summary>
    private string Run(string dll, params string[] args)
    {
        using var p = Process.Start(Start(dll, args))!;
        // Both reads start before the wait; otherwise a child that fills one pipe would stall
        // until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            // Kills the child's own children too, so a stuck run can't go on using CPU.
            p.Kill(true);
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', args)} did not end");
        }
        output.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited {p.ExitCode}: {err.Result}");
        return err.Result;
    }
}

/// <summary>A private X server for the window runs (Mesa's software renderer draws in it).</summary>
internal sealed class XServer : IDisposable
{
    /// <summary>
    /// Null for a server the harness did not start, which is how Dispose knows to leave it running.
    /// </summary>
    private readonly Process? _process;

    private XServer(string display, Process? process)
    {
        Display = display;
        _process = process;
    }

    public string Display { get; }

    /// <summary>An X server someone else runs: used as it is, never stopped.</summary>
    public static XServer Existing(string display) => new(display, null);

    /// <summary>
    /// Tries displays 90 to 249 and returns the first whose server is still alive after the wait.
    /// The caller owns the result and must dispose it, or the Xvfb process stays behind.
    /// </summary>
    public static XServer Start()
    {
        for (int n = 90; n < 250; n++)
        {
            // A lock file marks a display number as taken, so it is skipped without starting a
            // process.
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "720x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            // Waits up to 5 s (50 steps of 100 ms) for the server's socket, since a client started
            // earlier could not connect. It stops early if Xvfb exits, as when another server took
            // the number first, and the next number is tried.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (!p.HasExited) return new XServer($":{n}", p);
        }
        throw new InvalidOperationException("no X server could be started (is Xvfb installed?)");
    }

    public void Dispose()
    {
        // Kill throws nothing here for a server already gone, because the pattern matches only a
        // process that is still running.
        if (_process is { HasExited: false }) _process.Kill();
        _process?.Dispose();
    }
}

/// <summary>
/// Builds the Markdown reports from the gathered samples. Both public methods only format and
/// return text; printing and saving are left to Main.
/// </summary>
internal static class Table
{
    /// <summary>
    /// Writes the six-column table. Window-only runs return after the frame rows, and start-only
    /// runs build all rows and then filter them.
    /// </summary>
    public static string Write(Samples s, Options o, double memEarly, double memLate, string root)
    {
        var b = new StringBuilder();
        string F(double v, string f = "0.##") => Program.F(v, f);
        // A missing side or a zero divisor gives a dash; 3 ms against 2 ms gives 1.50×.
        string Ratio(double a, double c) => double.IsNaN(a) || double.IsNaN(c) || c == 0 ? "–" : (a / c).ToString("0.00", CultureInfo.InvariantCulture) + "×";
        // A comparison with NaN is false, so a figure that was not measured reads "not met" and
        // never "met" by accident.
        string Met(bool ok) => ok ? "met" : "not met";
        var c = CultureInfo.InvariantCulture;

        b.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Machine()}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Commit: {o.Commit ?? Git(root)}; date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        b.AppendLine(CultureInfo.InvariantCulture,
            $"Medians of {o.Rounds} interleaved rounds; window runs {o.Seconds} s under Xvfb (Mesa llvmpipe) at the game's window size; bare sprites {o.Size} × {o.Size} px; {(o.WindowOnly ? "window runs only" : $"headless runs {o.HeadlessSeconds} s of level 2 with the auto bot")}.");
        b.AppendLine();
        b.AppendLine("| figure | game | bare window | ratio | target | |");
        b.AppendLine("|---|---|---|---|---|---|");

        // Both start-up rows are held against the same empty bare window, which is measured once a
        // round.
        double sl = s.Median("start level"), sm = s.Median("start menu"), sb = s.Median("start bare");
        if (!o.WindowOnly)
        {
            b.AppendLine(c, $"| start to first complete frame, level | {F(sl, "0")} ms | {F(sb, "0")} ms (empty) | {Ratio(sl, sb)} | ≤ 1.3× | {Met(sl <= 1.3 * sb)} |");
            b.AppendLine(c, $"| start to first complete frame, menu | {F(sm, "0")} ms | {F(sb, "0")} ms (empty) | {Ratio(sm, sb)} | ≤ 1.3× | {Met(sm <= 1.3 * sb)} |");
        }
        foreach (var (name, label) in new[] { ("level", "level 2"), ("menu", "menu") })
        {
            double g = s.Median(name + " cpu"), bb = s.Median("bare " + name + " cpu");
            b.AppendLine(c, $"| whole-process CPU per frame, {label} ({F(s.Median(name + " sprites"), "0")} sprites, {F(s.Median(name + " layered"), "0")} of them shown from the kept picture) | {F(g)} ms | {F(bb)} ms | {Ratio(g, bb)} | ≤ 1.2× | {Met(g <= 1.2 * bb)} |");
        }
        foreach (var (name, label) in new[] { ("level", "level 2"), ("menu", "menu") })
        {
            double g = s.Median(name + " main cpu"), bb = s.Median("bare " + name + " main cpu");
            b.AppendLine(c, $"| main-thread CPU per frame, {label} | {F(g)} ms | {F(bb)} ms | {Ratio(g, bb)} | | |");
        }
        foreach (var (name, label) in new[] { ("level", "level 2"), ("menu", "menu") })
        {
            double g = s.Median(name + " drawn"), bb = s.Median("bare " + name + " drawn");
            // The frames asked for, 1200 at 20 s, shown in the label so a run that drew fewer
            // stands out.
            double want = o.Seconds * 60.0;
            b.AppendLine(c, $"| frames drawn of {want:0}, {label} | {F(g, "0")} | {F(bb, "0")} | {Ratio(g, bb)} | | |");
        }
        // The rows below need memory, headless or blast figures that the window-only table does
        // not report.
        if (o.WindowOnly) return b.ToString();
        {
            double g = s.Median("level rss"), bb = s.Median("bare level rss");
            b.AppendLine(c, $"| peak resident memory, level 2 window | {F(g, "0.0")} MiB | {F(bb, "0.0")} MiB | {Ratio(g, bb)} | ≤ 1.3× | {Met(g <= 1.3 * bb)} |");
        }
        if (!double.IsNaN(memEarly))
        {
            // Growth relative to the early value: 100 to 104 MiB is 0.04, shown as +4.0 % and met.
            // The limit applies to the absolute value, so a fall of more than 5 % is not met
            // either.
            double growth = memLate / memEarly - 1;
            b.AppendLine(c, $"| resident memory over {o.Hours} headless game-hours (at 10 % → at the end) | {F(memEarly, "0.0")} → {F(memLate, "0.0")} MiB ({Program.Percent(growth)} %) | | | within 5 % | {Met(Math.Abs(growth) <= 0.05)} |");
        }
        double steady = s.Median("alloc steady"), allocFrames = s.Median("alloc steady frames allocating");
        b.AppendLine(c, $"| allocated per steady frame, headless (frames that allocated of {F(s.Median("steady frames"), "0")}) | {F(steady, "0.0")} B ({F(allocFrames, "0")}) | 0 B | | 0 B | {Met(steady == 0)} |");
        b.AppendLine(c, $"| allocated per steady frame, level 2 window / menu window | {F(s.Median("level alloc"), "0.0")} B / {F(s.Median("menu alloc"), "0.0")} B | 0 B | | 0 B | {Met(s.Median("level alloc") == 0 && s.Median("menu alloc") == 0)} |");
        b.AppendLine(c, $"| allocated per frame that starts a sequence, makes an object or clears a line, headless | {F(s.Median("alloc event"), "0.0")} B | | | (reported) | |");
        double fps = s.Median("headless fps");
        b.AppendLine(c, $"| headless frames per second, auto bot, one core | {F(fps, "#,0")} | | | ≥ 120,000 | {Met(fps >= 120000)} |");
        // The first clear is a median over the rounds, but the warm one is the highest of all, so
        // a single slow round is enough to miss the target.
        double first = s.Median("line clear first"), warm = s.Max("line clear warm max"), worst = s.Median("update warm max");
        b.AppendLine(c, $"| busiest frame's update: first line clear in a process | {F(first, "0.###")} ms | | | ≤ 2 ms | {Met(first <= 2)} |");
        b.AppendLine(c, $"| busiest frame's update: line clear once warm, highest of all rounds | {F(warm, "0.###")} ms | | | ≤ 0.167 ms | {Met(warm <= 0.167)} |");
        b.AppendLine(c, $"| longest update of any frame once warm (median of rounds) / p99 | {F(worst, "0.###")} ms / {F(s.Median("update p99"), "0.####")} ms | | | | |");
        BlastRows(b, s);
        if (!o.StartOnly) return b.ToString();
        // only the rows this run measured
        var kept = b.ToString().Split('\n').Where(l => !l.StartsWith("| ", StringComparison.Ordinal) || l.StartsWith("| figure", StringComparison.Ordinal)
            || l.Contains("start to first", StringComparison.Ordinal) || l.Contains("peak resident", StringComparison.Ordinal));
        // The filter above passes lines that don't start with "| ", which keeps the opening text
        // and the "|---" separator; the column headings and wanted rows are picked by their text.
        // Rewording those row labels would drop them from this table.
        return string.Join('\n', kept) + "\n(start-up and peak memory only: --only start)\n";
    }

    /// <summary>
    /// Shared by both tables and always in the six-column form, which WriteBusiest then cuts down.
    /// The cell order must stay as it is for that.
    /// </summary>
    private static void BlastRows(StringBuilder b, Samples s)
    {
        string F(double v, string f = "0.##") => Program.F(v, f);
        string Met(bool ok) => ok ? "met" : "not met";
        var c = CultureInfo.InvariantCulture;
        double first = s.Median("blast first"), warm = s.Max("blast warm max");
        b.AppendLine(c, $"| busiest frame's update: first blast chain (5 explosive blocks, 30 coins thrown) in a process | {F(first, "0.###")} ms | | | ≤ 2 ms | {Met(first <= 2)} |");
        b.AppendLine(c, $"| busiest frame's update: blast chain once warm, highest of all rounds | {F(warm, "0.###")} ms | | | ≤ 0.167 ms | {Met(warm <= 0.167)} |");
    }

    /// <summary>The busiest frames (a line clear, a blast chain) and the long memory run only.</summary>
    public static string WriteBusiest(Samples s, Options o, double memEarly, double memLate, string root)
    {
        var b = new StringBuilder();
        string F(double v, string f = "0.##") => Program.F(v, f);
        string Met(bool ok) => ok ? "met" : "not met";
        var c = CultureInfo.InvariantCulture;
        b.AppendLine(c, $"Machine: {Machine()}");
        b.AppendLine(c, $"Commit: {o.Commit ?? Git(root)}; date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        b.AppendLine(c, $"Medians of {o.Rounds} rounds (highest for the warm maxima); headless runs {o.HeadlessSeconds} s: level 2 with the auto bot, and the scripted blast chain.");
        b.AppendLine();
        b.AppendLine("| figure | game | target | |");
        b.AppendLine("|---|---|---|---|");
        // Same rule as in the full table: the median for the first time, the highest of all rounds
        // once warm.
        double first = s.Median("line clear first"), warm = s.Max("line clear warm max");
        b.AppendLine(c, $"| busiest frame's update: first line clear in a process | {F(first, "0.###")} ms | ≤ 2 ms | {Met(first <= 2)} |");
        b.AppendLine(c, $"| busiest frame's update: line clear once warm, highest of all rounds | {F(warm, "0.###")} ms | ≤ 0.167 ms | {Met(warm <= 0.167)} |");
        double rowFirst = s.Median("row removed first"), rowWarm = s.Max("row removed warm max");
        b.AppendLine(c, $"| the clear's second frame (its row goes, the rows above start to fall): first in a process | {F(rowFirst, "0.###")} ms | ≤ 2 ms | {Met(rowFirst <= 2)} |");
        b.AppendLine(c, $"| the clear's second frame once warm, highest of all rounds | {F(rowWarm, "0.###")} ms | ≤ 0.167 ms | {Met(rowWarm <= 0.167)} |");
        // Collected apart from the main text because these rows have two columns too many for this
        // table.
        var rows = new StringBuilder();
        BlastRows(rows, s);
        foreach (var line in rows.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The leading bar makes cells[0] empty, so the figure is cells[1], the game value
            // cells[2], the target cells[5] and the verdict cells[6]. This holds only while no
            // cell text contains a bar itself.
            var cells = line.TrimEnd('\r').Split('|');
            // | figure | game | bare | ratio | target | met | -> | figure | game | target | met |
            b.AppendLine(c, $"|{cells[1]}|{cells[2]}|{cells[5]}|{cells[6]}|");
        }
        if (!double.IsNaN(memEarly))
        {
            double growth = memLate / memEarly - 1;
            b.AppendLine(c, $"| resident memory over {o.Hours} headless game-hours (at 10 % → at the end) | {F(memEarly, "0.0")} → {F(memLate, "0.0")} MiB ({Program.Percent(growth)} %) | within 5 % | {Met(Math.Abs(growth) <= 0.05)} |");
        }
        b.AppendLine(c, $"| longest update of any frame once warm, level 2 (median of rounds) / p99 | {F(s.Median("update warm max"), "0.###")} ms / {F(s.Median("update p99"), "0.####")} ms | | |");
        return b.ToString();
    }

    /// <summary>
    /// Describes the computer for the table's first line. The two Linux files are optional: without
    /// them the CPU reads "unknown CPU" and the load a dash.
    /// </summary>
    private static string Machine()
    {
        string cpu = "unknown CPU";
        try
        {
            // Takes the first matching line and splits at the first colon only, so a colon in the
            // model name survives.
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        catch (IOException) { }
        double load = double.NaN;
        // The first number is the one-minute load average. It is read while the table is written,
        // after the runs, and so includes the load they caused.
        try { load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); } catch (IOException) { }
        return string.Create(CultureInfo.InvariantCulture,
            $"{cpu}, {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}, load average {Program.F(load, "0.0")} at the end");
    }

    private static string Git(string root)
    {
        try
        {
            // With --always a repository without tags gives a short commit hash, and --dirty marks
            // uncommitted changes, so the table shows when the measured tree differed from the
            // commit.
            var psi = new ProcessStartInfo("git", "describe --always --dirty") { WorkingDirectory = root, RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            // Reads to the end before waiting, so git can't block on a full pipe.
            string r = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return r;
        }
        catch (System.ComponentModel.Win32Exception) { return "unknown"; }
    }
}
