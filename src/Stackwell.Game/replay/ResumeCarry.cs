using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Keeps what the player changed in the store between leaving a game and resuming it (a purchase made after
/// "Not now", a setting changed in the menus). The rebuild plays with the kept values, so the resumed game is the
/// same game; once it is rebuilt its saves keep the player's changes to the progress, and as it ends the settings
/// the player changed get the player's values back.
/// </summary>
public sealed class ResumeCarry
{
    private readonly KeptStore _left;
    private readonly string? _progress;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    // entries given back to the player: key, the game's value (null when the game had none), the player's value
    private readonly List<(string Key, object? Game, object Player)> _given = new();

    private ResumeCarry(KeptStore left, Replay replay, SettingsStore store)
    {
        _left = left;
        _progress = store.Strings.TryGetValue(SaveSystem.StoreKey, out var p) ? p : null;
        foreach (var (k, v) in store.Ints)
            if (ReplayRecorder.ShapesGame(k)) _ints[k] = v;
        foreach (var (k, v) in store.Strings)
            if (ReplayRecorder.ShapesGame(k)) _strings[k] = v;
        // an entry the game did not find when it began (a first start writes some as it goes) is not there for the
        // rebuild either: the game reads it as it did then; the player's value comes back as the game ends
        foreach (var k in _ints.Keys.Concat(_strings.Keys))
            if (!replay.Ints.ContainsKey(k) && !replay.Strings.ContainsKey(k)) store.DeleteKey(k);
    }

    /// <summary>The store as the player left it, read before the rebuild writes the kept values; null for a kept file that holds no store of its own (resumed as it always was).</summary>
    public static ResumeCarry? Before(Replay replay, SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(store);
        return replay.Left is { } left ? new ResumeCarry(left, replay, store) : null;
    }

    /// <summary>Whether the player changed the progress since the game was left.</summary>
    public bool ProgressChanged { get; private set; }

    /// <summary>Settings where the player's value is not the rebuilt game's, given back as the game ends.</summary>
    public int SettingsChanged => _given.Count;

    /// <summary>
    /// The game is rebuilt: from now on its saves keep what the player did to the progress meanwhile. The settings
    /// where the player's value is not the rebuilt game's are noted; the game may read them again while it plays,
    /// so they go back to the player's values only as it ends (<see cref="GiveBack"/>).
    /// </summary>
    public void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var store = world.Settings;
        foreach (var (k, v) in _ints)
            if (!Equals(ValueOf(store, k), v)) _given.Add((k, ValueOf(store, k), v));
        foreach (var (k, v) in _strings)
            if (!Equals(ValueOf(store, k), v)) _given.Add((k, ValueOf(store, k), v));
        if (_progress is not null && SaveSystem.Decode(_progress, out var player, out _) && SaveSystem.Decode(_left.Progress, out var left, out _) && !Same(player, left))
        {
            ProgressChanged = true;
            SaveSystem.Carry(world, player, left);
            SaveSystem.SaveData();
        }
    }

    /// <summary>
    /// The resumed game ends, or is left again (after its store was kept with it): the settings the player changed
    /// before the resume get the player's values back, unless the player changed them again in the game.
    /// </summary>
    public void GiveBack(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var (key, game, player) in _given)
        {
            if (!Equals(ValueOf(store, key), game)) continue;
            if (player is int i) store.SetInt(key, i);
            else store.SetString(key, (string)player);
        }
        _given.Clear();
    }

    private static object? ValueOf(SettingsStore store, string key) =>
        store.Ints.TryGetValue(key, out int i) ? i : store.Strings.TryGetValue(key, out var s) ? s : null;

    private static bool Same(PlayerData a, PlayerData b) =>
        a.highScore == b.highScore && a.coins == b.coins && a.shopBlocks.AsSpan().SequenceEqual(b.shopBlocks) && a.characterModifiers.AsSpan().SequenceEqual(b.characterModifiers);

    /// <summary>
    /// The game's progress with what the player did since it was left: purchases and upgrades kept, the coins
    /// moved by what the player spent or got meanwhile, the higher best score.
    /// </summary>
    internal static PlayerData Merge(PlayerData game, PlayerData player, PlayerData left)
    {
        long coins = (long)game.coins + player.coins - left.coins;
        var blocks = new bool[PlayerData.ShopBlockCount];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = At(game.shopBlocks, i) || At(player.shopBlocks, i);
        var levels = new int[PlayerData.ModifierCount];
        for (int i = 0; i < levels.Length; i++) levels[i] = Math.Max(At(game.characterModifiers, i), At(player.characterModifiers, i));
        return new PlayerData(Math.Max(game.highScore, player.highScore), (int)Math.Clamp(coins, 0, int.MaxValue), blocks, levels);
    }

    private static T At<T>(T[] a, int i) where T : struct => i < a.Length ? a[i] : default;
}
