/*
 * Steps a seeded game until the death menu opens, then follows it through the opening fade, the
 * choice, and either the end of the game or a continue earned by a watched ad. The constructor
 * gives each test a new session, and Open starts the level and waits for the menu. Until and
 * Frames are what move time on, one step of a sixtieth of a second at a time, so step counts serve
 * as measured times. Input mode, tap flag and services are static, and Dispose restores them after
 * each test.
 */
using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>The death menu in a real game scene, whose character is left standing until a block crushes it.</summary>
public sealed class DeathMenuTests : IDisposable
{
    private const int Frame60 = 60;
    private readonly GameSession _session;

    public DeathMenuTests()
    {
        _session = new GameSession(5);
        _session.World.Strict = true;
        InputSettings.currentInput = InputSettings.InputSystem.Buttons;
    }

    /// <summary>
    /// These statics outlive the test instance. Without the reset, a later test could start in
    /// Swipe mode or with the ad service another test installed.
    /// </summary>
    public void Dispose()
    {
        InputSettings.currentInput = InputSettings.InputSystem.Buttons;
        SwipeDetector.isTaping = false;
        Services.ResetStatics();
    }

    private World World => _session.World;

    /// <summary>
    /// Anything passed as beforeStart runs before the scene starts, so a replaced ad service is in
    /// place before the menu exists. The character has 3000 steps, or 50 seconds, to be crushed.
    /// </summary>
    private DeathMenu Open(Action? beforeStart = null)
    {
        beforeStart?.Invoke();
        _session.Start(Levels.Factory.Scene);
        var menu = World.Find<DeathMenu>()!;
        Until(() => menu.Owner.ActiveSelf, 3000);
        return menu;
    }

    /// <summary>
    /// Returns how many steps were run before the condition held, 0 if it held at once. The
    /// condition is tested before each step, so with a max of 3 it is tested after 0, 1 and 2
    /// steps; then a TimeoutException ends the test.
    /// </summary>
    private int Until(Func<bool> condition, int max = 2000)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            _session.Step();
        }
        throw new TimeoutException("condition not reached");
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _session.Step();
    }

    private void Tap(TouchPhase phase = TouchPhase.Began) => World.Input.AddTouch(new Touch(0, phase, new Vector2(360f, 640f)));

    private static Rgba Colour(Color32 c) => c.ToRgba();

    [Fact]
    public void With_the_defaults_it_fades_in_in_0_35_s_and_ends_the_game_about_3_7_s_after_it_opened()
    {
        var menu = Open();
        Assert.False(GameStats.Defeat);
        Assert.False(menu.adButton!.Interactable);

        int fadeIn = Until(() => menu.backGround!.Color == Colour(menu.enableColor));
        // 0.35 s at 60 steps a second is 21 steps; one more is allowed.
        Assert.InRange(fadeIn, 21, 22);
        Assert.Equal(0f, World.Time.TimeScale);
        Frames(1);
        Assert.True(menu.adButton.Interactable, "an ad had loaded when the fade ended");
        Frames(Frame60 * 3 / 2);
        // 90 steps are 1.5 s, and a bar about half full means a choice of about 3 s. The time
        // scale is 0 by now, so the bar has to run on unscaled time.
        Assert.InRange(menu.loadingBar!.FillAmount, 0.45f, 0.55f);

        int choose = Until(() => !menu.deathMenu!.ActiveSelf);
        // the panel goes first; the shade then clears while the time scale climbs, and only then is the game over
        float shown = Colour(menu.enableColor).A;
        Assert.InRange(menu.backGround!.Color.A, shown * 0.9f, shown);
        Assert.False(GameStats.Defeat);
        Frames(10);
        // Ten steps are 0.167 s, a little under half of a 0.35 s fade, so the scale should be near
        // 0.48.
        Assert.InRange(World.Time.TimeScale, 0.35f, 0.65f);
        Assert.False(GameStats.Defeat);
        int fadeOut = Until(() => GameStats.Defeat);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(menu.Owner.ActiveSelf);
        // Adds up each step run since the menu opened: about 21 + 1 + 90 + 89 + 10 + 11 = 222
        // steps, or 3.7 s.
        float seconds = (fadeIn + 1 + Frame60 * 3 / 2 + choose + 10 + fadeOut) / 60f;
        Assert.InRange(seconds, 3.65f, 3.75f);
        Assert.Equal(0, DeathMenu.Continues);
        Assert.Equal(0, World.Log.ExceptionCount);
    }

    [Fact]
    public void Once_the_game_is_over_the_score_the_best_and_the_leaderboard_stay_at_the_final_score()
    {
        Open();
        Until(() => GameStats.Defeat, 400);
        var score = GameManager.Instance!.ScoreManager;
        // Read after Defeat is set, so points scored while the game was still slowing down are
        // included.
        int final = score.Score;
        int delivered = GameStats.BlocksDelivered, lines = GameStats.LinesCleared;
        // a block the belt still drops while the scene slides away, and a row it completes
        score.UpdateScore(1);
        GameStats.Delivered(World.Instantiate(BlockTemplates.Plain, new System.Numerics.Vector3(0f, 13f, 0f)));
        Assert.Equal(final, score.Score);
        // counted no more than scored, so score = blocks + 7 × lines still holds for the game
        Assert.Equal(delivered, GameStats.BlocksDelivered);
        Assert.Equal(lines, GameStats.LinesCleared);
        Assert.Equal(final, PlayerData.glHighScore);
        // The best score is checked again after the change of scene, in case leaving the level
        // writes it once more.
        Until(() => World.Scenes.Current == Levels.MenuScene, 600);
        Assert.Equal(final, PlayerData.glHighScore);
    }

    [Fact]
    public void The_texts_show_the_score_the_game_stopped_at_and_then_hold()
    {
        var menu = Open();
        Frames(2);
        var score = GameManager.Instance!.ScoreManager;
        Assert.Equal(score.Score.ToString(), menu.scoreText!.Text);
        Assert.Equal(score.HighScore.ToString(), menu.highScoreText!.Text);
        // a block delivered while the game slows down still scores: the menu shows it once the game stands still
        score.UpdateScore(2);
        Until(() => menu.State == DeathMenu.Phase.Choosing);
        Assert.Equal(score.Score.ToString(), menu.scoreText.Text);
        Assert.Equal(score.HighScore.ToString(), menu.highScoreText.Text);
        string shown = menu.scoreText.Text;
        // The text is compared with the string saved above and not with the score, which these 50
        // points may have moved.
        score.UpdateScore(50);
        Frames(5);
        Assert.Equal(shown, menu.scoreText.Text);
    }

    [Fact]
    public void An_ad_that_loads_after_the_opening_fade_leaves_the_button_unusable()
    {
        var ads = new FakeAds();
        var menu = Open(() => Services.Ads = ads);
        Until(() => menu.State == DeathMenu.Phase.Choosing);
        // The fake answers no load by itself, so the ad counts as loaded only now, when the choice
        // has already begun.
        foreach (var (unit, listener) in ads.Loads) listener.OnAdLoaded(unit);
        Frames(10);
        Assert.False(menu.adButton!.Interactable);
        World.Input.Press(InputActions.Confirm);
        Frames(1);
        // Confirm presses the ad button when it is usable; here it must show nothing, and the game
        // then ends by timeout.
        Assert.Empty(ads.Shows);
        Until(() => GameStats.Defeat, 400);
    }

    /// <summary>
    /// The flag tells whether isTaping survives the tap that resumes the game: it stays set with
    /// Buttons and is cleared with Swipe.
    /// </summary>
    [Theory]
    [InlineData(InputSettings.InputSystem.Buttons, true)]
    [InlineData(InputSettings.InputSystem.Swipe, false)]
    public void A_watched_break_brings_a_character_back_frozen_until_a_new_tap(InputSettings.InputSystem mode, bool tapingAfter)
    {
        var menu = Open();
        Until(() => menu.OffersContinue);
        // The counter is static and may already be above 0, so only its growth is checked.
        int saves = SaveSystem.Saves;
        // Enter or the pad's A presses the ad button
        World.Input.Press(InputActions.Confirm);
        Frames(1);
        var ads = (LocalAdvertisingService)Services.Ads!;
        Assert.NotNull(ads.Showing);
        Assert.Empty(PlayerController.Characters);

        // Allows the break 5 seconds plus ten steps.
        Until(() => PlayerController.Characters.Count == 1, 5 * 60 + 10);
        Assert.Null(ads.Showing);
        Assert.Equal(1, DeathMenu.Continues);
        Assert.True(SaveSystem.Saves > saves, "the continue is saved at once");
        Assert.True(menu.tapText!.IsActiveAndEnabled);
        Assert.False(menu.deathMenu!.ActiveSelf);

        // frozen: no scaled time passes, and a finger already resting does not count
        InputSettings.currentInput = mode;
        double time = World.Time.Time;
        Frames(60);
        Tap(TouchPhase.Stationary);
        Frames(1);
        Assert.Equal(time, World.Time.Time);
        Assert.Equal(DeathMenu.Phase.WaitingForTap, menu.State);

        // Set by hand, so that the check after the tap shows whether the menu cleared it.
        SwipeDetector.isTaping = true;
        Tap();
        Frames(1);
        Assert.Equal(tapingAfter, SwipeDetector.isTaping);
        Assert.False(menu.tapText.IsActiveAndEnabled);
        Frames(10);
        // The scale climbs slowly at first: at most 0.17 after some ten steps, yet it has to reach
        // 1 within the next 30.
        Assert.InRange(World.Time.TimeScale, 0.08f, 0.17f);
        Until(() => !menu.Owner.ActiveSelf, 30);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(GameStats.Defeat);
        Assert.Equal(0, World.Log.ExceptionCount);
    }

    [Theory]
    [InlineData(AdsMode.FailShow, false)]
    [InlineData(AdsMode.Skip, false)]
    [InlineData(AdsMode.Working, true)]
    public void A_break_that_fails_or_ends_early_ends_the_game_as_a_timeout_does(AdsMode mode, bool closeEarly)
    {
        var menu = Open(() => Services.InstallLocal(World, new ServiceSettings { Ads = mode }));
        Until(() => menu.OffersContinue);
        menu.adButton!.PerformClick();
        if (closeEarly)
        {
            Frames(30);
            ((LocalAdvertisingService)Services.Ads!).Showing!.CloseButton!.PerformClick();
        }
        // Even with the 30 steps before an early close, this limit is at most 150 steps, less than
        // the 3 s choice. A defeat in time therefore comes from the break and not from the bar
        // running out.
        Until(() => GameStats.Defeat, 120);
        Assert.Equal(0, DeathMenu.Continues);
        Assert.Empty(PlayerController.Characters);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal(0, World.Log.ExceptionCount);
    }

    [Fact]
    public void Pressing_during_the_opening_fade_does_nothing()
    {
        var menu = Open();
        Frames(3);
        Assert.Equal(DeathMenu.Phase.Opening, menu.State);
        World.Input.Press(InputActions.Confirm);
        // Tries the second way in, a direct call, along with the Confirm, since both must be
        // ignored while the menu is opening.
        menu.DopLife();
        Frames(1);
        Assert.Null(((LocalAdvertisingService)Services.Ads!).Showing);
        Until(() => menu.State == DeathMenu.Phase.Choosing);
    }
}
