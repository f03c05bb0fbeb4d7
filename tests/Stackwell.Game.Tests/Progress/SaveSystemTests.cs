/*
 * Checks how the player's progress is written to the "playerData" setting, read back into the
 * static PlayerData globals and recovered when the stored text is damaged. Most tests put an entry
 * into a SettingsStore, run StartProcess to imitate a launch, then compare the globals, the store
 * and the folder on disk. Because the state lives in statics, a start has to reset it before the
 * world is built and the loading step runs. Tests that need a previous copy or a set-aside file
 * open the store on a folder of their own, and the others stay in memory.
 */
using System.Text;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public sealed class SaveSystemTests : IDisposable
{
    // written by hand from the record's layout, encoded by an independent Base64 encoder
    private const string InitialJson =
        """{"highScore":0,"coins":0,"shopBlocks":[false,false,false,false,false],"characterModifiers":[0,0,0,0,0],"test":[]}""";
    /// <summary>
    /// Base64 of InitialJson, kept as a literal so that a change of member order, spacing or
    /// encoding in the saved record fails a test. The first-start test decodes it to prove that the
    /// two constants agree.
    /// </summary>
    private const string InitialEntry =
        "eyJoaWdoU2NvcmUiOjAsImNvaW5zIjowLCJzaG9wQmxvY2tzIjpbZmFsc2UsZmFsc2UsZmFsc2UsZmFsc2UsZmFsc2VdLCJjaGFyYWN0ZXJNb2RpZmllcnMiOlswLDAsMCwwLDBdLCJ0ZXN0IjpbXX0=";
    private const string ProgressJson =
        """{"highScore":120,"coins":35,"shopBlocks":[true,false,true,false,false],"characterModifiers":[1,2,1,3,0],"test":[]}""";
    /// <summary>
    /// Its values differ from the defaults in score, coins, flags and levels, so a load that
    /// silently did nothing cannot pass for a successful one.
    /// </summary>
    private const string ProgressEntry =
        "eyJoaWdoU2NvcmUiOjEyMCwiY29pbnMiOjM1LCJzaG9wQmxvY2tzIjpbdHJ1ZSxmYWxzZSx0cnVlLGZhbHNlLGZhbHNlXSwiY2hhcmFjdGVyTW9kaWZpZXJzIjpbMSwyLDEsMywwXSwidGVzdCI6W119";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder. Only the path is made here; the folder appears when a test opens a store on it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use an in-memory store leave no folder behind, and Directory.Delete throws on
        // a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Wraps hand-written JSON the way a stored entry is wrapped, so a test can vary the content
    /// while the outer encoding stays valid.
    /// </summary>
    private static string B64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>A fresh process over <paramref name="store"/>: initial global state, then the loading step.</summary>
    private static World StartProcess(SettingsStore store)
    {
        // Values left by an earlier start or test would look as if they had been loaded, so both
        // resets come first. LoadProgress takes no store, so the world that holds it has to exist
        // before that call.
        PlayerData.ResetToDefaults();
        SaveSystem.ResetStatics();
        var world = new World(1, store) { Strict = true };
        LoadingScreen.LoadProgress();
        return world;
    }

    /// <summary>best/last best/coins, the shop flags as T/F and the modifier levels.</summary>
    private static string Globals() =>
        $"{PlayerData.glHighScore}/{PlayerData.glLastHighScore}/{PlayerData.glCoins} " +
        string.Concat(PlayerData.glShopBlocks.Select(b => b ? 'T' : 'F')) + " " + string.Concat(PlayerData.glCharacterModifiers);

    [Fact]
    public void A_first_start_stores_exactly_the_initial_record_and_keeps_the_initial_state()
    {
        var store = SettingsStore.InMemory();
        StartProcess(store);
        Assert.Equal(InitialEntry, store.GetString("playerData"));
        Assert.Equal(InitialJson, Encoding.UTF8.GetString(Convert.FromBase64String(InitialEntry)));
        Assert.Equal("0/0/0 FFFFF 00000", Globals());
        // StartProcess resets the statics, so a count of 1 means that loading without an entry
        // wrote the record itself, once.
        Assert.Equal(1, SaveSystem.Saves);
    }

    [Fact]
    public void A_stored_record_loads_into_the_globals_and_saves_back_byte_for_byte()
    {
        var store = SettingsStore.InMemory();
        store.SetString("playerData", ProgressEntry);
        StartProcess(store);
        // The record has no member for the last best score. The second 120 is taken from highScore
        // on loading.
        Assert.Equal("120/120/35 TFTFF 12130", Globals());

        // A last best that differs from the best must not leak into the record, so the saved text
        // is expected to stay identical to ProgressEntry.
        PlayerData.glLastHighScore = 7;
        SaveSystem.SaveData();
        Assert.Equal(ProgressEntry, store.GetString("playerData"));
        // Saving again with nothing changed has to give the same bytes, which shows that no part
        // of the record grows from one save to the next.
        SaveSystem.SaveData();
        Assert.Equal(ProgressEntry, store.GetString("playerData"));

        // a new process gets the same back, with the last best equal to the best whatever it was
        StartProcess(store);
        Assert.Equal("120/120/35 TFTFF 12130", Globals());
    }

    /// <summary>
    /// The globals are filled with true and 1 before loading, so a T or a 1 in the result marks an
    /// entry the record did not touch. With "[false]" and "[0,2]" the first flag and the first two
    /// levels change, giving FTTTT and 02111. With seven entries the first five are used and the
    /// rest ignored.
    /// </summary>
    [Theory]
    [InlineData("[]", "[]", "TTTTT", "11111")]
    [InlineData("[false]", "[0,2]", "FTTTT", "02111")]
    [InlineData("[false,false,false,false,false,true,true]", "[0,0,0,0,0,3,3]", "FFFFF", "00000")]
    public void Short_arrays_change_only_their_first_entries_and_long_ones_fill_five(string blocks, string levels, string expectBlocks, string expectLevels)
    {
        var store = SettingsStore.InMemory();
        store.SetString("playerData", B64($$"""{"highScore":5,"coins":1,"shopBlocks":{{blocks}},"characterModifiers":{{levels}},"test":[]}"""));
        // StartProcess cannot be used here, because the arrays have to be filled after the reset
        // and before the load.
        PlayerData.ResetToDefaults();
        var world = new World(1, store) { Strict = true };
        Array.Fill(PlayerData.glShopBlocks, true);
        Array.Fill(PlayerData.glCharacterModifiers, 1);
        LoadingScreen.LoadProgress();
        Assert.Equal(expectBlocks, string.Concat(PlayerData.glShopBlocks.Select(b => b ? 'T' : 'F')));
        Assert.Equal(expectLevels, string.Concat(PlayerData.glCharacterModifiers));
        Assert.Equal(5, PlayerData.glShopBlocks.Length);
        Assert.Equal(0, world.Log.ExceptionCount);
    }

    [Fact]
    public void Negative_and_absurd_values_are_clamped_not_trusted()
    {
        var store = SettingsStore.InMemory();
        // Both negative numbers become 0. The levels 99, 4 and 9 come down to their modifier's
        // limit, -3 rises to 0 and 7 drops to 1. The filled "test" array must not stop the record
        // from loading.
        store.SetString("playerData", B64("""{"highScore":-4,"coins":-100,"shopBlocks":[],"characterModifiers":[99,-3,7,4,9],"test":[1,2]}"""));
        StartProcess(store);
        Assert.Equal((0, 0, 0), (PlayerData.glHighScore, PlayerData.glLastHighScore, PlayerData.glCoins));
        // Limits are indexed by the order of the enum's values, which has to match the order of
        // glCharacterModifiers. The third limit is expected as a literal 1, so raising it means
        // changing this test.
        int[] max = Enum.GetValues<ModifierType>().Select(PlayerData.MaxModifierLevel).ToArray();
        Assert.Equal(new[] { max[0], 0, 1, max[3], max[4] }, PlayerData.glCharacterModifiers);
    }

    /// <summary>
    /// Each row pairs a label with an entry that has to be refused. The later rows are complete
    /// JSON objects with one defect each, so a decoder that checks only the syntax, or fills in
    /// defaults for odd members, fails here.
    /// </summary>
    public static IEnumerable<object[]> BadEntries()
    {
        yield return new object[] { "empty", "" };
        yield return new object[] { "not Base64", "this is *not* base64!" };
        yield return new object[] { "Base64 of text", B64("hello, world") };
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte, so a strict UTF-8
        // decoder has to refuse it instead of putting in a replacement character.
        yield return new object[] { "Base64 of invalid UTF-8", Convert.ToBase64String(new byte[] { 0x7B, 0xC3, 0x28, 0x7D }) };
        yield return new object[] { "a JSON array", B64("[1,2,3]") };
        yield return new object[] { "score as text", B64("""{"highScore":"120","coins":35,"shopBlocks":[],"characterModifiers":[],"test":[]}""") };
        yield return new object[] { "fractional coins", B64("""{"highScore":1,"coins":3.5,"shopBlocks":[],"characterModifiers":[],"test":[]}""") };
        // The largest 32-bit integer is 2147483647. The value must be refused, not wrapped or
        // clamped.
        yield return new object[] { "score past 32 bits", B64("""{"highScore":99999999999,"coins":3,"shopBlocks":[],"characterModifiers":[],"test":[]}""") };
        yield return new object[] { "null array", B64("""{"highScore":1,"coins":3,"shopBlocks":null,"characterModifiers":[],"test":[]}""") };
        yield return new object[] { "numbers as flags", B64("""{"highScore":1,"coins":3,"shopBlocks":[1,0],"characterModifiers":[],"test":[]}""") };
        yield return new object[] { "member missing", B64("""{"highScore":1,"shopBlocks":[],"characterModifiers":[],"test":[]}""") };
        // The length is a multiple of four, so this is well-formed Base64 and has to be turned
        // down for its size or its content.
        yield return new object[] { "3 MB", new string('A', 3 * 1024 * 1024) }; // the settings file itself is refused past 4 MB
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_kept_aside_and_the_last_good_record_is_used(string what, string entry)
    {
        // The label only names the case in the test results.
        _ = what;
        var store = SettingsStore.Open(_dir);
        // The order of the two writes matters: the second leaves the good record behind as the
        // previous copy, which is where recovery finds it.
        store.SetString("playerData", ProgressEntry);
        store.SetString("playerData", entry);

        // Opening the folder again makes the start read what is on disk, as a restarted game
        // would.
        var world = StartProcess(SettingsStore.Open(_dir));
        Assert.Equal(0, world.Log.ExceptionCount);
        Assert.Equal((120, 120, 35), (PlayerData.glHighScore, PlayerData.glLastHighScore, PlayerData.glCoins));
        var aside = Assert.Single(Directory.GetFiles(_dir, "playerData.damaged-*.txt"));
        Assert.Equal(aside, SaveSystem.LastSetAside);
        Assert.True(entry == File.ReadAllText(aside), "the damaged entry is kept as it was");
        // the sound record took the bad one's place, so the next start finds nothing to set aside
        Assert.Equal(ProgressEntry, SettingsStore.Open(_dir).GetString("playerData"));
    }

    [Fact]
    public void A_bad_entry_without_a_good_copy_starts_afresh()
    {
        var store = SettingsStore.Open(_dir);
        // The folder is new and this is its only write, so no earlier good record exists to fall
        // back on. The start has to set the text aside, log it and store the initial record.
        store.SetString("playerData", "%%%");
        var world = StartProcess(SettingsStore.Open(_dir));
        Assert.Equal("0/0/0 FFFFF 00000", Globals());
        Assert.Single(Directory.GetFiles(_dir, "playerData.damaged-*.txt"));
        Assert.Contains(world.Log.Recent, l => l.Contains("player data was damaged") && l.Contains("started afresh"));
        Assert.Equal(InitialEntry, SettingsStore.Open(_dir).GetString("playerData"));
    }

    [Fact]
    public void A_record_truncated_anywhere_never_loads_and_never_crashes()
    {
        var store = SettingsStore.InMemory();
        // Starts at 0 to include the empty entry and stops before the full length, which would be
        // valid. A cut at a multiple of four characters is still whole Base64, so there the
        // shortened JSON itself has to be refused.
        for (int n = 0; n < ProgressEntry.Length; n++)
        {
            string cut = ProgressEntry[..n];
            Assert.False(SaveSystem.Decode(cut, out _, out _), $"a record cut at {n} was read");
            store.SetString("playerData", cut);
            var world = StartProcess(store);
            Assert.Equal(0, world.Log.ExceptionCount);
            // The full record holds 35 coins, so 0 shows that nothing of the cut one reached the
            // globals.
            Assert.Equal(0, PlayerData.glCoins);
        }
        // and cut at the JSON level, Base64 intact
        for (int n = 0; n < ProgressJson.Length; n++)
            Assert.False(SaveSystem.Decode(B64(ProgressJson[..n]), out _, out _), $"JSON cut at {n} was read");
    }

    [Fact]
    public void A_settings_file_damaged_whole_gives_back_the_record_of_its_previous_copy()
    {
        var store = SettingsStore.Open(_dir);
        store.SetString("playerData", ProgressEntry);
        // This second write pushes the file with the record into the place of the previous copy.
        // Only then is the current file overwritten with text that is not JSON.
        store.SetInt("Swipe", 1);
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{ torn");
        StartProcess(SettingsStore.Open(_dir));
        Assert.Equal((120, 35), (PlayerData.glHighScore, PlayerData.glCoins));
    }

    [Theory]
    [InlineData("game")]
    [InlineData("menu")]
    public void The_game_and_the_menu_save_when_the_application_goes_to_the_background_and_when_it_quits(string scene)
    {
        // The two cases reach the same save by different components: the game manager in a level,
        // and SaveOnPause on its own in the menu.
        var f = new GameFixture();
        if (scene == "game") f.AddGameManager();
        else f.World.CreateObject("MenuSaver").AddComponent<SaveOnPause>();
        f.Frames(1);
        PlayerData.glCoins = 9;
        // Counted relative to this point, since setting up the scene may already have saved. Going
        // to the background adds one, coming back adds none and quitting adds another.
        int before = SaveSystem.Saves;
        f.World.NotifyApplicationPause(true);
        Assert.Equal(before + 1, SaveSystem.Saves);
        Assert.True(SaveSystem.Decode(f.World.Settings.GetString("playerData"), out var saved, out _));
        Assert.Equal(9, saved.coins);
        f.World.NotifyApplicationPause(false);
        Assert.Equal(before + 1, SaveSystem.Saves);
        f.World.NotifyApplicationQuit();
        Assert.Equal(before + 2, SaveSystem.Saves);
    }
}
