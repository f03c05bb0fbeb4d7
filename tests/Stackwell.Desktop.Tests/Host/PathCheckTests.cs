/*
 * Gives HostRunner paths it must refuse and checks that it stops with the bad-arguments code and a
 * message naming the flag. The constructor lays out a small folder with a settings file, a plain
 * file and a symbolic link, and Dispose removes it after each case. Most tests go through Run,
 * which captures the exit code and the error text. The test for good paths calls PathChecks.Check
 * directly, so no game has to start.
 */
using Stackwell.Desktop.Host;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>Paths the command line cannot use end the run before it starts: one line, exit 2, nothing touched.</summary>
[Collection("game statics")]
public sealed class PathCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-paths-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Every case needs the same ground: a data folder holding only the settings file, a plain file
    /// to stand where a folder is expected, and a link that reaches the settings under another
    /// name.
    /// </summary>
    public PathCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "a-file"), "keep");
        File.WriteAllText(Settings, "{\"Ints\":{\"Swipe\":1},\"Strings\":{}}");
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-settings"), Settings);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings => Path.Combine(_dir, "data", SettingsStore.FileName);

    /// <summary>
    /// Attribute arguments must be constants, so the cases write {dir} and the test's own folder is
    /// put in here.
    /// </summary>
    private string Sub(string path) => path.Replace("{dir}", _dir, StringComparison.Ordinal);

    private static (int Code, string Stderr) Run(params string[] args)
    {
        var stderr = new StringWriter();
        int code = HostRunner.Run(args, TextWriter.Null, stderr);
        return (code, stderr.ToString());
    }

    /// <summary>
    /// The rows with data/../data and with the link reach a protected file by a different spelling,
    /// so comparing the path text alone would let them through. The /dev and /proc rows need a
    /// Linux system.
    /// </summary>
    [Theory]
    [InlineData("--report", "{dir}/data", "is a folder")]
    [InlineData("--report", "{dir}/a-file/report.json", "is a file, not a folder")]
    [InlineData("--report", "{dir}/a-file/deeper/report.json", "is a file, not a folder")]
    [InlineData("--report", "{dir}/data/settings.json", "would overwrite the game's own file")]
    [InlineData("--report", "{dir}/data/../data/settings.json.bak", "would overwrite the game's own file")]
    [InlineData("--report", "{dir}/data/bindings.json", "would overwrite the game's own file")]
    [InlineData("--report", "{dir}/link-to-settings", "would overwrite the game's own file")]
    [InlineData("--report", "/dev/null", "is not a regular file")]
    [InlineData("--report", "/proc/stackwell-report.json", "cannot be written")]
    [InlineData("--report", "{dir}/long-name", "too long")]
    [InlineData("--report", "{dir}/long-path", "too long")]
    [InlineData("--data-dir", "{dir}/a-file", "is a file, not a folder")]
    [InlineData("--data-dir", "{dir}/a-file/data", "is a file, not a folder")]
    [InlineData("--data-dir", "/proc/stackwell-data", "cannot be written")]
    [InlineData("--data-dir", "{dir}/long-name", "too long")]
    public void An_unusable_path_is_one_error_line_and_exit_2_before_the_run(string flag, string path, string expected)
    {
        // long-name is a single name of 300 characters, past the usual limit of 255. long-path has
        // 25 parts of 200 characters, each allowed by itself, but together over 5000 and past
        // Linux's limit of 4096.
        path = Sub(path) switch
        {
            var p when p.EndsWith("/long-name", StringComparison.Ordinal) => Path.Combine(_dir, new string('n', 300)),
            var p when p.EndsWith("/long-path", StringComparison.Ordinal) => Path.Combine(_dir, string.Join('/', Enumerable.Repeat(new string('p', 200), 25))),
            var p => p,
        };
        // The flag under test comes last. In the --data-dir rows it is therefore given twice, and
        // the later value is the one that must be refused.
        var (code, stderr) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), flag, path);
        Assert.Equal(HostRunner.BadArguments, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"error: {flag} ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // The settings and the plain file must keep their exact text, and the data folder must
        // gain no file, not even a temporary one.
        Assert.Equal("{\"Ints\":{\"Swipe\":1},\"Strings\":{}}", File.ReadAllText(Settings));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_dir, "a-file")));
        Assert.Equal(SettingsStore.FileName, Path.GetFileName(Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data")))));
    }

    [Fact]
    public void The_players_own_settings_file_is_never_a_report_nor_a_screenshot()
    {
        // This is the real folder of whoever runs the tests, not one under the temporary folder,
        // so the test compares only whether the file exists before and after.
        string? usual = SettingsStore.DefaultDirectory(out _);
        if (usual is null) return; // no home folder here: there is no such file to protect
        string file = Path.Combine(usual, SettingsStore.FileName);
        bool existed = File.Exists(file);
        Assert.Equal(HostRunner.BadArguments, Run("--headless", "--frames", "1", "--report", file).Code);
        Assert.Equal(HostRunner.BadArguments, Run("--frames", "1", "--screenshot", file).Code);
        Assert.Equal(existed, File.Exists(file));
    }

    [Fact]
    public void A_screenshot_path_is_checked_before_a_window_opens()
    {
        // The picture's parent is a plain file. Without --headless a run that got past the check
        // would go on to open a window.
        var (code, stderr) = Run("--frames", "1", "--screenshot", Path.Combine(_dir, "a-file", "s.png"));
        Assert.Equal(HostRunner.BadArguments, code);
        Assert.StartsWith("error: --screenshot ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_paths_pass_and_a_report_beside_the_settings_is_fine()
    {
        var o = new HostOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Report = Path.Combine(_dir, "data", "out", "report.json") };
        // Null means the check has no objection.
        Assert.Null(PathChecks.Check(o, null));
        // Two missing levels are acceptable for the data folder, since they could be created
        // later.
        Assert.Null(PathChecks.Check(o with { DataDir = Path.Combine(_dir, "new", "deeper") }, null));
        Assert.False(Directory.Exists(Path.Combine(_dir, "new"))); // checking creates nothing
    }

    [SkippableFact]
    public void A_read_only_folder_is_refused_for_the_report_and_the_data()
    {
        Skip.If(Environment.UserName == "root", "runs as root: permission bits do not stop root's writes");
        Skip.IfNot(OperatingSystem.IsLinux(), "permission bits are a Unix test");
        string locked = Path.Combine(_dir, "locked");
        Directory.CreateDirectory(locked);
#pragma warning disable CA1416 // Linux only, skipped elsewhere
        // Without the write bit the folder can still be entered and listed, but nothing can be
        // created in it.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.Contains("cannot be written", Run("--headless", "--report", Path.Combine(locked, "r.json")).Stderr, StringComparison.Ordinal);
            Assert.Contains("cannot be written", Run("--headless", "--data-dir", locked).Stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, because deleting anything left inside the folder
            // needs the write bit back.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
#pragma warning restore CA1416
    }
}
