using System.Collections.ObjectModel;
using System.Text;
using System.Text.Json;
using Microsoft.Xna.Framework.Input;
using Stackwell.Platform;

namespace Stackwell.Desktop.Input;

/// <summary>The keys and pad buttons that hold one control down.</summary>
public sealed record Binding(IReadOnlyList<Keys> Keys, IReadOnlyList<Buttons> Buttons);

/// <summary>
/// Which keys and pad buttons hold each control: built-in defaults, overridden entry by entry from the player's
/// <c>bindings.json</c> in the data directory. The left stick counts as the pad's thumbstick "buttons", read with
/// a dead zone by <see cref="StickDirection"/>.
/// </summary>
/// <remarks>
/// The file maps a control's id to the keys and buttons that replace its defaults; a list left out keeps its
/// defaults, an empty list unbinds it:
/// <code>{ "jump": { "keys": ["Up", "Space"], "buttons": ["A"] }, "pause": { "keys": ["P"] } }</code>
/// Names are MonoGame's <see cref="Microsoft.Xna.Framework.Input.Keys"/> and
/// <see cref="Microsoft.Xna.Framework.Input.Buttons"/> names, in any case.
/// </remarks>
public sealed class Bindings
{
    public const string FileName = "bindings.json";

    /// <summary>Each control's id in the file, in the order they are listed.</summary>
    public static readonly IReadOnlyList<(Controls Control, string Id)> Ids =
    [
        (Controls.Left, "left"),
        (Controls.Right, "right"),
        (Controls.Jump, "jump"),
        (Controls.JumpLeft, "jump_left"),
        (Controls.JumpRight, "jump_right"),
        (Controls.Pause, "pause"),
        (Controls.Confirm, "confirm"),
        (Controls.Back, "back"),
        (Controls.MenuUp, "menu_up"),
        (Controls.MenuDown, "menu_down"),
        (Controls.MenuLeft, "menu_left"),
        (Controls.MenuRight, "menu_right"),
        (Controls.Replay, "replay"),
    ];

    public static Bindings Defaults { get; } = new(new Dictionary<Controls, Binding>
    {
        [Controls.Left] = new([Keys.Left, Keys.A], [Buttons.DPadLeft, Buttons.LeftThumbstickLeft]),
        [Controls.Right] = new([Keys.Right, Keys.D], [Buttons.DPadRight, Buttons.LeftThumbstickRight]),
        [Controls.Jump] = new([Keys.Up, Keys.W, Keys.Space], [Buttons.A]),
        [Controls.JumpLeft] = new([Keys.Q], [Buttons.LeftShoulder]),
        [Controls.JumpRight] = new([Keys.E], [Buttons.RightShoulder]),
        [Controls.Pause] = new([Keys.Escape, Keys.P], [Buttons.Start]),
        [Controls.Confirm] = new([Keys.Enter], [Buttons.A]),
        [Controls.Back] = new([Keys.Escape], [Buttons.B]),
        [Controls.MenuUp] = new([Keys.Up, Keys.W], [Buttons.DPadUp, Buttons.LeftThumbstickUp]),
        [Controls.MenuDown] = new([Keys.Down, Keys.S], [Buttons.DPadDown, Buttons.LeftThumbstickDown]),
        [Controls.MenuLeft] = new([Keys.Left, Keys.A], [Buttons.DPadLeft, Buttons.LeftThumbstickLeft]),
        [Controls.MenuRight] = new([Keys.Right, Keys.D], [Buttons.DPadRight, Buttons.LeftThumbstickRight]),
        [Controls.Replay] = new([Keys.R], [Buttons.Y]),
    });

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // flat copies of the table, walked every frame
    private readonly (Controls Control, Keys[] Keys)[] _keys;
    private readonly (Controls Control, Buttons[] Buttons)[] _buttons;

    public Bindings(IReadOnlyDictionary<Controls, Binding> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var copy = new Dictionary<Controls, Binding>();
        foreach (var (control, _) in Ids)
            copy[control] = table.TryGetValue(control, out var b) ? new Binding(b.Keys.ToArray(), b.Buttons.ToArray()) : new Binding([], []);
        Table = new ReadOnlyDictionary<Controls, Binding>(copy);
        _keys = copy.Select(e => (e.Key, e.Value.Keys.ToArray())).ToArray();
        _buttons = copy.Select(e => (e.Key, e.Value.Buttons.ToArray())).ToArray();
    }

    /// <summary>Every control with what holds it.</summary>
    public IReadOnlyDictionary<Controls, Binding> Table { get; }

    /// <summary>
    /// The controls the keys hold down. With Alt held, Enter belongs to the fullscreen toggle and holds nothing.
    /// </summary>
    public Controls FromKeys(Func<Keys, bool> isDown)
    {
        ArgumentNullException.ThrowIfNull(isDown);
        bool alt = isDown(Keys.LeftAlt) || isDown(Keys.RightAlt);
        var c = Controls.None;
        foreach (var (control, keys) in _keys)
            foreach (var k in keys)
                if (isDown(k) && !(alt && k == Keys.Enter))
                {
                    c |= control;
                    break;
                }
        return c;
    }

    /// <summary>The controls the pad's buttons (the stick's directions among them) hold down.</summary>
    public Controls FromButtons(Func<Buttons, bool> isDown)
    {
        ArgumentNullException.ThrowIfNull(isDown);
        var c = Controls.None;
        foreach (var (control, buttons) in _buttons)
            foreach (var b in buttons)
                if (isDown(b))
                {
                    c |= control;
                    break;
                }
        return c;
    }

    /// <summary>The largest bindings file that is read; a real one is a kilobyte or two.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// The defaults with the entries of <c>bindings.json</c> in the store's data directory laid over them, read as
    /// carefully as the settings file: only a regular file of at most <see cref="MaxFileBytes"/>, without ever waiting
    /// on a pipe or a device. A missing file (or a store with no directory) is the defaults. A file that cannot be
    /// used is the defaults with one log line, and is moved aside so the next save starts afresh; bad entries are
    /// skipped with one log line, the rest used, and a copy of the file is kept aside before the good part is
    /// written back. Only the store that holds the data directory moves or writes anything.
    /// </summary>
    public static Bindings Load(SettingsStore store, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (store.DataDirectory is not { } directory) return Defaults;
        var path = Path.Combine(directory, FileName);
        var outcome = BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        if (outcome == BoundedFile.Outcome.Missing) return Defaults;
        string? why = outcome == BoundedFile.Outcome.Read ? null : $"cannot be used ({problem})";
        Bindings? loaded = null;
        List<string>? bad = null;
        if (why is null)
        {
            if (Decode(bytes) is not { } text) why = "damaged (not UTF-8 text)";
            else loaded = Read(text, out why, out bad);
        }
        if (loaded is null)
        {
            var aside = store.SetAside(FileName);
            log($"{FileName}: {why}; using the default bindings" + (aside is null ? "" : $"; kept it as {Path.GetFileName(aside)}"));
            return Defaults;
        }
        if (bad!.Count > 0)
        {
            var aside = store.SetAside(FileName, bytes);
            log($"{FileName}: ignored {string.Join(", ", bad)}" + (aside is null ? "" : $"; kept the file as {Path.GetFileName(aside)}"));
            if (aside is not null) loaded.Save(store, log);
        }
        return loaded;
    }

    /// <summary>UTF-8 text (a byte order mark allowed), or null for bytes that are not.</summary>
    private static string? Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return StrictUtf8.GetString(span); }
        catch (DecoderFallbackException) { return null; }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The defaults with the entries of a bindings file's text laid over them; see <see cref="Load"/>.</summary>
    public static Bindings Parse(string text, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(log);
        var b = Read(text, out var damaged, out var bad);
        if (b is null)
        {
            log($"{FileName}: {damaged}; using the default bindings");
            return Defaults;
        }
        if (bad.Count > 0) log($"{FileName}: ignored {string.Join(", ", bad)}");
        return b;
    }

    /// <summary>The table a file's text holds, or null with why it is damaged; <paramref name="bad"/> names the entries skipped.</summary>
    private static Bindings? Read(string text, out string? damaged, out List<string> bad)
    {
        bad = new List<string>();
        damaged = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ReadOptions); }
        catch (JsonException e)
        {
            damaged = $"damaged ({e.Message})";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                damaged = "expected an object of bindings";
                return null;
            }
            var table = new Dictionary<Controls, Binding>(Defaults.Table);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (ControlOf(entry.Name) is not { } control) bad.Add($"{entry.Name} (no such control)");
                else if (ReadEntry(entry.Value, table[control], out var binding) is { } why) bad.Add($"{entry.Name} ({why})");
                else table[control] = binding;
            }
            return new Bindings(table);
        }
    }

    /// <summary>Controls of play; the others steer the menus. A key may hold one of each without a clash.</summary>
    public const Controls PlayControls = Controls.Left | Controls.Right | Controls.Jump | Controls.JumpLeft | Controls.JumpRight | Controls.Pause;

    /// <summary>Keys that belong to the window (the fullscreen toggle) and hold no control.</summary>
    public static bool IsReserved(Keys key) => key is Keys.F11 or Keys.None;

    /// <summary>
    /// <paramref name="key"/> takes the place of the control's first key (its other keys stay; one of its own keys
    /// just moves to the front). If another control of the same kind (play or menus) held it, that one takes the
    /// replaced key in its place: a swap.
    /// </summary>
    public (Bindings Result, Controls Swapped, Keys? SwappedGets) Rebind(Controls control, Keys key)
    {
        var (table, swapped, gets) = Swap(control, key, b => b.Keys, (b, list) => b with { Keys = list });
        return (new Bindings(table), swapped, gets);
    }

    /// <summary>The same for a pad button.</summary>
    public (Bindings Result, Controls Swapped, Buttons? SwappedGets) Rebind(Controls control, Buttons button)
    {
        var (table, swapped, gets) = Swap(control, button, b => b.Buttons, (b, list) => b with { Buttons = list });
        return (new Bindings(table), swapped, gets);
    }

    private (Dictionary<Controls, Binding> Table, Controls Swapped, T? Gets) Swap<T>(Controls control, T value,
        Func<Binding, IReadOnlyList<T>> get, Func<Binding, IReadOnlyList<T>, Binding> set) where T : struct, Enum
    {
        var table = new Dictionary<Controls, Binding>(Table);
        var own = get(table[control]).ToList();
        T? oldFirst = own.Count > 0 ? own[0] : null;
        var swapped = Controls.None;
        T? gets = null;
        if (own.Remove(value))
        {
            // one of its own: it only moves to the front, and nobody else held it
            own.Insert(0, value);
            table[control] = set(table[control], own);
            return (table, swapped, gets);
        }
        if (own.Count > 0) own[0] = value;
        else own.Add(value);
        table[control] = set(table[control], own);
        bool play = (PlayControls & control) != 0;
        foreach (var (other, _) in Ids)
        {
            if (other == control || ((PlayControls & other) != 0) != play) continue;
            var list = get(table[other]).ToList();
            int at = list.IndexOf(value);
            if (at < 0) continue;
            if (oldFirst is { } give && !list.Contains(give))
            {
                list[at] = give;
                gets = give;
            }
            else list.RemoveAt(at);
            table[other] = set(table[other], list);
            swapped |= other;
        }
        return (table, swapped, gets);
    }

    /// <summary>The file's text for this table: only the controls that differ from the defaults.</summary>
    public string ToJson()
    {
        var entries = new Dictionary<string, object>();
        foreach (var (control, id) in Ids)
        {
            var mine = Table[control];
            var standard = Defaults.Table[control];
            var entry = new Dictionary<string, string[]>();
            if (!mine.Keys.SequenceEqual(standard.Keys)) entry["keys"] = mine.Keys.Select(k => k.ToString()).ToArray();
            if (!mine.Buttons.SequenceEqual(standard.Buttons)) entry["buttons"] = mine.Buttons.Select(b => b.ToString()).ToArray();
            if (entry.Count > 0) entries[id] = entry;
        }
        return JsonSerializer.Serialize(entries, WriteOptions);
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>
    /// Writes the table to <c>bindings.json</c> in the store's data directory at once, never half. Nothing is written
    /// by a store that does not hold the directory (another game has it, or it keeps nothing on disk). Returns whether
    /// the file was written; a failure is one log line and leaves the file as it was.
    /// </summary>
    public bool Save(SettingsStore store, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (!store.CanSave || store.DataDirectory is not { } directory) return false;
        try
        {
            AtomicFile.Write(Path.Combine(directory, FileName), ToJson());
            return true;
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            log($"{FileName}: could not be saved ({e.Message})");
            return false;
        }
    }

    private static Controls? ControlOf(string id)
    {
        foreach (var (control, name) in Ids)
            if (string.Equals(name, id, StringComparison.OrdinalIgnoreCase)) return control;
        return null;
    }

    /// <summary>Reads one entry over its defaults; returns why it is bad, or null.</summary>
    private static string? ReadEntry(JsonElement e, Binding defaults, out Binding binding)
    {
        binding = defaults;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        var keys = defaults.Keys;
        var buttons = defaults.Buttons;
        foreach (var field in e.EnumerateObject())
        {
            string? why = field.Name.ToLowerInvariant() switch
            {
                "keys" => ReadNames(field.Value, "key", out keys),
                "buttons" => ReadNames(field.Value, "button", out buttons),
                _ => $"unknown field \"{field.Name}\"",
            };
            if (why is not null) return why;
        }
        binding = new Binding(keys, buttons);
        return null;
    }

    private static string? ReadNames<T>(JsonElement e, string what, out IReadOnlyList<T> names) where T : struct, Enum
    {
        names = [];
        if (e.ValueKind != JsonValueKind.Array) return $"{what}s must be a list of names";
        var list = new List<T>();
        foreach (var item in e.EnumerateArray())
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : item.ToString();
            // names only: Enum.TryParse would also take numbers and "A, B", and values no device has
            if (name.Length == 0 || !char.IsLetter(name[0]) || !name.All(char.IsLetterOrDigit)
                || !Enum.TryParse<T>(name, ignoreCase: true, out var v)
                || !Enum.IsDefined(v))
                return $"unknown {what} \"{name}\"";
            if (!list.Contains(v)) list.Add(v);
        }
        names = list;
        return null;
    }
}
