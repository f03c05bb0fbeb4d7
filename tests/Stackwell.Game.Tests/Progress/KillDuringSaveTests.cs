/*
 * Starts a separate process that saves in a loop, kills it after a random delay and reads back
 * what it left on disk. Several workers do this in parallel, each in its own folder, and collect
 * problems as text so that one failure does not hide the others. KillOnce handles a single round
 * and returns null when the record is sound.
 */
using System.Diagnostics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>A process killed in the middle of saving leaves the old record or the new one, never a broken file.</summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist if the test failed before the first save.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static int Kills => Environment.GetEnvironmentVariable("CI") == "true" ? 48 : 200;

    [Fact]
    public void Killing_a_save_loop_at_random_moments_always_leaves_the_old_or_the_new_record()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Stackwell.SaveLoop.dll");
        Assert.True(File.Exists(child), $"{child} is missing");
        int workers = Math.Clamp(Environment.ProcessorCount, 2, 8);
        // Rounds up so the total is never below the target: 48 kills on 7 workers give 7 each, 49
        // in all.
        int each = (Kills + workers - 1) / workers;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Each worker counts in its own slot, so no lock is needed.
        var kills = new int[workers];
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            // A fixed seed per worker repeats the same delays on each run, though the exact point
            // of the kill still depends on timing.
            var random = new Random(1000 + w);
            // The folder is reused for all kills of a worker, so each loop starts from what the
            // previous kill left behind.
            string dir = Path.Combine(_dir, "w" + w);
            for (int i = 0; i < each; i++)
            {
                string? problem = KillOnce(child, dir, random.Next(0, 40));
                if (problem is not null) failures.Enqueue($"worker {w}, kill {i}: {problem}");
                kills[w]++;
            }
        });
        Assert.Empty(failures);
        Assert.True(kills.Sum() >= Kills, $"only {kills.Sum()} kills");
    }

    /// <summary>Starts the loop, kills it <paramref name="delayMs"/> after its first save, and checks what is on disk.</summary>
    private static string? KillOnce(string child, string dir, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var firstSave = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Output arrives on another thread, hence the lock here and around the later reading.
            lock (lines) lines.Add(e.Data);
            if (!e.Data.StartsWith("ready", StringComparison.Ordinal)) firstSave.Set();
        };
        // The error output is read and dropped, because a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!firstSave.Wait(TimeSpan.FromSeconds(30)))
        {
            p.Kill(true);
            return "the loop never saved";
        }
        Thread.Sleep(delayMs);
        p.Kill(true);
        // Waiting without a time limit also waits for the redirected output to end, so the last
        // reported save is in the list.
        p.WaitForExit();

        int last;
        lock (lines)
        {
            var saved = lines.Where(l => !l.StartsWith("ready", StringComparison.Ordinal)).ToList();
            if (saved.Count == 0) return "no save was reported";
            last = int.Parse(saved[^1]);
        }
        using var store = SettingsStore.Open(dir); // closed again, so the next loop may write the folder
        // A path here means the store found a file it could not use and moved it away, which
        // counts as a failure.
        if (store.SetAsidePath is not null) return "the settings file was left damaged";
        if (!SaveSystem.Decode(store.GetString("playerData", ""), out var record, out var why)) return $"the record does not load: {why}";
        // the last save reported is on disk, or the one after it, which may have finished before the kill
        if (record.coins != last && record.coins != last + 1) return $"coins {record.coins} after the loop reported {last}";
        // The two fields are tied by a factor of 3, so 7 coins need a best of 21; any other pair
        // would mix two saves.
        if (record.highScore != record.coins * 3) return $"a mixed record: best {record.highScore} with coins {record.coins}";
        return null;
    }
}
