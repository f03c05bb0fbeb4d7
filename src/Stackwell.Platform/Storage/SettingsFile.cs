using System.Text.Json;

namespace Stackwell.Platform;

/// <summary>
/// The settings file's text: <c>{ "Ints": { key: integer }, "Strings": { key: text } }</c>. Read entry
/// by entry, so one bad value (a number out of range, a wrong type) is dropped and named while the
/// others load; a section missing or of the wrong shape is named as a whole, each for what it is.
/// </summary>
internal sealed class SettingsFile
{
    public const string IntsSection = "Ints";
    public const string StringsSection = "Strings";

    private static readonly JsonDocumentOptions Reading = new()
    {
        // a comment could hide an entry whose name is still there to read, so the file stays plain JSON
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static readonly JsonWriterOptions Writing = new() { Indented = true };

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Entries whose value could not be read (and so were dropped).</summary>
    public HashSet<string> BadEntries { get; } = new(StringComparer.Ordinal);

    /// <summary>Sections that were not an object (or held a name that could not be read), so their entries are not all known.</summary>
    public HashSet<string> BadSections { get; } = new(StringComparer.Ordinal);

    /// <summary>Sections the file does not have at all (the game always writes both).</summary>
    public HashSet<string> MissingSections { get; } = new(StringComparer.Ordinal);

    /// <summary>Why the text as a whole could not be read, or null when it could.</summary>
    public string? Unreadable { get; private init; }

    public bool IsDamaged => Unreadable is not null || BadEntries.Count > 0 || BadSections.Count > 0 || MissingSections.Count > 0;

    public static SettingsFile Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Reading);
        }
        catch (JsonException ex)
        {
            return new SettingsFile { Unreadable = $"not valid JSON: {ex.Message}" };
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                return new SettingsFile { Unreadable = $"not valid text: {ex.Message}" };
            }
        }
    }

    private static SettingsFile Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return new SettingsFile { Unreadable = $"expected an object, found {root.ValueKind}" };
        var file = new SettingsFile();
        bool sawInts = false, sawStrings = false;
        foreach (var section in root.EnumerateObject())
        {
            if (section.NameEquals(IntsSection))
            {
                sawInts = true;
                file.ReadSection(section, file.Ints, IntsSection, static (JsonElement v, out int i) =>
                {
                    i = 0;
                    return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out i);
                });
            }
            else if (section.NameEquals(StringsSection))
            {
                sawStrings = true;
                file.ReadSection(section, file.Strings, StringsSection, static (JsonElement v, out string s) =>
                {
                    s = "";
                    if (v.ValueKind != JsonValueKind.String) return false;
                    try
                    {
                        s = v.GetString()!;
                        return true;
                    }
                    catch (InvalidOperationException)
                    {
                        return false; // not valid UTF-8 inside the quotes
                    }
                });
            }
            // other members are left for later versions of the game
        }
        if (!sawInts) file.MissingSections.Add(IntsSection);
        if (!sawStrings) file.MissingSections.Add(StringsSection);
        return file;
    }

    private delegate bool ValueReader<T>(JsonElement value, out T result);

    private void ReadSection<T>(JsonProperty section, Dictionary<string, T> into, string name, ValueReader<T> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            BadSections.Add(name);
            into.Clear();
            return;
        }
        BadSections.Remove(name);
        // a key written twice keeps its last value, as a plain JSON reader would
        bool unnamed = false;
        foreach (var entry in section.Value.EnumerateObject())
        {
            string key;
            try
            {
                key = entry.Name;
            }
            catch (InvalidOperationException)
            {
                unnamed = true; // a name that is not valid UTF-8: which entry it was is unknown
                continue;
            }
            if (read(entry.Value, out var value))
            {
                into[key] = value;
                BadEntries.Remove(key);
            }
            else
            {
                into.Remove(key);
                BadEntries.Add(key);
            }
        }
        if (unnamed) BadSections.Add(name);
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings)
    {
        using var data = new MemoryStream();
        using (var w = new Utf8JsonWriter(data, Writing))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsSection);
            foreach (var (k, v) in ints.OrderBy(e => e.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject(StringsSection);
            foreach (var (k, v) in strings.OrderBy(e => e.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return data.ToArray();
    }
}
