namespace Stackwell.Platform;

/// <summary>
/// Reads a small file whole, but only a regular file and only up to a size limit: a named pipe, a
/// device or a folder in its place is refused without waiting on it, and an oversized file without
/// reading it.
/// </summary>
public static class BoundedFile
{
    public enum Outcome { Read, Missing, NotRegular, TooLarge, Unreadable }

    public static Outcome TryRead(string path, int limit, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Posix.Available)
            {
                using var handle = Posix.OpenNonBlocking(path, out var kind, out long length);
                if (kind != Posix.Kind.Regular)
                {
                    problem = kind == Posix.Kind.Directory ? "it is a folder" : "it is not a regular file";
                    return Outcome.NotRegular;
                }
                if (length > limit) return TooLarge(length, limit, out problem);
                using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
                return ReadUpTo(stream, limit, out bytes, out problem);
            }
            var info = new FileInfo(path);
            if (Directory.Exists(path))
            {
                problem = "it is a folder";
                return Outcome.NotRegular;
            }
            if (!info.Exists) return Outcome.Missing;
            if (info.Length > limit) return TooLarge(info.Length, limit, out problem);
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1))
                return ReadUpTo(stream, limit, out bytes, out problem);
        }
        catch (FileNotFoundException)
        {
            return Outcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (ex is DirectoryNotFoundException) return Outcome.Missing;
            problem = ex.Message;
            return Outcome.Unreadable;
        }
    }

    private static Outcome ReadUpTo(Stream stream, int limit, out byte[] bytes, out string problem)
    {
        // the file may have grown since its length was read: never take in more than the limit
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        using var data = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - data.Length))) > 0)
        {
            data.Write(buffer, 0, n);
            if (data.Length > limit)
            {
                bytes = [];
                return TooLarge(data.Length, limit, out problem);
            }
        }
        bytes = data.ToArray();
        problem = "";
        return Outcome.Read;
    }

    private static Outcome TooLarge(long length, int limit, out string problem)
    {
        problem = $"it is larger than {limit / (1024 * 1024)} MB ({length} bytes or more)";
        return Outcome.TooLarge;
    }
}
