using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Writes the global player state into the settings store as one entry, "playerData": the record's
/// compact JSON, as UTF-8 without a byte-order mark, in standard Base64. Reads it back without ever
/// trusting it: a damaged entry is kept aside and the last good record, or the initial one, is used.
/// </summary>
public static class SaveSystem
{
    private const string key = "playerData";

    /// <summary>The settings-store entry of the saved record.</summary>
    public const string StoreKey = key;

    /// <summary>Far above any record this game writes (a little over a hundred characters); anything longer is not ours.</summary>
    public const int MaxEntryLength = 64 * 1024;


    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Records written to the store since the process started.</summary>
    public static int Saves { get; private set; }

    /// <summary>Where the last damaged entry was kept, if one was found.</summary>
    public static string? LastSetAside { get; private set; }

    /// <summary>The store of the running game.</summary>
    private static SettingsStore Store => World.Current.Settings;

    internal static void ResetStatics()
    {
        Saves = 0;
        LastSetAside = null;
        _carry = null;
    }

    // a resumed game whose progress the player changed after leaving it: its saves keep those changes
    private static (World World, PlayerData Player, PlayerData Left)? _carry;

    /// <summary>
    /// Until the progress is next read from the store, the saves of <paramref name="world"/> keep what the player changed
    /// since a game was left (<paramref name="left"/> the progress then, <paramref name="player"/> the store's now).
    /// </summary>
    public static void Carry(World world, PlayerData player, PlayerData left)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(left);
        _carry = (world, player, left);
    }

    /// <summary>Stores the global player state under "playerData", replacing what was there.</summary>
    public static void SaveData() => Write(new PlayerData());

    private static void Write(PlayerData record)
    {
        if (_carry is { } c && ReferenceEquals(c.World, World.Current)) record = ResumeCarry.Merge(record, c.Player, c.Left);
        Store.SetString(key, Encode(record));
        Saves++;
    }

    /// <summary>
    /// The stored record; the first start stores the initial state first. The global player state is left as it is.
    /// </summary>
    public static PlayerData LoadData()
    {
        // the game takes the stored progress as its own from here: it holds the player's changes already
        _carry = null;
        var store = Store;
        if (!store.HasKey(key))
        {
            // a settings file found damaged at start may still have a good record in its previous copy
            if (store.SetAsidePath is not null && Decode(store.PreviousString(key), out var previous, out _))
            {
                World.Current.Log.Info("player data restored from the previous settings copy");
                Write(previous);
                return previous;
            }
            SaveData();
        }
        string entry = store.GetString(key);
        if (Decode(entry, out var record, out var why)) return record;

        LastSetAside = store.KeepAside(key, entry);
        var restored = Decode(store.PreviousString(key), out var last, out _) ? last : Initial();
        World.Current.Log.Info($"player data was damaged ({why}); " +
            (LastSetAside is null ? "it could not be kept aside" : $"kept it as {LastSetAside}") +
            (ReferenceEquals(restored, last) ? " and went back to the previous record" : " and started afresh"));
        // once the damaged entry is safe aside, the sound record takes its place; until then it stays
        if (LastSetAside is not null) Write(restored);
        return restored;
    }

    private static PlayerData Initial() => new(0, 0, new bool[PlayerData.ShopBlockCount], new int[PlayerData.ModifierCount]);

    /// <summary>The saved form of a record: Base64 of the UTF-8 bytes of its compact JSON.</summary>
    public static string Encode(PlayerData record) =>
        Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(record, PlayerDataJson.Default.PlayerData));

    /// <summary>
    /// Reads a saved entry. False (with the reason) for anything this game would not have written: not Base64,
    /// not UTF-8, not a JSON object, a member missing or of the wrong type. Values are clamped: no negative
    /// score or coins, modifier levels within their tiers, at most five entries per array.
    /// </summary>
    public static bool Decode(string? entry, out PlayerData record, out string why)
    {
        record = null!;
        why = "";
        if (entry is null) { why = "no entry"; return false; }
        if (entry.Length > MaxEntryLength) { why = $"{entry.Length} characters long"; return false; }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(entry);
        }
        catch (FormatException)
        {
            why = "not Base64";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(StrictUtf8.GetString(bytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (!Int(root, "highScore", out int highScore, ref why) || !Int(root, "coins", out int coins, ref why)) return false;
            if (!Array(root, "shopBlocks", JsonValueKind.True, out var blocks, ref why)) return false;
            if (!Array(root, "characterModifiers", JsonValueKind.Number, out var levels, ref why)) return false;

            var shopBlocks = new bool[Math.Min(blocks.Count, PlayerData.ShopBlockCount)];
            for (int i = 0; i < shopBlocks.Length; i++) shopBlocks[i] = blocks[i].GetBoolean();
            var modifiers = new int[Math.Min(levels.Count, PlayerData.ModifierCount)];
            for (int i = 0; i < modifiers.Length; i++)
            {
                if (!levels[i].TryGetInt32(out int level)) { why = "characterModifiers holds a non-integer"; return false; }
                modifiers[i] = Math.Clamp(level, 0, PlayerData.MaxModifierLevel((ModifierType)i));
            }
            record = new PlayerData(Math.Max(0, highScore), Math.Max(0, coins), shopBlocks, modifiers);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException)
        {
            why = "not JSON text";
            return false;
        }
    }

    private static bool Int(JsonElement root, string name, out int value, ref string why)
    {
        value = 0;
        if (root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        why = $"{name} is missing or not a whole number";
        return false;
    }

    /// <summary>An array whose entries are all of one kind (True stands for booleans).</summary>
    private static bool Array(JsonElement root, string name, JsonValueKind kind, out List<JsonElement> items, ref string why)
    {
        items = new List<JsonElement>();
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Array)
        {
            why = $"{name} is missing or not an array";
            return false;
        }
        foreach (var item in e.EnumerateArray())
        {
            bool ok = kind == JsonValueKind.True ? item.ValueKind is JsonValueKind.True or JsonValueKind.False : item.ValueKind == kind;
            if (!ok)
            {
                why = $"{name} holds a {item.ValueKind}";
                return false;
            }
            items.Add(item);
        }
        return true;
    }
}

// the writer is generated at build time (the record is read back by hand above): the first start writes a record
// before the first frame, where working the writer out by reflection loaded and ran the serializer's code generator
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(PlayerData))]
internal sealed partial class PlayerDataJson : JsonSerializerContext;
