using Stackwell.Desktop.Window;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Window;

public class WindowGeometryTests
{
    [Fact]
    public void The_window_left_by_the_player_comes_back_from_the_settings_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackwell-geometry-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SettingsStore.Open(dir);
            Assert.Equal(new WindowGeometry(540, 960, null, null, false), WindowGeometry.Load(store, (540, 960), 1920, 1080));

            new WindowGeometry(700, 1000, 120, 40, true).Save(store);
            var back = WindowGeometry.Load(SettingsStore.Open(dir), (540, 960), 1920, 1080);
            Assert.Equal(new WindowGeometry(700, 1000, 120, 40, true), back);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(3000, 3000, 10, 10, 1920, 1080, 10, 10)] // larger than the display: shrunk to it
    [InlineData(20, 20, 10, 10, 180, 320, 10, 10)] // a damaged entry: no smaller than the minimum
    [InlineData(540, 960, 5000, 10, 540, 960, null, null)] // off the display's right: placed afresh
    [InlineData(540, 960, -600, 10, 540, 960, null, null)] // off its left
    [InlineData(540, 960, 100, -30, 540, 960, null, null)] // title bar above the top
    [InlineData(540, 960, -100, 0, 540, 960, -100, 0)] // partly off, still in reach
    public void A_stored_window_is_fitted_to_the_display(int w, int h, int x, int y, int ew, int eh, int? ex, int? ey)
    {
        var fitted = new WindowGeometry(w, h, x, y, false).FitTo(1920, 1080);
        Assert.Equal(new WindowGeometry(ew, eh, ex, ey, false), fitted);
    }

    [Fact]
    public void Leaving_fullscreen_brings_back_the_size_and_place_the_player_chose()
    {
        var state = new WindowState(new WindowGeometry(540, 960, 0, 0, false));
        state.Resized(630, 1120);
        state.Moved(200, 50);
        state.SetFullscreen(true);
        // the fullscreen window's own size and place never count as the player's
        state.Resized(1920, 1080);
        state.Moved(0, 0);
        Assert.Equal(new WindowGeometry(630, 1120, 200, 50, true), state.Current);

        var back = state.SetFullscreen(false);
        Assert.Equal(new WindowGeometry(630, 1120, 200, 50, false), back);
    }
}
