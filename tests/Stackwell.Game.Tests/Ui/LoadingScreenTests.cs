/*
 * Runs whole game sessions from the loading scene and from the menu scene, in strict mode, to
 * check where the player is taken. The loading case fills an in-memory store first, starts the
 * session on it and steps three frames, then looks at the current scene and the static player
 * data. The menu case opens the leaderboard by its button and closes it again. Player data and
 * services are static, so Dispose resets them after each test.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public sealed class LoadingScreenTests : IDisposable
{
    public void Dispose() => Services.ResetStatics();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loading_scene_reads_the_record_first_then_opens_the_tutorial_until_it_was_done_then_the_menu(bool tutorialDone)
    {
        var store = SettingsStore.InMemory();
        // The record is JSON in UTF-8, wrapped in Base64, and must be in the store before the
        // session starts reading it.
        store.SetString("playerData", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
            """{"highScore":120,"coins":35,"shopBlocks":[true],"characterModifiers":[2],"test":[]}""")));
        if (tutorialDone) store.SetInt(LoadingScreen.TutorialKey, 1);
        var session = new GameSession(1, store);
        session.World.Strict = true;
        session.Start(GameSession.LoadingScene);
        // Coins are still 0 here although 35 are stored: the record is read during the steps that
        // follow, not inside Start.
        Assert.Equal(0, PlayerData.glCoins);
        for (int i = 0; i < 3; i++) session.Step();
        Assert.Equal(tutorialDone ? Levels.MenuScene : Levels.TutorialScene, session.World.Scenes.Current);
        Assert.Equal((120, 120, 35, true, 2), (PlayerData.glHighScore, PlayerData.glLastHighScore, PlayerData.glCoins,
            PlayerData.glShopBlocks[0], PlayerData.glCharacterModifiers[0]));
        Assert.Equal(0, session.World.Log.ExceptionCount);
    }

    [Fact]
    public void The_menus_leaderboard_button_opens_the_leaderboard_screen()
    {
        var session = new GameSession(1);
        session.World.Strict = true;
        session.Start(Levels.MenuScene);
        session.Step();
        var button = session.World.FindAll<ButtonWidget>().Single(b => b.Label == "Leaderboard");
        button.PerformClick();
        var screen = ((LocalGamesService)Services.Games!).Screen;
        Assert.NotNull(screen);
        session.Step();
        screen.CloseButton!.PerformClick();
        session.Step();
        Assert.False(screen.Owner.IsAlive);
    }
}
