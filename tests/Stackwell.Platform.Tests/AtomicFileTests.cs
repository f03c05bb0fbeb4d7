/*
 * Runs AtomicFile against the real file system, looking at what is left on disk after writes that
 * succeed and writes that must fail. Every test case gets its own folder, because xUnit creates a
 * new instance for each, and Dispose removes it.
 */
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder would throw, and the folder exists only once a test has
        // created it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_creates_folders_replaces_the_file_and_keeps_a_backup_only_when_asked(bool keepBackup)
    {
        var path = Path.Combine(_dir, "deep", "file.json");
        AtomicFile.Write(path, "first", keepBackup);
        Assert.False(File.Exists(path + ".bak")); // nothing to keep on the first write
        AtomicFile.Write(path, "second", keepBackup);
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(keepBackup, File.Exists(path + ".bak"));
        if (keepBackup) Assert.Equal("first", File.ReadAllText(path + ".bak"));
        // Listing the whole folder also shows that no temporary file is left. The names are sorted
        // because GetFiles promises no order.
        Assert.Equal(keepBackup ? "file.json file.json.bak" : "file.json",
            string.Join(' ', Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order()));
    }

    [Fact]
    public void A_failed_write_throws_and_leaves_neither_a_changed_target_nor_a_temporary_file()
    {
        var path = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(path); // a folder where the file should go
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, "text", keepBackup: true));
        Assert.True(Directory.Exists(path));
        // The single entry rules out a backup as well, although one was asked for.
        Assert.Equal("taken", Path.GetFileName(Assert.Single(Directory.GetFileSystemEntries(_dir))));
    }

    [Fact]
    public void A_named_pipe_is_never_replaced_and_a_long_name_still_gets_a_temporary_file()
    {
        Directory.CreateDirectory(_dir);
        var pipe = Path.Combine(_dir, "pipe");
        // The pipe exists only once mkfifo has exited.
        using (var p = System.Diagnostics.Process.Start("mkfifo", pipe)) p.WaitForExit();
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(pipe, "text"));
        // Still a pipe after the refused write, not a regular file put in its place.
        Assert.Equal(Posix.Kind.Other, Posix.KindOf(pipe));

        // 250 one-byte characters leave just 5 bytes under the 255 checked below, so a longer
        // addition to the name forces TempPath to shorten it.
        var longName = Path.Combine(_dir, new string('n', 250));
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(AtomicFile.TempPath(longName))) <= 255);
        AtomicFile.Write(longName, "text");
        Assert.Equal("text", File.ReadAllText(longName));
    }
}
