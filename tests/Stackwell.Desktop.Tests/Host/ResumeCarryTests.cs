/*
 * Leaves a game through the headless host, edits the saved store as a player would between
 * sessions, then resumes and checks that the edits are still there and that the game itself ran
 * the same. The scenario test makes one suspended game, copies its folder, and resumes the copies
 * under equal arguments, so a difference in the outcome can only come from the edits. A second
 * test feeds hand-built replay text to Replay.Parse and looks at how the kept progress is read or
 * refused. Files go into a temp folder that the constructor makes and Dispose deletes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stackwell.Desktop.Host;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Host;

/// <summary>What the player does between leaving a game and resuming it survives the resume.</summary>
[Collection("game statics")]
public sealed class ResumeCarryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-carry-" + Guid.NewGuid().ToString("N"));

    public ResumeCarryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// A non-zero exit code fails the test with whatever the host wrote to its error stream as the
    /// message.
    /// </summary>
    private static void Run(params string[] args)
    {
        var err = new StringWriter();
        int code = HostRunner.Run(args, TextWriter.Null, err);
        Assert.True(code == 0, err.ToString());
    }

    /// <summary>
    /// File.Copy is called without overwrite and throws on an existing file, so the target has to
    /// be a fresh folder.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private sealed record Saved(int HighScore, int Coins, bool[] Blocks, int[] Modifiers, int Swipe, string Entry);

    /// <summary>
    /// Keeps the raw entry beside the decoded values, so two saves can also be compared as whole
    /// text. Swipe is asked for with -1 as its fallback, which tells a stored 0 from a setting that
    /// is not there.
    /// </summary>
    private static Saved Read(string dir)
    {
        using var store = SettingsStore.Open(dir, _ => { });
        string entry = store.GetString(SaveSystem.StoreKey);
        Assert.True(SaveSystem.Decode(entry, out var p, out var why), why);
        return new Saved(p.highScore, p.coins, p.shopBlocks, p.characterModifiers, store.GetInt("Swipe", -1), entry);
    }

    /// <summary>As the shop after "Not now" and the options screen would: coins spent, the first block bought, swipe turned on.</summary>
    private static void BuyAndChangeSetting(string dir, int coinsLeft, bool setting = true)
    {
        using var store = SettingsStore.Open(dir, _ => { });
        // The entry is Base64 over JSON. Editing it as nodes leaves the fields not named here as
        // the game wrote them.
        var p = JsonNode.Parse(Convert.FromBase64String(store.GetString(SaveSystem.StoreKey)))!;
        p["coins"] = coinsLeft;
        p["shopBlocks"]![0] = true;
        store.SetString(SaveSystem.StoreKey, Convert.ToBase64String(Encoding.UTF8.GetBytes(p.ToJsonString())));
        if (setting) store.SetInt("Swipe", 1);
    }

    /// <summary>
    /// The report name joins folder and seconds, so the 40 and 20 second resumes of one folder do
    /// not overwrite each other's report.
    /// </summary>
    private string Resume(string dir, int seconds)
    {
        string report = PathOf(Path.GetFileName(dir) + $"-{seconds}.json");
        Run("--headless", "--resume", "--bot", "auto", "--seconds", $"{seconds}", "--data-dir", dir, "--report", report);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("stateHash").GetString()!;
    }

    [Fact]
    public void A_purchase_and_a_setting_made_after_leaving_a_game_are_kept_and_the_game_plays_on_unchanged()
    {
        string left = PathOf("left"), same = PathOf("same"), changed = PathOf("changed"), old = PathOf("old");
        Run("--headless", "--scene", "4", "--seed", "3", "--bot", "auto", "--seconds", "40", "--data-dir", left);
        var atLeaving = Read(left);
        Assert.True(atLeaving.Coins >= 2, $"the fixture needs coins to spend ({atLeaving.Coins})");
        Assert.NotNull(Replay.Load(new ReplayLibrary(left).SuspendedPath, out _)!.Left);
        Copy(left, same);
        Copy(left, changed);
        Copy(left, old);
        BuyAndChangeSetting(changed, atLeaving.Coins - 2);
        // a kept file from before the progress was kept with it: resumed as it always was (the purchase is undone)
        var oldFile = JsonNode.Parse(File.ReadAllText(new ReplayLibrary(old).SuspendedPath))!.AsObject();
        // Remove returns true only when the property was present, so this also proves that leaving
        // a game writes it.
        Assert.True(oldFile.Remove("left"));
        File.WriteAllText(new ReplayLibrary(old).SuspendedPath, oldFile.ToJsonString());
        BuyAndChangeSetting(old, atLeaving.Coins - 2, setting: false);

        string hash = Resume(same, 40);
        // Equal hashes mean that neither the spent coins nor the changed setting reached the
        // resumed game.
        Assert.Equal(hash, Resume(changed, 40));
        Assert.Equal(hash, Resume(old, 40));

        var plain = Read(same);
        Assert.True(plain.Coins > atLeaving.Coins, $"the fixture needs coins gained after the resume ({atLeaving.Coins} -> {plain.Coins})");
        // The whole entry matches, so the purchase made in this folder has left no trace in the
        // save.
        Assert.Equal(plain.Entry, Read(old).Entry);
        Assert.Equal(0, plain.Swipe);
        Assert.Equal(0, Read(old).Swipe);
        var kept = Read(changed);
        // Gains after the resume are added to what the player had left. Leaving with 10, spending
        // 2 and then earning 5 gives 13, against 15 in the untouched copy.
        Assert.Equal(plain.Coins - 2, kept.Coins);
        Assert.True(kept.Blocks[0]);
        Assert.Equal(plain.Blocks[1..], kept.Blocks[1..]);
        Assert.Equal(plain.HighScore, kept.HighScore);
        Assert.Equal(plain.Modifiers, kept.Modifiers);
        Assert.Equal(1, kept.Swipe);

        // left again and resumed again: still the same game, and the player's changes still kept
        Assert.Equal(Resume(same, 20), Resume(changed, 20));
        var plainAgain = Read(same);
        var keptAgain = Read(changed);
        Assert.Equal(plainAgain.Coins - 2, keptAgain.Coins);
        Assert.True(keptAgain.Blocks[0]);
        Assert.Equal(1, keptAgain.Swipe);
        Assert.Equal(0, plainAgain.Swipe);
    }

    /// <summary>
    /// Each row is the raw JSON put under "left" and a piece of the expected error, with null for a
    /// row that must be accepted.
    /// </summary>
    public static TheoryData<string, string?> KeptStores() => new()
    {
        { "{\"progress\":\"" + Fixture.Progress + "\"}", null },
        { "5", "left should hold an object" },
        { "{\"progress\":\"!!\"}", "unreadable kept progress" },
        { "{\"progress\":7}", "left.progress should hold a text" },
        { "{}", "unreadable kept progress" },
    };

    private static class Fixture
    {
        // coins 9, the second block bought
        public static readonly string Progress = Convert.ToBase64String(Encoding.UTF8.GetBytes(
            "{\"highScore\":40,\"coins\":9,\"shopBlocks\":[false,true,false,false,false],\"characterModifiers\":[0,0,0,0,0],\"test\":[]}"));
    }

    [Theory]
    [MemberData(nameof(KeptStores))]
    public void The_progress_kept_with_a_game_is_read_back_and_a_damaged_one_refused(string left, string? refused)
    {
        var replay = new Replay { Scene = Levels.Factory.Scene };
        string text = replay.ToJson();
        // Cuts the closing brace off and adds one more property, so {...} becomes {...,"left":5}.
        // This needs ToJson to end exactly with that brace.
        text = text[..^1] + ",\"left\":" + left + "}";
        var read = Replay.Parse(text, out var error);
        if (refused is null)
        {
            Assert.True(read is not null, error);
            Assert.Equal(Fixture.Progress, read.Left!.Progress);
            // Writing, parsing and writing again must give the same text, so the kept progress
            // survives a round trip.
            Assert.Equal(read.ToJson(), Replay.Parse(read.ToJson(), out _)!.ToJson());
        }
        else
        {
            Assert.Null(read);
            Assert.Contains(refused, error, StringComparison.Ordinal);
        }
    }
}
