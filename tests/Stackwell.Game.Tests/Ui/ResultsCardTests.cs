/*
 * Checks the card that the menu shows after a lost game: its score, best, rank, buttons and replay
 * key. The rank rule is tested on its own with small tables, and the rest goes through LoseAGame,
 * which plays a session to its final defeat and returns once the card is up. The result, the last
 * recording and the pending request pass between scenes as shared state. The replay test therefore
 * clears the request and the recording when it is done.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class ResultsCardTests
{
    /// <summary>
    /// Gives each score a date one day after the one before it, so no two entries share a date.
    /// </summary>
    private static LeaderboardEntry[] Board(params long[] scores) =>
        scores.Select((s, i) => new LeaderboardEntry(s, new DateTime(2026, 1, 1).AddDays(i))).ToArray();

    /// <summary>
    /// The rank is one more than the number of higher scores: in 90, 40, 12 the score 40 has one
    /// above it and ranks 2. Null means no rank, either because the score is not in the table or
    /// because it is 0.
    /// </summary>
    public static TheoryData<long[], long, int?> Ranks => new()
    {
        { [90, 40, 12], 40, 2 },
        { [90, 40, 12], 90, 1 },
        { [90, 40, 12], 12, 3 },
        { [90, 40, 12], 50, null },       // not on the table: the report was not kept
        { [], 10, null },
        { [90, 40, 12], 0, null },       // a game without points ranks nowhere
        { [100, 90, 80, 70, 60, 50, 40, 30, 20, 10], 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void A_game_ranks_one_below_the_scores_above_it_on_the_table_that_holds_it(long[] board, long score, int? rank) =>
        Assert.Equal(rank, ResultsCard.RankIn(Board(board), score));

    /// <summary>
    /// Sets up the old best and the earlier scores, loses a Factory game with the given score and
    /// waits for the menu to show the card. The best must be saved and the scores reported before
    /// the level starts, because the card compares the finished game with them.
    /// </summary>
    private static SessionRig LoseAGame(int score, int bestBefore, params long[] earlier)
    {
        var rig = new SessionRig(Levels.MenuScene);
        PlayerData.glHighScore = bestBefore;
        SaveSystem.SaveData();
        var games = (LocalGamesService)Services.Games!;
        rig.Frames(2);
        foreach (var s in earlier) games.ReportScore(s, Services.Settings.LevelLeaderboardId(Levels.Factory), _ => { });
        rig.Session.Start(Levels.Factory.Scene);
        rig.Frames(3);
        var gm = GameManager.Instance!;
        gm.ScoreManager.UpdateScore(score);
        // With no lives left this defeat is the final one, which leads back to the menu.
        gm._livesCount = 0;
        gm.Defeat();
        // Waits for both the scene and the card, as the card may appear some frames after the menu
        // has loaded.
        rig.Until(() => rig.Scene == Levels.MenuScene && rig.World.Find<ResultsCard>() is not null, 300);
        rig.Frames(2);
        return rig;
    }

    [Fact]
    public void After_the_final_defeat_the_menu_shows_the_score_the_best_and_the_rank_with_play_again_focused()
    {
        var rig = LoseAGame(45, bestBefore: 30, 90, 12);
        var card = rig.Find<ResultsCard>();
        // The 45 points beat the old best of 30, so the result carries 30 as the former best and
        // 45 as the new one.
        Assert.Equal(new GameResult(Levels.Factory.Scene, 45, 30, 45), card.Result);
        Assert.True(card.NewBestLabel!.Owner.ActiveSelf);
        // The table now holds 90, 45 and 12, which puts this game second.
        Assert.Equal(2, card.Rank);
        Assert.Equal("#2 in the Factory top ten", card.RankText!.Text);
        Assert.Same(card.PlayAgain, SessionRig.Focused);

        rig.Press(InputActions.Confirm);
        rig.Until(() => rig.Scene == Levels.Factory.Scene, 300);
        // shown once: a later visit to the menu has no card
        rig.Session.Start(Levels.MenuScene);
        rig.Frames(2);
        Assert.Null(rig.World.Find<ResultsCard>());
    }

    [Fact]
    public void A_game_below_the_best_is_no_new_best_and_back_closes_the_card()
    {
        var rig = LoseAGame(20, bestBefore: 300);
        var card = rig.Find<ResultsCard>();
        Assert.False(card.NewBestLabel!.Owner.ActiveSelf);
        Assert.Equal(300, card.Result!.Best);
        // The rank comes from the level's table and not from the best score. No earlier games were
        // reported here, so 20 points rank first even though the best is 300.
        Assert.Equal(1, card.Rank);
        rig.Press(InputActions.Back);
        Assert.Null(rig.World.Find<ResultsCard>());
        Assert.Equal("Play", SessionRig.Focused!.Owner.Name);
    }

    [Fact]
    public void Leaving_a_game_from_the_pause_menu_shows_no_card()
    {
        var rig = new SessionRig(Levels.Factory.Scene);
        // Leaves without a defeat, so no result is handed to the menu.
        rig.Find<PauseMenu>().PauseMenuOn();
        rig.Find<PauseMenu>().ChangeScene(Levels.MenuScene);
        rig.Until(() => rig.Scene == Levels.MenuScene, 300);
        rig.Frames(2);
        Assert.Null(rig.World.Find<ResultsCard>());
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "R: watch the replay")]
    [InlineData(InputDevice.Gamepad, "Pad Y: watch the replay")]
    [InlineData(InputDevice.Touch, "")]
    public void The_replay_of_the_game_just_ended_is_one_key_away_and_the_card_names_the_key(InputDevice device, string hint)
    {
        var rig = LoseAGame(20, bestBefore: 0);
        var input = rig.World.Input;
        // Key and pad names are set by hand, so the expected hint does not depend on the bindings.
        // Touch has no key to name, and its hint is empty.
        input.KeyNames[InputActions.Replay] = "R";
        input.PadNames[InputActions.Replay] = "Y";
        input.LastDevice = device;
        // The card picks up the changed device in its next frame.
        rig.Frames(1);
        var card = rig.Find<ResultsCard>();
        Assert.Equal(hint, card.ReplayHint!.Text);

        // no recording (a session that keeps none): the key does nothing
        SessionRequest.LastGame = null;
        rig.Press(InputActions.Replay);
        Assert.Equal(SessionRequest.Kind.None, SessionRequest.Pending);

        // A bare recording is enough, because the test checks only that this same object is handed
        // on and never plays it.
        var last = new Replay { Scene = Levels.Factory.Scene, Frames = 600 };
        SessionRequest.LastGame = last;
        rig.Press(InputActions.Replay);
        Assert.Equal(SessionRequest.Kind.PlayReplay, SessionRequest.Pending);
        Assert.Same(last, SessionRequest.Replay);
        // Drops the request made by the key, so that the button has to make its own.
        SessionRequest.Clear();
        // and a click on its button does the same
        card.WatchReplay!.PerformClick();
        Assert.Same(last, SessionRequest.Replay);
        SessionRequest.Clear();
        SessionRequest.LastGame = null;
    }
}
