/*
 * Checks WorldRenderer.StillPrefix, which counts the placements at the start of a frame that are
 * the same, index by index, as in the frame before.
 */
using Stackwell.Desktop.Rendering;
using Stackwell.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using Placement = Stackwell.Desktop.Rendering.WorldRenderer.Placement;

namespace Stackwell.Desktop.Tests.Rendering;

public class StillLayerTests
{
    private static readonly Sprite Wall = new("wall", 1f, 1f);
    /// <summary>
    /// Equal to Wall in name and size but a separate instance, so only a comparison by reference
    /// tells them apart.
    /// </summary>
    private static readonly Sprite WallAgain = new("wall", 1f, 1f);

    private static Placement At(float x, Sprite? sprite = null, XnaColor? color = null) =>
        new(sprite ?? Wall, new XnaVector2(x, 0f), 96f, 96f, 0f, false, false, color ?? XnaColor.White);

    [Fact]
    public void The_still_prefix_ends_at_the_first_sprite_that_moved_changed_or_was_swapped()
    {
        Placement[] before = { At(0), At(1), At(2), At(3) };
        // ToArray makes a second array, so the 4 comes from comparing the elements.
        Assert.Equal(4, WorldRenderer.StillPrefix(before, before.ToArray()));
        // A move of 0.01 is enough to end the prefix, and the equal sprite at index 3 is not
        // counted after it.
        Assert.Equal(2, WorldRenderer.StillPrefix(new[] { At(0), At(1), At(2.01f), At(3) }, before));
        Assert.Equal(1, WorldRenderer.StillPrefix(new[] { At(0), At(1, color: XnaColor.Red), At(2), At(3) }, before));
        // a different sprite of the same name and size is still a change
        Assert.Equal(0, WorldRenderer.StillPrefix(new[] { At(0, WallAgain), At(1), At(2), At(3) }, before));
        // sprites shown or hidden after the prefix leave it as it is
        Assert.Equal(3, WorldRenderer.StillPrefix(new[] { At(0), At(1), At(2) }, before));
    }
}
