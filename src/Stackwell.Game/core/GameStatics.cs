using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>
/// Every static of the game in one place. A new static field goes into one of the two resets
/// below (or, with a reason, into the exclusions of the statics test); that test fails until it does.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Fresh state for a new game scene: the grid, the controller, the characters, the pause flag,
    /// the per-game counters and the scene's shared objects. Progress and the player's choices stay.
    /// </summary>
    public static void ResetForNewGame()
    {
        GameManager.Grid = new SceneObject?[GameManager.WIDTH + 1, GameManager.HEIGHT + 1];
        GameManager.Instance = null;
        GameManager.BlockGroupCreated = false;
        GameStats.Reset();
        PlayerController.Characters = new List<Player>();
        PlayerController.PlayerTransform = null;
        Player.LastPosition = GridPos.Zero;
        PauseMenu.paused = false;
        SwipeDetector.isTaping = false;
        CameraShake.shaker = null;
        Block.parentBlock = null;
        ShopManager.instance = null;
        Coin.ResetStatics();
        BoomBlock.explosionCount = 0;
        Player.deathWait = null;
    }

    /// <summary>
    /// A new process (a session, a test): everything of a new game, plus what outlives games — the
    /// global player state back to a first start (the saved record is loaded over it), the input
    /// mode (read again from the settings store), the run's counters of saves, death menus and
    /// continues, and the outside services with their sign-in.
    /// </summary>
    public static void ResetForNewProcess()
    {
        ResetForNewGame();
        PlayerData.ResetToDefaults();
        InputSettings.currentInput = InputSettings.InputSystem.Buttons;
        SoundTrack.soundTrack = null;
        ChangeSceneAnimation.lastTargetX = ChangeSceneAnimation.MENU_SCENE_POSITON_X;
        FocusGroup.showFocus = true;
        MenuInput.Reset();
        FocusGroup.ForgetAll();
        SaveSystem.ResetStatics();
        DeathMenu.ResetStatics();
        Services.ResetStatics();
        ResultsCard.pending = null;
        RunUnlocks.All = false;
        SessionRequest.Clear();
        SessionRequest.LastGame = null;
        DailyChallenge.Pending = null;
        DailyChallenge.Starting = null;
        ReplaysMenu.OfferKeptGame = true;
    }
}
