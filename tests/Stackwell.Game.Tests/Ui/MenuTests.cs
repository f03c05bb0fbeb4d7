/*
 * Drives the menu scene through a SessionRig and checks focus, windows, the shop and the
 * leaderboard as a player would meet them. Input goes in as key presses, touches or wheel steps,
 * frames are stepped, and then the widgets and static state are read. A rig press takes three
 * frames, and longer animations get extra frames before the check. Player data, the focus and the
 * pending session request are static, so tests that change player data save it and start the menu
 * again before relying on it.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class MenuTests
{
    [Fact]
    public void The_menu_shows_the_best_score_and_coins_and_the_focus_moves_by_keys()
    {
        var rig = new SessionRig(Levels.MenuScene);
        // The rig has already started the menu once, so the new values are saved and the scene is
        // started again before its texts are read.
        PlayerData.glHighScore = 120;
        PlayerData.glCoins = 35;
        SaveSystem.SaveData();
        rig.Session.Start(Levels.MenuScene);
        rig.Frames(2);
        var menu = rig.Find<MenuManager>();
        Assert.Equal("120", menu.bestScoreText!.Text);
        Assert.Equal("35", menu.coinsText!.Text);

        // The starting focus goes in first, so four presses give five names. The last press finds
        // the end of the column, which is why Daily appears twice.
        var order = new List<string> { SessionRig.Focused!.Owner.Name };
        for (int i = 0; i < 4; i++)
        {
            rig.Press(InputActions.MenuDown);
            order.Add(SessionRig.Focused!.Owner.Name);
        }
        Assert.Equal(["Play", "Shop", "Leaderboard", "Daily", "Daily"], order);
        rig.Press(InputActions.MenuRight);
        Assert.Equal("Replays", SessionRig.Focused!.Owner.Name);
        rig.Press(InputActions.MenuLeft);
        // From Daily four moves up pass Leaderboard, Shop and Play and reach Settings, which sits
        // above Play.
        for (int i = 0; i < 4; i++) rig.Press(InputActions.MenuUp);
        Assert.Equal("Settings", SessionRig.Focused!.Owner.Name);
        rig.Press(InputActions.Confirm);
        Assert.True(menu.settingsWindow!.ActiveSelf);
        Assert.False(menu.settingsButton!.ActiveSelf);
        rig.Press(InputActions.Back);
        Assert.False(menu.settingsWindow.ActiveSelf);
        Assert.True(menu.settingsButton.ActiveSelf);
    }

    [Fact]
    public void Enter_after_a_click_shows_the_focus_in_the_window_it_opens()
    {
        var rig = new SessionRig(Levels.MenuScene);
        // a click on empty sky hides the frame, as for any mouse player
        rig.World.Input.AddTouch(new Touch(0, TouchPhase.Began, new System.Numerics.Vector2(20f, 20f)));
        rig.Frames(1);
        Assert.False(FocusGroup.showFocus);
        rig.Frames(2);

        // Confirm acts on the focused button even while the frame is hidden, and the key press
        // must bring the frame back in the level list.
        rig.Press(InputActions.Confirm);
        rig.Frames(30);
        var focused = SessionRig.Focused!;
        Assert.Equal("Level Factory", focused.Owner.Parent!.Name);
        Assert.True(focused.Focused);
    }

    [Fact]
    public void The_shop_zoom_runs_on_unscaled_time_and_ends_where_it_should()
    {
        var rig = new SessionRig(Levels.MenuScene);
        var menu = rig.Find<MenuManager>();
        var camera = rig.World.MainCamera!;
        // With time stopped, a zoom that ran on scaled time would never leave its starting point.
        rig.World.Time.TimeScale = 0f;
        menu.ToShop();
        // Turns the zoom's seconds into frames at 60 a second. The cast drops a fraction, so two
        // frames are added to be sure the end is reached.
        rig.Frames((int)(menu.timeToZoom * 60f) + 2);
        Assert.Equal(0f, menu._cameraContainer!.Position.Y, 4);
        Assert.Equal(3f, camera.OrthographicSize, 4);
        Assert.Equal(0.5f, menu.backGroundSprite!.Color.A, 4);
        Assert.True(menu.shopManager!.Enabled);

        // Pushes the row away from its start, so that the way back has something to reset: its X
        // must return from -1200 to -425.
        menu.content!.LocalPosition = menu.content.LocalPosition with { X = -1200f };
        menu.ToMenu();
        rig.Frames((int)(menu.timeToZoom * 60f) + 2);
        Assert.Equal(4f, menu._cameraContainer.Position.Y, 4);
        Assert.Equal(8f, camera.OrthographicSize, 4);
        Assert.Equal(0f, menu.backGroundSprite.Color.A, 4);
        Assert.Equal(-425f, menu.content.LocalPosition.X, 3);
        Assert.False(menu.shopManager.Enabled);
        // the row is back at its first item
        Assert.Equal(0f, menu.shopManager.scrollbar!.Value, 4);
    }

    [Fact]
    public void A_level_button_hides_the_levels_at_once_then_fades_closes_and_slides_to_the_level()
    {
        var rig = new SessionRig(Levels.MenuScene);
        rig.Press(InputActions.Confirm);
        var window = rig.Find<LevelSelectionWindow>();
        Assert.True(window.Owner.ActiveSelf);
        // Waits for the fade-in to end, with three frames to spare, since the level buttons and
        // the final background colour are checked at that point.
        rig.Frames((int)(window._fadeDuration * 60f) + 3);
        Assert.All(window._levelContainers, c => Assert.True(c.ActiveSelf));
        Assert.Equal(window._endColor, window._backgroundImage!.Color);

        Assert.Equal("Button", SessionRig.Focused!.Owner.Name);
        // Moves from the first level to the second, which is why the scene reached at the end is
        // Docks and not Factory.
        rig.Press(InputActions.MenuDown);
        // Pressed by hand with a single frame, because the rig's Press would run two more. The
        // check needs the moment when the levels are gone but the window is still open.
        rig.World.Input.Press(InputActions.Confirm);
        rig.Frames(1);
        Assert.All(window._levelContainers, c => Assert.False(c.ActiveSelf));
        Assert.True(window.Owner.ActiveSelf);
        // The order matters here: the window closes first, the slide is then already under way,
        // and the scene changes only after that.
        rig.Until(() => !window.Owner.ActiveSelf);
        var change = rig.Find<ChangeSceneAnimation>();
        Assert.True(change.Changing);
        rig.Until(() => rig.Scene != Levels.MenuScene);
        Assert.Equal(Levels.Docks.Scene, rig.Scene);
    }

    [Fact]
    public void The_shop_by_keys_browses_buys_with_enough_coins_and_goes_back()
    {
        var rig = new SessionRig(Levels.MenuScene);
        PlayerData.glCoins = 100;
        SaveSystem.SaveData();
        rig.Session.Start(Levels.MenuScene);
        rig.Frames(2);
        // Read after the test's own SaveData call, so the purchase alone accounts for the one
        // extra save expected below.
        int saves = SaveSystem.Saves;
        rig.Press(InputActions.MenuDown);
        rig.Press(InputActions.Confirm);
        // Gives the zoom into the shop time to finish before the selected item and the focus are
        // compared.
        rig.Frames(60);
        var shop = rig.Find<MenuManager>().shopManager!;
        Assert.Same(shop.shopContent[0], shop.selectedContent);
        Assert.Same(shop.shopContent[0].contentButton, SessionRig.Focused);

        rig.Press(InputActions.MenuRight);
        rig.Frames(40);
        // The second item holds two blocks, Battery and Radio, and takes the whole balance of 100.
        // One purchase must therefore unlock both and leave 0 coins.
        var pair = shop.shopContent[1];
        Assert.Same(pair, shop.selectedContent);
        Assert.Same(pair.contentButton, SessionRig.Focused);
        rig.Press(InputActions.Confirm);
        Assert.True(shop.buyMenu!.ActiveSelf);
        Assert.Equal("Buy", SessionRig.Focused!.Owner.Name);
        rig.Press(InputActions.Confirm);
        Assert.True(pair.unLocked);
        Assert.True(PlayerData.glShopBlocks[ShopItems.Battery] && PlayerData.glShopBlocks[ShopItems.Radio]);
        Assert.Equal(0, PlayerData.glCoins);
        Assert.Equal(saves + 1, SaveSystem.Saves);
        // kept in the store at once
        Assert.Contains(rig.World.Settings.GetString("playerData"), SaveSystem.Encode(new PlayerData()));
        Assert.Equal(1, rig.World.Audio.PlaysOf("purchase"));

        // Back leaves the shop, and the menu must then show the new balance and put the focus on
        // the button that opened the shop.
        rig.Press(InputActions.Back);
        rig.Frames(60);
        Assert.False(shop.Enabled);
        Assert.Equal("Shop", SessionRig.Focused!.Owner.Name);
        Assert.Equal("0", rig.Find<MenuManager>().coinsText!.Text);
    }

    [Fact]
    public void A_drag_moves_the_row_with_the_finger_and_the_wheel_steps_it_then_it_snaps()
    {
        var rig = new SessionRig(Levels.MenuScene);
        var menu = rig.Find<MenuManager>();
        var shop = menu.shopManager!;
        rig.Button("Shop").PerformClick();
        rig.Frames(60);
        var input = rig.World.Input;
        var at = new System.Numerics.Vector2(500f, 780f);
        input.AddTouch(new Touch(0, TouchPhase.Began, at));
        rig.Frames(1);
        // two items' width to the left, at the shop's zoom
        float twoItems = 2f * ShopScene.Spacing * 1280f / (2f * MenuManager.ShopZoom);
        // The factor 1280 / (2 * ShopZoom) turns row units into screen pixels. The distance is
        // covered in ten equal moves with a frame after each, so the row can follow the finger
        // instead of seeing one jump.
        for (int i = 1; i <= 10; i++)
        {
            input.AddTouch(new Touch(0, TouchPhase.Moved, at - new System.Numerics.Vector2(twoItems * i / 10f, 0f)));
            rig.Frames(1);
        }
        // Checked while the finger is still down: the row follows the drag itself and has not been
        // helped by the snap.
        Assert.Equal(shop.pos[2], shop.scrollbar!.Value, 3);
        // The finger lifts at nine tenths of the way, 1.8 items from the start. The nearest centre
        // is still item 2, so the row must settle exactly there.
        input.AddTouch(new Touch(0, TouchPhase.Ended, at - new System.Numerics.Vector2(twoItems * 0.9f, 0f)));
        rig.Frames(60);
        Assert.Same(shop.shopContent[2], shop.selectedContent);
        Assert.Equal(shop.pos[2], shop.scrollbar.Value, 3);

        // One wheel step of -1 goes forward by one item, from 2 to 3.
        input.ScrollDelta = -1f;
        rig.Frames(60);
        Assert.Same(shop.shopContent[3], shop.selectedContent);

        // the arrow buttons are pressed with the same finger that drags the row
        var next = rig.Button("Next").Rect.Center;
        // Two full taps, with 20 frames after each, take the row from item 3 to item 5. If a tap
        // were also taken as a drag, the row would end elsewhere.
        for (int i = 0; i < 2; i++)
        {
            input.AddTouch(new Touch(0, TouchPhase.Began, next));
            rig.Frames(1);
            input.AddTouch(new Touch(0, TouchPhase.Ended, next));
            rig.Frames(20);
        }
        rig.Frames(40);
        Assert.Same(shop.shopContent[5], shop.selectedContent);
    }

    [Fact]
    public void The_leaderboard_takes_the_keys_while_open_and_closing_it_does_not_reopen_it()
    {
        var rig = new SessionRig(Levels.MenuScene);
        // Two moves down from Play put the focus on the Leaderboard button.
        rig.Press(InputActions.MenuDown);
        rig.Press(InputActions.MenuDown);
        rig.Press(InputActions.Confirm);
        rig.Frames(5);
        var board = rig.World.Find<LeaderboardScreen>();
        Assert.NotNull(board);
        // These keys must reach the board alone. Confirm closes it, and the same press must not
        // fall through to the Leaderboard button behind, which would open it again. The focus
        // still being on that button shows that the menu did not take the move down either.
        rig.Press(InputActions.MenuDown);
        rig.Press(InputActions.Confirm);
        rig.Frames(5);
        Assert.Null(rig.World.Find<LeaderboardScreen>());
        Assert.Equal("Leaderboard", SessionRig.Focused!.Owner.Name);
    }

    [Fact]
    public void The_offer_to_go_on_with_an_unfinished_game_takes_the_keys_over_the_menu()
    {
        // A folder with a fresh name keeps runs apart, and the finally block removes it.
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-offer-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, ReplayLibrary.FolderName));
            // The offer depends on a suspended game file in the replay folder, and an empty JSON
            // object is enough to bring it up. It must exist before the rig starts the menu.
            File.WriteAllText(Path.Combine(dir, ReplayLibrary.FolderName, ReplayLibrary.SuspendedName), "{}");
            using var store = SettingsStore.Open(dir, _ => { });
            var rig = new SessionRig(Levels.MenuScene, store);
            Assert.Equal("Resume", SessionRig.Focused!.Owner.Name);
            rig.Press(InputActions.MenuDown);
            Assert.Equal("NotNow", SessionRig.Focused!.Owner.Name);
            rig.Press(InputActions.MenuUp);
            rig.Press(InputActions.Confirm);
            // Confirm only leaves a request behind; the session itself has not been switched at
            // this point.
            Assert.Equal(SessionRequest.Kind.Resume, SessionRequest.Pending);
            // the menu behind it stayed as it was: Enter did not open the level list
            Assert.False(rig.Find<LevelSelectionWindow>().Owner.ActiveSelf);
            Assert.Equal("Play", SessionRig.Focused!.Owner.Name);
        }
        finally
        {
            // The request is static and would otherwise reach the next test. The store belongs to
            // the try block, so it is already disposed when its folder is deleted.
            SessionRequest.Clear();
            Directory.Delete(dir, true);
        }
    }
}
