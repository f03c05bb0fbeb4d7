/*
 * Follows the on-screen buttons as the player changes between keys and touch. The UsingKeys flag
 * hides and shows them when a frame runs, and touches sent to the right-hand button show whether
 * it reacts.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

public class OnScreenButtonsTests
{
    [Fact]
    public void The_buttons_hide_while_keys_are_in_use_and_the_touch_that_brings_them_back_presses_nothing()
    {
        var f = new GameFixture();
        f.AddGameManager();
        // Swipe mode is switched off before the controls are added, since the buttons stay hidden
        // in that mode.
        f.World.Settings.SetInt("Swipe", 0);
        f.AddControls();
        var (p, _) = f.Scene("...C...");
        var images = f.World.FindAll<Joystick>().Select(j => j.GetComponent<ImageWidget>()!).ToArray();
        var right = f.World.FindAll<Joystick>().Single(j => j.diraction == new GridPos(1, 0)).GetComponent<ImageWidget>()!;
        f.Frames(1);
        Assert.Equal(5, images.Length);
        Assert.All(images, i => Assert.True(i.IsActiveAndEnabled));

        f.World.Input.UsingKeys = true;
        f.Frames(1);
        Assert.All(images, i => Assert.False(i.IsActiveAndEnabled));

        // the host clears the flag on the touch itself: the buttons were still hidden when it landed
        f.World.Input.UsingKeys = false;
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Began, right.Rect.Center));
        f.Frames(1);
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Ended, right.Rect.Center));
        f.Settle();
        // The first touch only brings the buttons back, so the character has not left column 3.
        Assert.Equal(new GridPos(3, 0), p!.GetPos());
        Assert.All(images, i => Assert.True(i.IsActiveAndEnabled));

        // The same touch at the same place now counts, because the button was visible when it
        // landed.
        f.World.Input.AddTouch(new Touch(0, TouchPhase.Began, right.Rect.Center));
        f.Frames(1);
        f.Settle();
        Assert.Equal(new GridPos(4, 0), p.GetPos());
    }
}
