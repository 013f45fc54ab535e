using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

/// <summary>The window comes back where it was, but always on a monitor that is there.</summary>
public class WindowPlaceTests
{
    private static readonly RectF Left = new(0, 0, 1920, 1080);
    private static readonly RectF Right = new(1920, 0, 2560, 1440);

    [Theory]
    [InlineData(2100, 100, 540, 960, 2100, 100)]     // on the second monitor: kept
    [InlineData(100, 50, 540, 960, 100, 50)]         // on the first: kept
    [InlineData(1600, 50, 540, 960, 1380, 50)]       // its middle on the first, its right side off it: pulled in
    [InlineData(6000, 50, 540, 960, 690, 60)]        // that monitor is gone: centred on the first
    [InlineData(100, -500, 540, 960, 690, 60)]       // its title bar above every monitor: centred
    public void A_kept_place_is_used_on_a_monitor_that_is_there(int x, int y, int w, int h, int ex, int ey)
    {
        var (pw, ph, px, py) = Letterbox.PlaceOn(new[] { Left, Right }, w, h, x, y);
        Assert.Equal((w, h, ex, ey), (pw, ph, px!.Value, py!.Value));
    }

    [Fact]
    public void A_window_larger_than_its_monitor_shrinks_to_it_in_its_shape_and_no_place_is_the_systems_choice()
    {
        var (w, h, x, y) = Letterbox.PlaceOn(new[] { new RectF(0, 0, 1280, 1024) }, 1080, 1920, null, null);
        Assert.True(h <= 1024 - 102 && w <= 1280);
        Assert.Equal(1080f / 1920f, w / (float)h, 2);
        Assert.NotNull(x);
        Assert.Equal((540, 960, (int?)null, (int?)null), Letterbox.PlaceOn(new[] { new RectF(0, 0, 1280, 1024) }, 540, 960, null, null));
        Assert.Equal((540, 960, (int?)5, (int?)6), Letterbox.PlaceOn(Array.Empty<RectF>(), 540, 960, 5, 6));
    }
}
