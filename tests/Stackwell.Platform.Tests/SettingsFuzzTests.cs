using System.Globalization;
using System.Text;
using System.Text.Json;
using Stackwell.Platform;

namespace Stackwell.Platform.Tests;

/// <summary>
/// Opens the store on mutations of good settings files: it must never throw, never lose an entry that a
/// good copy still holds, and never lose a damaged file. A few hundred cases run by default; set
/// STACKWELL_FUZZ_CASES (for example to 100000) for a long run, and STACKWELL_FUZZ_SEED to replay one.
/// </summary>
public sealed class SettingsFuzzTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static readonly Dictionary<string, int> MainInts = new()
    {
        ["Swipe"] = 1, ["SoundVolume"] = 0, ["MusicVolume"] = 1, ["Tutorial"] = 1, ["max"] = int.MaxValue, ["min"] = int.MinValue,
    };

    private static readonly Dictionary<string, string> MainStrings = new()
    {
        ["playerData"] = "eyJoaWdoU2NvcmUiOjEyMywiY29pbnMiOjQ1fQ==", ["name"] = "Ånn \"the\" \\ best 😀", ["empty"] = "",
    };

    private static readonly Dictionary<string, int> BackupInts = new()
    {
        ["Swipe"] = 0, ["SoundVolume"] = 1, ["MusicVolume"] = 0, ["Tutorial"] = 0, ["max"] = 7, ["min"] = -7,
    };

    private static readonly Dictionary<string, string> BackupStrings = new()
    {
        ["playerData"] = "eyJoaWdoU2NvcmUiOjUsImNvaW5zIjoxfQ==", ["name"] = "Ann", ["empty"] = "was not empty",
    };

    private static readonly byte[] GoodMain = SettingsFile.Serialize(MainInts, MainStrings);
    private static readonly byte[] GoodBackup = SettingsFile.Serialize(BackupInts, BackupStrings);

    /// <summary>Hand-edited files are good files too: compact, escaped differently, with a trailing comma.</summary>
    private static readonly byte[] HandEdited = Encoding.UTF8.GetBytes(
        "{\"Ints\":{\"Swipe\":1,\"SoundVolume\":0,\"MusicVolume\":1,\"Tutorial\":1,\"max\":2147483647,\"min\":-2147483648,}," +
        "\"Strings\":{\"playerData\":\"eyJoaWdoU2NvcmUiOjEyMywiY29pbnMiOjQ1fQ==\",\"name\":\"\\u00c5nn \\\"the\\\" \\\\ best \\ud83d\\ude00\",\"empty\":\"\"}}");

    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", "\"", ",", ":", "\\", "null", "true", "2147483648", "-2147483649", "1e400", "0.5", "\"x\"", "{}", "[]",
        "\u0000", "//", "/*", "\uFEFF",
    };

    private static readonly string[] Keys = MainInts.Keys.Concat(MainStrings.Keys).ToArray();

    private static int CaseCount()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("STACKWELL_FUZZ_CASES"), CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        return Environment.GetEnvironmentVariable("CI") == "true" ? 300 : 600;
    }

    [Fact]
    public void Mutated_settings_files_never_crash_and_never_lose_a_good_entry_or_a_damaged_file()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("STACKWELL_FUZZ_SEED"), CultureInfo.InvariantCulture, out int s) ? s : 1;
        int cases = CaseCount();
        for (int i = 0; i < cases; i++)
        {
            int caseSeed = seed + i;
            var random = new Random(caseSeed);
            try
            {
                RunCase(random);
            }
            catch (Exception ex)
            {
                throw new InvalidOperationException(
                    $"fuzz case {caseSeed} (replay with STACKWELL_FUZZ_SEED={caseSeed} STACKWELL_FUZZ_CASES=1) failed: {ex.Message}; {_lastCase}", ex);
            }
        }
    }

    private string _lastCase = "";

    private static string Show(byte[] bytes) => JsonSerializer.Serialize(Encoding.UTF8.GetString(bytes));

    private void RunCase(Random random)
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        Directory.CreateDirectory(_dir);
        string main = Path.Combine(_dir, SettingsStore.FileName);
        string backup = main + SettingsStore.BackupSuffix;

        var source = random.Next(4) == 0 ? HandEdited : GoodMain;
        int mode = random.Next(10); // 0..7 the main file is hit, 8 the previous copy, 9 both
        byte[] mainBytes = mode == 8 ? source : Mutate(source, random);
        byte[] backupBytes = mode >= 8 ? Mutate(GoodBackup, random) : GoodBackup;
        File.WriteAllBytes(main, mainBytes);
        File.WriteAllBytes(backup, backupBytes);
        _lastCase = $"main file: {Show(mainBytes)}; previous copy: {Show(backupBytes)}";

        var lines = new List<string>();
        Dictionary<string, object> loaded;
        using (var store = SettingsStore.Open(_dir, lines.Add))
        {
            loaded = Snapshot(store);
            var kept = store.SetAsidePaths.Select(File.ReadAllBytes).ToList();

            // a damaged file is never lost: it is where it was, or kept aside byte for byte
            Assert.True(File.ReadAllBytes(main).AsSpan().SequenceEqual(mainBytes) || kept.Any(k => k.AsSpan().SequenceEqual(mainBytes)),
                "the main file's bytes are gone");
            Assert.True(File.ReadAllBytes(backup).AsSpan().SequenceEqual(backupBytes) || kept.Any(k => k.AsSpan().SequenceEqual(backupBytes)),
                "the previous copy's bytes are gone");
            if (!IsJson(mainBytes)) Assert.NotEmpty(store.SetAsidePaths);

            if (mode == 8)
            {
                // a sound main file is all that is read
                Assert.Equal(Expected(MainInts, MainStrings), loaded);
            }
            else if (mode < 8)
            {
                foreach (var key in Keys)
                {
                    string typed = (MainInts.ContainsKey(key) ? "i:" : "s:") + key;
                    if (!loaded.TryGetValue(typed, out var value))
                    {
                        // only an entry whose very name was hit may go missing: the previous copy fills the rest
                        Assert.False(HasName(mainBytes, key), $"'{key}' was lost although the previous copy holds it");
                        continue;
                    }
                    // a value either copy holds, or one the damaged file spells out itself (a key written twice keeps its last value)
                    bool known = Equals(value, Value(MainInts, MainStrings, key)) || Equals(value, Value(BackupInts, BackupStrings, key))
                        || (value is int n && Contains(mainBytes, Encoding.UTF8.GetBytes(n.ToString(CultureInfo.InvariantCulture))));
                    Assert.True(known || !Contains(mainBytes, EntryText(source, key)), $"'{key}' read as {value}, which no copy holds");
                }
            }
            store.SetInt("after", 1);
        }
        // what was loaded is what the next start sees, with the change made since
        using var again = SettingsStore.Open(_dir);
        loaded["i:after"] = 1;
        Assert.Equal(loaded, Snapshot(again));
    }

    /// <summary>Every entry read, as "i:key" for integers and "s:key" for strings (a damaged file may hold a key as both).</summary>
    private static Dictionary<string, object> Snapshot(SettingsStore store)
    {
        var all = new Dictionary<string, object>();
        foreach (var key in Keys.Append("after"))
        {
            // a fallback that comes back is a key not held in that form
            if (store.GetInt(key, 5) == store.GetInt(key, 6)) all["i:" + key] = store.GetInt(key);
            if (store.GetString(key, "a") == store.GetString(key, "b")) all["s:" + key] = store.GetString(key);
        }
        return all;
    }

    private static Dictionary<string, object> Expected(Dictionary<string, int> ints, Dictionary<string, string> strings) =>
        ints.ToDictionary(e => "i:" + e.Key, e => (object)e.Value).Concat(strings.ToDictionary(e => "s:" + e.Key, e => (object)e.Value)).ToDictionary();

    private static object Value(Dictionary<string, int> ints, Dictionary<string, string> strings, string key) =>
        ints.TryGetValue(key, out var i) ? i : strings[key];

    /// <summary>An entry as the good file spells it, up to and with the comma or brace after it.</summary>
    private static byte[] EntryText(byte[] source, string key)
    {
        var span = source.AsSpan();
        int start = span.IndexOf(Encoding.UTF8.GetBytes($"\"{key}\""));
        int end = start + key.Length + 2;
        while (source[end] != (byte)',' && source[end] != (byte)'}') end++;
        return source[start..(end + 1)];
    }

    private static bool IsJson(byte[] bytes)
    {
        try
        {
            var span = bytes.AsMemory();
            if (span.Span.StartsWith("\uFEFF"u8)) span = span[3..];
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions { AllowTrailingCommas = true });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>Whether the key's name still stands in quotes of its own (not after an escaped quote, inside some other text).</summary>
    private static bool HasName(byte[] bytes, string key)
    {
        var name = Encoding.UTF8.GetBytes($"\"{key}\"");
        for (int from = 0; ;)
        {
            int at = bytes.AsSpan(from).IndexOf(name);
            if (at < 0) return false;
            at += from;
            if (at == 0 || bytes[at - 1] != (byte)'\\') return true;
            from = at + 1;
        }
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = new List<byte>(good);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(12))); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                case 4: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)])); break;
                case 5:
                {
                    int len = Math.Min(bytes.Count - at, 1 + random.Next(24));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, len));
                    break;
                }
                default:
                    // replace a number or a word with another token
                    int end = at;
                    while (end < bytes.Count && char.IsLetterOrDigit((char)bytes[end])) end++;
                    bytes.RemoveRange(at, end - at);
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
