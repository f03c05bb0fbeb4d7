/*
 * Writes start-up timings to standard error, in milliseconds since the process started with the
 * thread id, only when STACKWELL_MARKS is 1.
 */
namespace Stackwell.Desktop.Host;

internal static class StartMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("STACKWELL_MARKS") == "1";

    public static void Mark(string what)
    {
        if (!On) return;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Console.Error.WriteLine($"mark {(DateTime.Now - self.StartTime).TotalMilliseconds,7:0} {Environment.CurrentManagedThreadId,3} {what}");
    }
}
