using System.Diagnostics;

namespace Stackwell.Desktop.Host;

/// <summary>Figures of this process read from /proc (zero where there is none).</summary>
public static class ProcessFigures
{
    /// <summary>Peak resident memory (VmHWM) in MiB.</summary>
    public static double PeakResidentMiB() => Math.Round(StatusKiB("VmHWM:") / 1024.0, 1);

    /// <summary>Resident memory now (VmRSS) in MiB.</summary>
    public static double ResidentMiB() => Math.Round(StatusKiB("VmRSS:") / 1024.0, 1);

    private static long StatusKiB(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(key.Length).Trim();
                int space = digits.IndexOf(' ');
                if (space > 0) digits = digits[..space];
                return long.TryParse(digits, out long kib) ? kib : 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>CPU time of the whole process.</summary>
    public static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>CPU time of the process's main thread (the one the window runs on), from its /proc stat.</summary>
    public static TimeSpan MainThreadCpu()
    {
        try
        {
            int pid = Environment.ProcessId;
            var stat = File.ReadAllText($"/proc/self/task/{pid}/stat");
            // fields after the parenthesised name: state is field 3; utime and stime are 14 and 15
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(rest[11], System.Globalization.CultureInfo.InvariantCulture)
                + long.Parse(rest[12], System.Globalization.CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (IOException) { return TimeSpan.Zero; }
        catch (UnauthorizedAccessException) { return TimeSpan.Zero; }
        catch (FormatException) { return TimeSpan.Zero; }
    }
}
