/*
 * Drives the settings store against real files in a temporary folder that each test gets for
 * itself and that Dispose deletes. Tests usually put a main file, a previous copy or both in
 * place, open the store through Open, then compare the values, the paths set aside and the bytes
 * on disk. What the stores report is collected in one shared list, so a test that opens several
 * times must clear it or count across the opens. Most stores are closed before the folder is
 * opened again, because a later open in the same process takes over the writing.
 */
using System.Diagnostics;
using System.Text;
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests assert on the exact number of lines here, so one unexpected report fails them as
    /// surely as a missing one.
    /// </summary>
    private readonly List<string> _lines = new();

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string Main => Path.Combine(_dir, SettingsStore.FileName);

    private string Backup => Main + SettingsStore.BackupSuffix;

    /// <summary>
    /// The two sets differ in every key, so a value read back tells its source: 0 and "v2" come
    /// from the main file, 1 and "v1" from the previous copy.
    /// </summary>
    private static readonly Dictionary<string, int> NewInts = new() { ["Swipe"] = 0, ["SoundVolume"] = 0 };
    private static readonly Dictionary<string, string> NewStrings = new() { ["playerData"] = "v2" };
    private static readonly Dictionary<string, int> OldInts = new() { ["Swipe"] = 1, ["SoundVolume"] = 1 };
    private static readonly Dictionary<string, string> OldStrings = new() { ["playerData"] = "v1" };

    private static byte[] FileOf(Dictionary<string, int> ints, Dictionary<string, string> strings) =>
        SettingsFile.Serialize(ints, strings);

    private SettingsStore Open() => SettingsStore.Open(_dir, _lines.Add);

    /// <summary>
    /// The fallbacks -1 and "none" occur in neither set, so an absent key cannot pass for a loaded
    /// one.
    /// </summary>
    private static (int Swipe, int Sound, string Player) Values(SettingsStore s) =>
        (s.GetInt("Swipe", -1), s.GetInt("SoundVolume", -1), s.GetString("playerData", "none"));

    /// <summary>
    /// Opening a pipe for reading blocks while nobody writes to it, so a store that opened one like
    /// a plain file would hang the test.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Values_survive_a_reopen_and_the_previous_copy_is_kept()
    {
        using (var store = Open())
        {
            store.SetInt("Swipe", 1);
            store.SetString("playerData", "abc");
            // This third save pushes the state with Swipe = 1 into the previous copy, which is
            // read directly further down, while the main file gets 0.
            store.SetInt("Swipe", 0);
        }
        using var again = Open();
        Assert.Equal(0, again.GetInt("Swipe", 7));
        Assert.Equal("abc", again.GetString("playerData"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal(1, SettingsFile.Parse(File.ReadAllBytes(Backup)).Ints["Swipe"]);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Empty(_lines);
    }

    /// <summary>What takes the main file's place; each must give the previous copy's values and be kept as it was.</summary>
    public static TheoryData<string> Damages() => new()
    {
        "truncated", "not json", "empty", "null", "array", "bad utf-8", "too deep", "5 MB", "1 GiB sparse", "named pipe",
        "link to /dev/zero", "folder",
    };

    /// <summary>
    /// Builds the named damage at the main path. A name added to Damages needs a case here too, or
    /// the default branch throws.
    /// </summary>
    private void Damage(string how)
    {
        var good = FileOf(NewInts, NewStrings);
        switch (how)
        {
            case "truncated": File.WriteAllBytes(Main, good[..(good.Length / 2)]); break;
            case "not json": File.WriteAllText(Main, "{ not json"); break;
            case "empty": File.WriteAllText(Main, ""); break;
            case "null": File.WriteAllText(Main, "null"); break;
            case "array": File.WriteAllText(Main, "[1, 2]"); break;
            // 0xC3 opens a two-byte sequence and 0x28 cannot continue it, so the bytes are invalid
            // UTF-8 although a sound file follows them.
            case "bad utf-8": File.WriteAllBytes(Main, [0xC3, 0x28, .. good]); break;
            case "too deep": File.WriteAllText(Main, new string('[', 5000) + new string(']', 5000)); break;
            // Well-formed and of the right shape, with 5,242,880 characters in one value, so that
            // its size is the only ground for refusing it.
            case "5 MB": File.WriteAllText(Main, "{\"Ints\":{},\"Strings\":{\"playerData\":\"" + new string('x', 5 << 20) + "\"}}"); break;
            case "1 GiB sparse":
                // Sets a length of 1,073,741,824 bytes without writing them, so the case costs
                // little disk space where the file system supports sparse files.
                using (var fs = File.Create(Main)) fs.SetLength(1L << 30);
                break;
            case "named pipe": MakeFifo(Main); break;
            // Reading this device never reaches an end, so a read without a limit would not
            // return.
            case "link to /dev/zero": File.CreateSymbolicLink(Main, "/dev/zero"); break;
            // The entry inside shows in the snapshot, which proves that the folder was kept with
            // its contents.
            case "folder": Directory.CreateDirectory(Path.Combine(Main, "inside")); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_main_file_is_kept_aside_as_it_was_and_the_previous_copy_loads(string how)
    {
        File.WriteAllBytes(Backup, FileOf(OldInts, OldStrings));
        Damage(how);
        // Taken before the open, because opening moves the damaged entry to another path; the two
        // snapshots must then be equal.
        var before = Snapshot(Main);

        using (var store = Open())
        {
            Assert.Equal((1, 1, "v1"), Values(store));
            var aside = Assert.Single(store.SetAsidePaths);
            Assert.Equal(before, Snapshot(aside));
            Assert.Contains("damaged", Assert.Single(_lines), StringComparison.Ordinal);
            Assert.True(store.CanSave);
        }
        // the main file is sound again, the previous copy untouched, and the next start is quiet
        Assert.Equal(FileOf(OldInts, OldStrings), File.ReadAllBytes(Backup));
        // Drops the damage report of the first open, so that the check for an empty list below
        // speaks of the second open alone.
        _lines.Clear();
        using var again = Open();
        Assert.Equal((1, 1, "v1"), Values(again));
        Assert.Empty(_lines);
    }

    /// <summary>What identifies a file system entry without reading a pipe or a device.</summary>
    private static string Snapshot(string path)
    {
        // The order matters. The link test comes first because the later calls would follow a link
        // to its target, and pipes and devices are recognised before anything asks for a length or
        // reads bytes. Files above 64 MiB are compared by length only, so the sparse case is never
        // read, while the 5 MB one is compared byte for byte.
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return "link to " + target;
        if (Directory.Exists(path)) return "folder of " + string.Join(",", Directory.EnumerateFileSystemEntries(path).Select(Path.GetFileName));
        if (Posix.KindOf(path) == Posix.Kind.Other) return "special file";
        if (info.Length > 64 << 20) return "big file of " + info.Length;
        return Convert.ToBase64String(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Five ways for an integer entry to be unusable: one past the largest int, a number in quotes,
    /// null, a fraction and an object. Each must cost that entry alone.
    /// </summary>
    [Theory]
    [InlineData("\"Swipe\": 2147483648")]
    [InlineData("\"Swipe\": \"0\"")]
    [InlineData("\"Swipe\": null")]
    [InlineData("\"Swipe\": 0.5")]
    [InlineData("\"Swipe\": { \"a\": 1 }")]
    public void One_bad_entry_is_dropped_and_taken_from_the_previous_copy_while_the_others_load(string badEntry)
    {
        // The number under "name" is a second bad entry, this time among the strings, so both
        // sections are tested in one file.
        string text = "{ \"Ints\": { " + badEntry + ", \"SoundVolume\": 0 }, \"Strings\": { \"playerData\": \"v2\", \"name\": 5 } }";
        File.WriteAllText(Main, text);
        File.WriteAllBytes(Backup, FileOf(OldInts, new() { ["playerData"] = "v1", ["name"] = "Ann" }));

        using (var store = Open())
        {
            // Swipe comes from the previous copy as 1, while SoundVolume 0 and "v2" are still the
            // main file's own.
            Assert.Equal((1, 0, "v2"), Values(store));
            Assert.Equal("Ann", store.GetString("name"));
            Assert.Equal(text, File.ReadAllText(Assert.Single(store.SetAsidePaths)));
            Assert.Contains("Swipe", Assert.Single(_lines), StringComparison.Ordinal);
        }
        // without a previous copy the bad entries are simply gone
        File.Delete(Backup);
        // The first open set this text aside, so it is put back for a second run that has nothing
        // to fall back on.
        File.WriteAllText(Main, text);
        using var alone = Open();
        Assert.Equal((-1, 0, "v2"), Values(alone));
        Assert.False(alone.HasKey("name"));
        Assert.Single(alone.SetAsidePaths);
    }

    /// <summary>
    /// Each row gives the file text, the reason expected in the report, and the merged values. In
    /// the first, Swipe is 0 from the file's own section and the player "v1" from the previous
    /// copy; in the third, Ints is an array, so Swipe falls back to 1 while "v2" stays.
    /// </summary>
    [Theory]
    [InlineData("{ \"Ints\": { \"Swipe\": 0, \"SoundVolume\": 0 } }", "(no Strings section)", 0, "v1")]
    [InlineData("{ \"Strings\": { \"playerData\": \"v2\" } }", "(no Ints section)", 1, "v2")]
    [InlineData("{ \"Ints\": [0], \"Strings\": { \"playerData\": \"v2\" } }", "(unreadable section Ints)", 1, "v2")]
    [InlineData("{ \"Ints\": { \"Swipe\": 0, \"SoundVolume\": null } }", "(no Strings section; unreadable entry: SoundVolume)", 0, "v1")]
    public void A_section_missing_or_of_the_wrong_shape_is_named_for_what_it_is_and_filled_from_the_previous_copy(
        string text, string why, int swipe, string player)
    {
        File.WriteAllText(Main, text);
        File.WriteAllBytes(Backup, FileOf(OldInts, OldStrings));

        using var store = Open();
        Assert.Equal(swipe, store.GetInt("Swipe", -1));
        Assert.Equal(player, store.GetString("playerData", "none"));
        Assert.Contains(why, Assert.Single(_lines), StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(Assert.Single(store.SetAsidePaths)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Held_changes_touch_no_file_until_kept_and_are_gone_when_dropped(bool keep)
    {
        using (var store = Open())
        {
            store.SetInt("Swipe", 1);
            store.SetString("playerData", "v1");
        }
        // The two saves above leave both files in existence, which gives a byte-exact baseline to
        // hold against the files during the hold.
        var bytes = File.ReadAllBytes(Main);
        var backup = File.ReadAllBytes(Backup);
        using (var store = Open())
        {
            store.HoldWrites();
            store.SetInt("Swipe", 0);
            store.SetString("playerData", "v2");
            // Deletes a key that was changed within the same hold: the last change counts, so
            // Swipe reads -1 rather than 0, or 1 again if the hold is dropped.
            store.DeleteKey("Swipe");
            store.SetInt("SoundVolume", 3);
            Assert.Equal((-1, 3, "v2"), Values(store));
            Assert.Equal(bytes, File.ReadAllBytes(Main));
            Assert.Equal(backup, File.ReadAllBytes(Backup));
            store.ReleaseWrites(keep);
            // Dropping brings back the loaded values and also removes SoundVolume, which existed
            // only in the hold and so reads -1.
            Assert.Equal(keep ? (-1, 3, "v2") : (1, -1, "v1"), Values(store));
            // after the hold, every change is written again at once
            store.SetInt("Music", 1);
        }
        using var again = Open();
        Assert.Equal(keep ? (-1, 3, "v2") : (1, -1, "v1"), Values(again));
        Assert.Equal(1, again.GetInt("Music"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void Damaged_files_found_in_the_same_second_are_each_kept_under_their_own_name()
    {
        var kept = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(Main, "{ broken " + i);
            // Disposed at the end of each pass, so the next pass damages the file with no store
            // open on it.
            using var store = Open();
            kept.Add(Assert.Single(store.SetAsidePaths));
        }
        Assert.Equal(3, kept.Distinct().Count());
        for (int i = 0; i < 3; i++) Assert.Equal("{ broken " + i, File.ReadAllText(kept[i]));

        // a record kept aside by name gets the same care
        using var last = Open();
        string? a = last.KeepAside("playerData", "one"), b = last.KeepAside("playerData", "two");
        Assert.NotEqual(a, b);
        Assert.Equal(("one", "two"), (File.ReadAllText(a!), File.ReadAllText(b!)));
    }

    [Fact]
    public void The_previous_copy_is_read_as_carefully_as_the_file()
    {
        using (var store = Open())
        {
            store.SetString("playerData", "v1");
            // The second save moves "v1" into the previous copy, which is where PreviousString
            // finds it.
            store.SetString("playerData", "v2");
            Assert.Equal("v1", store.PreviousString("playerData"));
            Assert.Null(store.PreviousString("missing"));
        }
        File.Delete(Backup);
        // With a pipe in place of the previous copy, the lookup has to answer null instead of
        // waiting for a writer.
        MakeFifo(Backup);
        using var again = Open();
        Assert.Null(again.PreviousString("playerData"));
        Assert.Null(SettingsStore.InMemory().PreviousString("playerData"));
    }

    [Fact]
    public void A_second_process_on_the_folder_says_so_in_one_line_and_writes_nothing_until_the_first_ends()
    {
        File.WriteAllBytes(Main, FileOf(OldInts, OldStrings));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stackwell.StoreChild.dll"));
        psi.ArgumentList.Add(_dir);
        // In this mode the child keeps the folder until its standard input closes, so the test
        // decides when it ends.
        psi.ArgumentList.Add("hold");
        using (var first = Process.Start(psi)!)
        {
            try
            {
                // Waiting for the line ensures that the child has the folder first; otherwise the
                // open below could win it and be allowed to save.
                Assert.Equal("ready", first.StandardOutput.ReadLine());
                using var second = Open();
                Assert.False(second.CanSave);
                Assert.NotNull(second.NotSavingReason);
                Assert.Contains("another Stackwell", Assert.Single(_lines), StringComparison.Ordinal);
                Assert.Equal((1, 1, "v1"), Values(second));
                second.SetInt("Swipe", 5);
                Assert.Equal(5, second.GetInt("Swipe")); // kept for this session
                Assert.Equal(FileOf(OldInts, OldStrings), File.ReadAllBytes(Main));
            }
            finally
            {
                // Closing the input tells the child to end. It stands in the finally block so that
                // a failed assertion does not leave the child running, and the wait frees the
                // folder for the third open.
                first.StandardInput.Close();
                first.WaitForExit(10_000);
            }
        }
        using var third = Open();
        Assert.True(third.CanSave);
        third.SetInt("Swipe", 0);
        Assert.Equal(0, SettingsFile.Parse(File.ReadAllBytes(Main)).Ints["Swipe"]);
    }

    [Fact]
    public void Within_one_process_the_store_opened_last_writes_and_the_earlier_one_stops()
    {
        // Closed by hand further down rather than by a using, because the test needs it to end
        // while the later store is still open.
        var first = Open();
        first.SetInt("Swipe", 1);
        using var reopened = SettingsStore.Open(_dir + "/", _lines.Add); // the same folder however it is spelled
        Assert.Equal(1, reopened.GetInt("Swipe"));
        first.SetInt("Swipe", 7); // an earlier view never overwrites the later one
        reopened.SetInt("SoundVolume", 0);
        Assert.False(first.CanSave);
        first.Dispose(); // and closing it leaves the later one writing
        reopened.SetInt("MusicVolume", 0);
        var file = SettingsFile.Parse(File.ReadAllBytes(Main));
        // Swipe is 1 and not 7: the earlier store's change after the reopen did not reach the
        // file, and the later store's save did not pick it up.
        Assert.Equal((1, 0, 0), (file.Ints["Swipe"], file.Ints["SoundVolume"], file.Ints["MusicVolume"]));
        Assert.Empty(_lines);
    }

    [Fact]
    public void Unfinished_temporary_files_are_removed_and_each_write_has_a_name_of_its_own()
    {
        // Named like a temporary file of the main file, unlike the next one, whose prefix belongs
        // to other.json and which must survive.
        string stale = Main + ".4242-0badf00d.tmp";
        File.WriteAllText(stale, "{ half");
        File.WriteAllText(Path.Combine(_dir, "other.json.4242-0badf00d.tmp"), "not ours");
        using var store = Open();
        Assert.False(File.Exists(stale));
        // The one left is the file of other.json, so the cleanup goes by the settings file's name
        // and not by the extension alone.
        Assert.Single(Directory.GetFiles(_dir, "*.tmp"));
        // Two names requested in a row for the same target must differ, and the process id in them
        // keeps processes apart.
        string a = AtomicFile.TempPath(Main), b = AtomicFile.TempPath(Main);
        Assert.NotEqual(a, b);
        Assert.Contains($".{Environment.ProcessId}-", a, StringComparison.Ordinal);
    }

    [Fact]
    public void A_symbolic_link_is_written_through_and_stays_a_link()
    {
        string elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string real = Path.Combine(elsewhere, "real.json");
        File.WriteAllBytes(real, FileOf(OldInts, OldStrings));
        File.CreateSymbolicLink(Main, real);

        using (var store = Open())
        {
            Assert.Equal((1, 1, "v1"), Values(store));
            store.SetInt("Swipe", 0);
        }
        Assert.Equal(real, new FileInfo(Main).LinkTarget);
        Assert.Equal(0, SettingsFile.Parse(File.ReadAllBytes(real)).Ints["Swipe"]);
        // The previous copy lies beside the link, not beside its target, and holds the state from
        // before the save.
        Assert.Equal(1, SettingsFile.Parse(File.ReadAllBytes(Backup)).Ints["Swipe"]);
    }

    [Fact]
    public void A_change_that_would_make_the_file_too_big_to_read_back_is_not_written()
    {
        using var store = Open();
        store.SetString("playerData", "v1");
        // The value alone has as many characters as the file may have bytes, so with the JSON
        // around it the file is certain to exceed the limit.
        store.SetString("playerData", new string('x', SettingsStore.MaxFileBytes));
        Assert.Contains("more than", Assert.Single(_lines), StringComparison.Ordinal);
        Assert.Equal("v1", SettingsFile.Parse(File.ReadAllBytes(Main)).Strings["playerData"]);
    }

    [Fact]
    public void A_missing_main_file_is_restored_from_the_previous_copy()
    {
        File.WriteAllBytes(Backup, FileOf(OldInts, OldStrings));
        using var store = Open();
        Assert.Equal((1, 1, "v1"), Values(store));
        Assert.Contains("missing", Assert.Single(_lines), StringComparison.Ordinal);
        Assert.Equal(FileOf(OldInts, OldStrings), File.ReadAllBytes(Main));
    }

    [Fact]
    public void A_damaged_previous_copy_is_kept_aside_too_and_what_still_reads_is_used()
    {
        File.WriteAllText(Main, "{ broken");
        // 99999999999 does not fit an int, so SoundVolume is lost, and with the main file
        // unreadable there is no other source: it reads -1. Swipe and the player still load from
        // here.
        File.WriteAllText(Backup, "{ \"Ints\": { \"Swipe\": 1, \"SoundVolume\": 99999999999 }, \"Strings\": { \"playerData\": \"v1\" } }");
        using var store = Open();
        Assert.Equal((1, -1, "v1"), Values(store));
        Assert.Equal(2, store.SetAsidePaths.Count);
        Assert.Equal(2, _lines.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_changes_in_memory_with_one_line()
    {
        // A plain file as the parent makes creating the folder fail whatever the user's
        // permissions, so this case also works for root.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        using var store = SettingsStore.Open(Path.Combine(file, "data"), _lines.Add);
        Assert.False(store.CanSave);
        Assert.Equal("the save folder cannot be written", store.NotSavingReason);
        store.SetInt("Swipe", 1);
        Assert.Equal(1, store.GetInt("Swipe"));
        Assert.Contains("cannot write", Assert.Single(_lines), StringComparison.Ordinal);
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void An_unreadable_main_file_is_moved_aside_and_a_read_only_folder_saves_nothing()
    {
        Skip.If(Environment.UserName == "root", "runs as root: permission bits do not stop root's reads and writes");
        Skip.IfNot(OperatingSystem.IsLinux(), "permission bits are a Unix test");
        File.WriteAllBytes(Backup, FileOf(OldInts, OldStrings));
        File.WriteAllBytes(Main, FileOf(NewInts, NewStrings));
        // Without any permission bits the owner cannot open the file, yet renaming it depends on
        // the folder's bits, so it can still be moved aside.
        File.SetUnixFileMode(Main, UnixFileMode.None);
        using (var store = Open())
        {
            Assert.Equal((1, 1, "v1"), Values(store));
            Assert.Single(store.SetAsidePaths);
        }
        // Files can still be listed and opened, but none can be created or renamed in the folder.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var readOnly = Open();
            Assert.False(readOnly.CanSave);
        }
        finally
        {
            // Write permission must return even after a failed assertion, or Dispose could not
            // delete the folder's contents.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins. A relative, empty or unset one is passed over in favour of
    /// HOME, which must itself be set, absolute and existing; otherwise the folder is null and a
    /// reason is given.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/home/ann", null, "/x/data/Stackwell")]
    [InlineData("relative", "/home/ann", null, "/home/ann/.local/share/Stackwell")]
    [InlineData("", null, "HOME is not set", null)]
    [InlineData(null, "", "HOME is empty", null)]
    [InlineData(null, "home/ann", "not an absolute path", null)]
    [InlineData(null, "/no/such/home", "does not exist", null)]
    public void The_usual_folder_follows_xdg_then_home_and_there_is_none_without_a_home(string? xdg, string? home, string? problem, string? expected)
    {
        // "/home/ann" stands for a home that exists
        string? realHome = home == "/home/ann" ? _dir : home;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = realHome };
        // Variables come through a lookup function, so the rows never touch the environment of the
        // test process.
        string? dir = SettingsStore.DefaultDirectory(k => env.GetValueOrDefault(k), out var why);
        // The expected path gets the same substitution as the home:
        // "/home/ann/.local/share/Stackwell" becomes that path under the temporary folder, and an
        // expected null stays null.
        Assert.Equal(expected?.Replace("/home/ann", _dir, StringComparison.Ordinal), dir);
        if (problem is null) Assert.Null(why);
        else Assert.Contains(problem, why, StringComparison.Ordinal);
    }
}
