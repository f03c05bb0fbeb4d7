/*
 * Starts the store child program as separate dotnet processes that save into one temporary folder,
 * kills them after random sleeps, and opens the same folder in the test process after each kill to
 * judge what is left. Start records each child so that Dispose can stop it before the folder is
 * deleted. A flag carried from round to round goes into CheckLoads, which accepts an empty payload
 * only until a version has once been loaded. The versions seen are gathered for the closing output
 * line alone.
 */
using System.Diagnostics;
using System.Globalization;
using Stackwell.Platform;
using Stackwell.StoreChild;
using Xunit.Abstractions;

namespace Stackwell.Platform.Tests;

/// <summary>
/// Real processes saving one data folder, killed at random moments: after every kill the settings file
/// loads to a complete version, and never to nothing once a version was written. Rounds are few under
/// CI=true; STACKWELL_STORE_ROUNDS sets them (100 is the full run).
/// </summary>
public sealed class SettingsProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-procs-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;
    private readonly List<Process> _children = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal); // "writer:version" of every version loaded

    public SettingsProcessTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Children go first, since a live one could still be writing into the folder while it is
        // deleted. One that a test already stopped has exited, and Stop then skips the kill.
        foreach (var p in _children) Stop(p);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static int Rounds(int full, int ci)
    {
        // Only a positive integer overrides: unset, zero, negative or unparsable text falls
        // through to the CI check. With ci at 20, "5" gives 5 rounds, while "0" under CI=true
        // gives 20.
        if (int.TryParse(Environment.GetEnvironmentVariable("STACKWELL_STORE_ROUNDS"), CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        return Environment.GetEnvironmentVariable("CI") == "true" ? ci : full;
    }

    private Process Start(int writer, int seed)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Stackwell.StoreChild.dll");
        Assert.True(File.Exists(child), $"{child} is missing: the child project is built beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, _dir, writer.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _children.Add(p);
        return p;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            // Kill only requests the end, so this wait, of at most ten seconds, keeps a dying
            // writer from overlapping the check that follows.
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // never started or already reaped
        }
    }

    /// <summary>Opens the folder as one more process would and checks what it finds.</summary>
    private bool CheckLoads(bool wasWritten, string when)
    {
        var lines = new List<string>();
        using var store = SettingsStore.Open(_dir, lines.Add);
        // An open that reports nothing passes, and so does one told that another process has the
        // folder; any other line, such as one about damage, fails the round.
        Assert.True(lines.TrueForAll(l => l.Contains("another Stackwell", StringComparison.Ordinal)),
            $"{when}: {string.Join(" | ", lines)}");
        string payload = store.GetString(Program.Key, "");
        if (payload.Length == 0)
        {
            Assert.False(wasWritten, $"{when}: the file loaded to nothing although a version had been written");
            return false;
        }
        Assert.True(Payload.IsComplete(payload), $"{when}: the payload is not one whole version");
        // Cuts before the second colon, so "3:17:rest" is recorded as "3:17".
        _seen.Add(payload[..payload.IndexOf(':', payload.IndexOf(':') + 1)]);
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        return true;
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_complete_version()
    {
        var random = new Random(7);
        bool written = false;
        int rounds = Rounds(100, 20);
        for (int round = 0; round < rounds; round++)
        {
            var p = Start(1, round);
            // Blocks until the child reports itself, so that runtime startup does not use up the
            // sleep of 0 to 39 ms.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 40));
            Stop(p);
            // The operator does not short-circuit, so the check runs every round; once true the
            // flag stays true, and an empty load fails from then on.
            written |= CheckLoads(written, $"round {round}");
        }
        Assert.True(written);
        _output.WriteLine($"{rounds} kills");
    }

    [Fact]
    public void Six_processes_saving_one_folder_and_killed_at_random_always_leave_a_complete_version()
    {
        var random = new Random(11);
        var writers = new Process[6];
        for (int w = 0; w < writers.Length; w++) writers[w] = Start(w, 1000 + w);
        Assert.Equal("ready", writers[0].StandardOutput.ReadLine()); // each gets its turn: the folder is passed on after every few saves
        bool written = false;
        int rounds = Rounds(100, 25);
        for (int round = 0; round < rounds; round++)
        {
            Thread.Sleep(random.Next(5, 60));
            int victim = random.Next(writers.Length);
            Stop(writers[victim]);
            written |= CheckLoads(written, $"round {round}, writer {victim} killed");
            // The replacement keeps the victim's writer number but gets a new seed. Its "ready" is
            // not awaited, so a later kill may hit it during startup.
            writers[victim] = Start(victim, 2000 + round);
        }
        foreach (var p in writers) Stop(p);
        Assert.True(CheckLoads(written, "all killed"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp")); // the last open, the only writer left, cleaned up
        _output.WriteLine($"{rounds} rounds: {_seen.Count} distinct versions loaded, from {_seen.Select(v => v.Split(':')[0]).Distinct().Count()} writers");
    }
}
