/*
 * Builds the pause interface of a game scene around one PauseMenu, whose methods serve as the
 * button callbacks. The panel, settings window and countdown are made in turn, then handed to
 * PauseMenu's fields before it is attached. Build returns the pieces that the scene's builder may
 * still need to connect.
 */
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>A game scene's pause button, pause panel, settings window and resume countdown.</summary>
public static class PauseContent
{
    /// <summary>
    /// The panel uses this order and the next two, so the settings window at 150 opens above it.
    /// </summary>
    public const int PanelOrder = 100;
    public const int SettingsOrder = 150;

    /// <summary>
    /// Build does not subscribe to SwipeToggle; it is returned so the caller can.
    /// </summary>
    public sealed record Parts(PauseMenu Menu, ToggleWidget SwipeToggle, SceneObject Panel, SceneObject PauseButton);

    public static Parts Build(World world, LevelSettings level, ChangeSceneAnimation change, ClickSound click)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var root = world.CreateObject("PauseMenu");
        // Created first because the callbacks below bind to this instance.
        var pause = new PauseMenu { changeAnimation = change };

        var pauseButton = UiKit.IconButton(root, "PauseButton", Sprites.UiPause, ScreenRect.Centered(w / 2f, h - 40f, 64f, 64f), GameScene.HudOrder,
            pause.PauseMenuOn, click);

        var panel = world.CreateObject("PausePanel", root);
        UiKit.Shade(panel, PanelOrder);
        UiKit.Panel(panel, ScreenRect.Centered(w / 2f, h / 2f, 520f, 700f), PanelOrder + 1);
        UiKit.Text(panel, "Title", "PAUSED", ScreenRect.Centered(w / 2f, h / 2f + 270f, 460f, 90f), 64f, PanelOrder + 2);
        // The four buttons are 100 high and 120 apart, which leaves gaps of 20.
        var resume = UiKit.Button(panel, "Resume", "Resume", ScreenRect.Centered(w / 2f, h / 2f + 130f, 380f, 100f), UiKit.ButtonGreen, PanelOrder + 2, pause.Resume, click);
        // Restart is a change to the level's own scene number, 2 for Factory.
        var restart = UiKit.Button(panel, "Restart", "Restart", ScreenRect.Centered(w / 2f, h / 2f + 10f, 380f, 100f), UiKit.ButtonOrange, PanelOrder + 2,
            () => pause.ChangeScene(level.Scene), click);
        var settingsButton = UiKit.Button(panel, "Settings", "Settings", ScreenRect.Centered(w / 2f, h / 2f - 110f, 380f, 100f), UiKit.ButtonBlue, PanelOrder + 2,
            () => pause.SettingsWindow(true), click);
        var menu = UiKit.Button(panel, "Menu", "Menu", ScreenRect.Centered(w / 2f, h / 2f - 230f, 380f, 100f), UiKit.ButtonGrey, PanelOrder + 2,
            () => pause.ChangeScene(Levels.MenuScene), click);
        // The cancel action is Resume, the same as the first button.
        UiKit.Focus(panel, pause.Resume, resume, restart, settingsButton, menu);
        panel.SetActive(false);

        var settings = UiKit.SettingsWindow(world, SettingsOrder, click, () => pause.SettingsWindow(false), inMenu: false);

        // A child of the root and not of the panel, so it can show while the panel is hidden.
        var countdown = UiKit.Text(root, "Countdown", "3", ScreenRect.Centered(w / 2f, h / 2f + 80f, 300f, 240f), 200f, PanelOrder + 2);
        countdown.Owner.SetActive(false);

        pause.pauseButton = pauseButton.Owner;
        pause.pauseMenu = panel;
        pause.settingsButton = settingsButton.Owner;
        pause.settingsWindow = settings.Window;
        pause.audioMixer = settings.Mixer;
        pause.countdownText = countdown;
        // Attached only after its fields are filled.
        root.AddComponent(pause);
        return new Parts(pause, settings.SwipeToggle, panel, pauseButton.Owner);
    }
}
