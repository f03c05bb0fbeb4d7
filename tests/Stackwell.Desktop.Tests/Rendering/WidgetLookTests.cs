/*
 * Checks how WidgetLook turns a widget's state into a tint and a placed rectangle: normal and
 * disabled change neither, while hover and press shift them in opposite directions.
 */
using Stackwell.Desktop.Rendering;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Rendering;

public class WidgetLookTests
{
    private static readonly Rgba Orange = Rgba.Hex(0xFFB347).WithAlpha(0.6f);
    private static readonly ScreenRect Rect = new(100, 100, 200, 80);

    [Fact]
    public void Hover_lifts_and_lightens_a_press_sinks_and_darkens_the_rest_look_as_drawn()
    {
        foreach (var s in new[] { WidgetState.Normal, WidgetState.Disabled })
        {
            Assert.Equal(Orange, WidgetLook.For(s).Tint(Orange));
            Assert.Equal(Rect, WidgetLook.For(s).Place(Rect, 1f));
        }

        var hover = WidgetLook.For(WidgetState.Hovered);
        var press = WidgetLook.For(WidgetState.Pressed);
        var (h, p) = (hover.Tint(Orange), press.Tint(Orange));
        // Red is left out because Orange already has it at full, 0xFF, and it cannot rise. The
        // alpha of 0.6 leaves room for both states to raise it.
        Assert.True(h.G > Orange.G && h.B > Orange.B && h.A > Orange.A);
        Assert.True(p.R < Orange.R && p.G < Orange.G && p.A > Orange.A);
        // Lifting means a larger Center.Y, as y grows upwards in these rectangles.
        Assert.True(hover.Place(Rect, 1f).Width > Rect.Width && hover.Place(Rect, 1f).Center.Y > Rect.Center.Y);
        Assert.True(press.Place(Rect, 1f).Width < Rect.Width && press.Place(Rect, 1f).Center.Y < Rect.Center.Y);
        // the press pulse's own scale comes on top
        Assert.Equal(Rect.Width * 0.8f, WidgetLook.Plain.Place(Rect, 0.8f).Width, 3);
    }
}
