namespace Stackwell.Platform;

/// <summary>
/// Whole-file writes a reader never sees half done: the text goes to a temporary file next to the
/// target, is flushed to disk and then renamed over the target. Failures throw (IO or access errors)
/// and leave the target as it was, with no temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <param name="keepBackup">Keep the replaced copy as <c>path + ".bak"</c>.</param>
    public static void Write(string path, string text, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = $"{full}.{Environment.ProcessId}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(full)) File.Replace(temp, full, full + ".bak", ignoreMetadataErrors: true);
            else File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
