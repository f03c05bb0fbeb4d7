/*
 * Pins the arithmetic between window pixels, the 720 by 1280 virtual screen and the display,
 * including the flips between y counted up and y counted down.
 */
using System.Numerics;
using Stackwell.Desktop.Rendering;
using Stackwell.Desktop.Window;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Window;

public class LetterboxTests
{
    /// <summary>
    /// Fractions are dropped: 1080 * 9 / 16 is 607.5, giving width 607, and (1920 - 607) / 2 is
    /// 656.5, giving x 656. An empty window still yields a 1 by 1 area.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 607, 1080)] // wide: bars left and right
    [InlineData(720, 2000, 0, 360, 720, 1280)] // tall: bars above and below
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_virtual_screen_is_the_largest_centred_9_16_area(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));

    [Theory]
    [InlineData(656f, 0f, 0f, 1280f)] // window top-left of the picture is virtual top-left
    [InlineData(1263f, 1080f, 720f, 0f)] // bottom-right
    [InlineData(959.5f, 540f, 360f, 640f)] // centre
    [InlineData(10f, -50f, 0f, 1280f)] // on the left bar and above the window: clamped
    [InlineData(1900f, 2000f, 720f, 0f)]
    public void Window_points_map_to_virtual_pixels_with_y_up(float wx, float wy, float vx, float vy)
    {
        var p = Letterbox.Fit(1920, 1080).ToVirtual(wx, wy);
        // One window pixel is 720 / 607, about 1.19 virtual pixels, so the tolerance is under one
        // window pixel.
        Assert.Equal(vx, p.X, 0.8f);
        Assert.Equal(vy, p.Y, 0.8f);
    }

    /// <summary>
    /// The expected sizes are whole multiples of 90 by 160: 85 percent of 1080 is 918, and the
    /// nearest multiple is 960.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(2560, 1440, 720, 1280)]
    [InlineData(1280, 1440, 720, 1280)]
    [InlineData(1366, 768, 360, 640)]
    [InlineData(3840, 2160, 990, 1760)]
    [InlineData(400, 1080, 360, 640)] // narrow display: the width decides
    [InlineData(0, 0, 540, 960)] // unknown display
    public void The_default_window_is_9_16_at_about_85_percent_of_the_display_height(int dw, int dh, int w, int h) =>
        Assert.Equal((w, h), Letterbox.DefaultWindowSize(dw, dh));

    [Fact]
    public void Widget_rects_with_origin_bottom_left_land_top_left_in_the_target()
    {
        // The flip starts from the rect's top edge: 1280 - (1204 + 64) = 12.
        var r = WorldRenderer.ToTarget(new ScreenRect(24f, 1204f, 300f, 64f));
        Assert.Equal(new WorldRenderer.RectangleF(24f, 12f, 300f, 64f), r);
    }
}
