/*
 * Checks the offer to go on with a game that was cut short. KeptGameOffer.Rebuild plays the kept
 * file back into a SessionHost while the settings store holds its writes, and the caller ends that
 * state with ReleaseWrites. KeepGame makes a real kept game with a headless run; the tests then
 * compare file bytes and state hashes to see that the rebuild leaves the files alone and that play
 * goes on as after --resume. The others cover a damaged file, a cancelled rebuild, a declined card
 * and the command lines that lead to an offer.
 */
using Stackwell.Desktop.Host;
using Stackwell.Desktop.Window;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Window;

/// <summary>
/// Tests of one xUnit collection do not run at the same time, which matters because the menu's
/// answer lives in the static ReplaysMenu.OfferKeptGame.
/// </summary>
[Collection("game statics")]
public sealed class KeptGameOfferTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and log.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackwell-offer-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // Some cases, such as the command line ones, never create the folder, and deleting a
        // missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string Kept => Path.Combine(_dir, ReplayLibrary.FolderName, ReplayLibrary.SuspendedName);

    private string SettingsFile => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>A Docks game cut by its time limit after <paramref name="seconds"/>, kept in the test's data folder.</summary>
    private void KeepGame(int seconds)
    {
        var err = new StringWriter();
        int code = HostRunner.Run(new[] { "--headless", "--scene", "4", "--seed", "3", "--bot", "auto", "--seconds", $"{seconds}", "--data-dir", _dir }, TextWriter.Null, err);
        Assert.True(code == 0 && File.Exists(Kept), err.ToString());
    }

    /// <summary>
    /// The hash describes the world after the last step, so two hosts can be compared only after
    /// the same number of frames.
    /// </summary>
    private static string PlayOn(SessionHost host, int frames)
    {
        host.World.Strict = true;
        for (int i = 0; i < frames; i++) host.Step();
        return StateHash.Text(host.World);
    }

    [Fact]
    public void A_kept_game_is_rebuilt_writing_nothing_and_plays_on_as_a_resumed_one()
    {
        KeepGame(20);
        // The bytes are read before the store is opened, so a write made by opening it would show
        // up as well.
        var kept = File.ReadAllBytes(Kept);
        var settings = File.ReadAllBytes(SettingsFile);
        var previous = File.ReadAllBytes(SettingsFile + SettingsStore.BackupSuffix);
        var options = new HostOptions();

        string offered;
        using (var store = SettingsStore.Open(_dir, _log.Add))
        {
            var offer = new KeptGameOffer();
            var host = offer.Rebuild(options, store, _log.Add, _ => { });
            Assert.True(host is not null, string.Join("\n", _log));
            Assert.False(host.Rebuilding);
            Assert.Equal(1.0, offer.Progress);
            // Twenty seconds at 60 frames each: the rebuild stops at the very frame where the game
            // was cut.
            Assert.Equal(20 * 60, host.Frames);
            // standing still under the card, and left there: nothing is written, the kept game stays as it was
            Assert.Equal(settings, File.ReadAllBytes(SettingsFile));
            Assert.Equal(previous, File.ReadAllBytes(SettingsFile + SettingsStore.BackupSuffix));
            Assert.Equal(kept, File.ReadAllBytes(Kept));
            Assert.True(store.HoldingWrites);
            // taken: the settings are the player's again, and the game goes on
            store.ReleaseWrites(keep: true);
            offered = PlayOn(host, 600);
        }

        // the same game resumed as --resume does it, from the same files
        File.WriteAllBytes(Kept, kept);
        // Playing on with writes released may have changed the files, so both are put back to give
        // the resumed game the same start.
        File.WriteAllBytes(SettingsFile, settings);
        var resume = options with { Resume = true, DataDir = _dir };
        using (var store = SettingsStore.Open(_dir, _log.Add))
        {
            var source = ReplaySource.Load(resume, store, out var refused);
            Assert.True(source is not null, refused);
            var host = new SessionHost(resume, store, source);
            host.Begin();
            Assert.Equal(offered, PlayOn(host, 600));
        }
    }

    [Fact]
    public void A_kept_game_that_cannot_be_read_is_not_offered_and_stays_as_it_is()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Kept)!);
        // The format and version are there but the JSON breaks off after them, so the file exists
        // and cannot be parsed.
        byte[] damaged = "{\"format\":\"stackwell-replay\",\"version\":1,"u8.ToArray();
        File.WriteAllBytes(Kept, damaged);
        using var store = SettingsStore.Open(_dir, _log.Add);
        // Kept is true even for a damaged file; only Rebuild finds out, and its caller has to
        // expect null.
        Assert.True(KeptGameOffer.Kept(store));
        Assert.Null(new KeptGameOffer().Rebuild(new HostOptions(), store, _log.Add, _ => { }));
        Assert.StartsWith("cannot resume: ", Assert.Single(_log), StringComparison.Ordinal);
        // A failed rebuild leaves no hold on the settings, so no ReleaseWrites is needed after it.
        Assert.False(store.HoldingWrites);
        Assert.Equal(damaged, File.ReadAllBytes(Kept));
    }

    [Fact]
    public void A_window_closed_during_the_rebuild_stops_it_and_writes_nothing()
    {
        KeepGame(120);
        var settings = File.ReadAllBytes(SettingsFile);
        using var store = SettingsStore.Open(_dir, _log.Add);
        var offer = new KeptGameOffer();
        // Cancelling before the rebuild starts needs no second thread or timing, and it works
        // because the request is remembered.
        offer.Cancel();
        var host = offer.Rebuild(new HostOptions(), store, _log.Add, _ => { });
        Assert.NotNull(host);
        // A cancelled rebuild still returns a host, so a caller has to look at Rebuilding and not
        // only for null. The whole game would be 7,200 frames.
        Assert.True(host.Rebuilding);
        Assert.True(host.Frames < 120 * 60);
        // With keep false the held writes are dropped, and the settings file stays as it was.
        store.ReleaseWrites(keep: false);
        Assert.Equal(settings, File.ReadAllBytes(SettingsFile));
    }

    [Fact]
    public void After_Not_now_no_menu_of_the_run_offers_the_kept_game_again()
    {
        KeepGame(5);
        var menu = new HostOptions { SceneChoice = Levels.MenuScene, DataDir = _dir };
        using var store = SettingsStore.Open(_dir, _log.Add);
        // A hidden card counts as no offer, since only objects active in the hierarchy are found.
        static SceneObject? Offer(SessionHost host) =>
            host.World.Objects.FirstOrDefault(o => o.Name == "ResumeOffer" && o.ActiveInHierarchy);

        var first = new SessionHost(menu, store);
        first.World.Strict = true;
        first.Begin();
        first.Step();
        var card = Offer(first);
        Assert.NotNull(card);
        // Children without a button give null, which the null check in the filter passes over;
        // Single also fails if two buttons carry this label.
        card.Children.Select(c => c.GetComponent<ButtonWidget>()).Single(b => b?.Label == "Not now")!.PerformClick();
        Assert.Null(Offer(first));

        // the window makes its next menus with the answer the last one gave; a start that found the kept game
        // unreadable makes its menu the same way
        bool answer = ReplaysMenu.OfferKeptGame;
        Assert.False(answer);
        var next = new SessionHost(menu, store) { OfferKeptGame = answer };
        next.Begin();
        next.Step();
        Assert.Null(Offer(next));
        // The kept game is still there, so the second menu is without a card because of the answer
        // and not because the file is gone.
        Assert.True(File.Exists(Kept));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("--scene 1", true)]
    [InlineData("--scene 2", false)]
    [InlineData("--resume", false)]
    [InlineData("--play r.rep", false)]
    [InlineData("--bot auto", false)]
    [InlineData("--record r.rep", false)]
    [InlineData("--daily 2026-12-24", false)]
    public void Only_a_start_that_shows_the_menu_rebuilds_a_kept_game_to_offer_it(string args, bool offers)
    {
        // Dropping empty entries turns the empty string into no arguments at all, the plain start,
        // rather than one empty argument.
        var parsed = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(parsed.Options is not null, parsed.Error);
        Assert.Equal(offers, KeptGameOffer.Applies(parsed.Options));
    }
}
