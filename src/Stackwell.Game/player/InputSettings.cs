/*
 * Start restores the saved choice and ToggleSwipe takes a new one; both go through ChangeInput,
 * which updates the shared static, the settings store and the button panel together.
 */
using System.Diagnostics.CodeAnalysis;
using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>The player's choice between on-screen buttons and swipes, kept in the settings store.</summary>
[SuppressMessage("Usage", "CA2211", Justification = "Names fixed by the game's data and saved form")]
public sealed class InputSettings : Behaviour
{
    /// <summary>
    /// ChangeInput writes literal 0 and 1 and Start tests for 1, so the saved form does not follow
    /// these numbers if they change.
    /// </summary>
    public enum InputSystem
    {
        Buttons = 0,
        Swipe = 1,
    }

    private const string KEY = "Swipe";

    public static InputSystem currentInput = InputSystem.Buttons;

    internal ToggleWidget? swipeToggle;
    /// <summary>
    /// While true, a change of input is still recorded but the panel's visibility is left alone.
    /// </summary>
    internal bool inMenu;
    internal SceneObject? controlPanel;

    protected override void Start()
    {
        // Only a stored 1 selects swipes; a missing key reads as 0 and gives buttons.
        bool swipe = World.Settings.GetInt(KEY, 0) == 1;
        if (swipeToggle is not null) swipeToggle.IsOn = swipe;
        // the toggle may already show the stored choice, so apply it here as well
        ChangeInput(swipe ? InputSystem.Swipe : InputSystem.Buttons);
    }

    public void ToggleSwipe(ToggleWidget toggle) => ChangeInput(toggle.IsOn ? InputSystem.Swipe : InputSystem.Buttons);

    private void ChangeInput(InputSystem input)
    {
        currentInput = input;
        bool show;
        switch (input)
        {
            case InputSystem.Swipe:
                World.Settings.SetInt(KEY, 1);
                show = false;
                break;
            case InputSystem.Buttons:
                World.Settings.SetInt(KEY, 0);
                show = true;
                break;
            default:
                return;
        }
        if (!inMenu) controlPanel?.SetActive(show);
    }
}
