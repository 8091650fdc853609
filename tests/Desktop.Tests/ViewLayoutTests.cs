/*
 * Checks the arithmetic that places the game view inside a window and converts points between the
 * two. The theory states properties that must hold for a range of window sizes, with and without
 * the ad band, while the fact pins exact coordinates. Both take their result straight from
 * ViewLayout.Fit, so no window is opened.
 */
using System.Numerics;
using Engine.Desktop.Window;

namespace Desktop.Tests;

public sealed class ViewLayoutTests
{
    [Theory]
    [InlineData(1500, 1000, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(960, 640, false)]
    [InlineData(960, 1400, false)]
    [InlineData(1501, 999, false)]
    [InlineData(1500, 1000, true)]
    [InlineData(2560, 1440, true)]
    [InlineData(960, 640, true)]
    public void The_view_is_the_largest_centred_three_by_two_rectangle_above_the_ad_band(int w, int h, bool banner)
    {
        var v = ViewLayout.Fit(w, h, banner);
        // Whole-pixel sizes cannot always give exactly 1.5, so the ratio may be off by two pixels'
        // worth: at a height of 640 that is about 0.003.
        Assert.InRange(v.Width / (float)v.Height, 1.5f - 2f / v.Height, 1.5f + 2f / v.Height);
        Assert.True(v.X >= 0 && v.X + v.Width <= w, "the view is wider than the window");
        Assert.True(v.Y >= 0 && v.Y + v.Height <= h - v.BandHeight, "the view reaches into the ad band");
        // Largest: it touches the window's sides or the top and the band.
        Assert.True(v.Width >= w - 1 || v.Height >= h - v.BandHeight - 1);
        // Equal margins give exactly w; an odd number of spare pixels leaves one over, hence w -
        // 1.
        Assert.InRange(v.X * 2 + v.Width, w - 1, w);
        Assert.Equal(banner ? (int)MathF.Round(h * ViewLayout.BandShare) : 0, v.BandHeight);
    }

    [Fact]
    public void Window_points_become_view_pixels_from_the_bottom_left_and_bars_are_outside()
    {
        var v = ViewLayout.Fit(1800, 1000, bannerBand: false);
        // Window y runs down and view y runs up. The 1800 wide window has a 150 pixel bar on each
        // side, so the view's top left corner maps to (0, 1000).
        Assert.Equal(new Vector2(0, 1000), v.ToView(new Vector2(150, 0)));
        Assert.Equal(new Vector2(1500, 0), v.ToView(new Vector2(1650, 1000)));
        Assert.Equal(new Vector2(300, 250), v.ToWindow(v.ToView(new Vector2(300, 250))));
        Assert.False(v.Contains(new Vector2(100, 500)));
        Assert.False(v.Contains(new Vector2(1700, 500)));
        Assert.True(v.Contains(new Vector2(900, 500)));
        var withBand = ViewLayout.Fit(1500, 1000, bannerBand: true);
        Assert.False(withBand.Contains(new Vector2(750, 990)), "a press in the ad band must reach nothing");
    }
}
