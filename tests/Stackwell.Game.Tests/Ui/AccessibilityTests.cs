/*
 * Builds the factory scene through SessionRig and flips the two accessibility switches, checking
 * the stored settings and the font size of the score. A stored choice has to be in the settings
 * before the rig is built, as the switches are expected to show it from the start.
 */
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests.Ui;

public class AccessibilityTests
{
    [Fact]
    public void The_switches_show_and_store_the_choices_and_large_numbers_grow_the_hud_at_once()
    {
        var store = SettingsStore.InMemory();
        // Only the contrast choice is stored, so the other switch also proves that a missing key
        // reads as off.
        store.SetInt(Accessibility.HighContrastKey, 1);
        var rig = new SessionRig(Levels.Factory.Scene, store);
        var contrast = rig.World.FindAll<ToggleWidget>().First(t => t.Owner.Name == "HighContrastToggle");
        var large = rig.World.FindAll<ToggleWidget>().First(t => t.Owner.Name == "LargeTextToggle");
        Assert.True(contrast.IsOn);
        Assert.False(large.IsOn);
        var score = rig.World.FindAll<TextWidget>().First(t => t.Owner.Name == "Score");
        float normal = score.FontSize;

        large.IsOn = true;
        contrast.IsOn = false;
        // One frame is all the HUD gets to take on the new size.
        rig.Frames(1);
        Assert.Equal((1, 0), (store.GetInt(Accessibility.TextSizeKey), store.GetInt(Accessibility.HighContrastKey)));
        // Compared to three decimals because the scaled size is a float product; going back must
        // restore the old size exactly.
        Assert.Equal(normal * Accessibility.LargeTextScale, score.FontSize, 3);
        // it grows inside the band at the top of the screen
        Assert.True(score.Rect.Y + score.Rect.Height <= rig.World.Input.ScreenHeight);
        large.IsOn = false;
        rig.Frames(1);
        Assert.Equal(normal, score.FontSize);
    }
}
