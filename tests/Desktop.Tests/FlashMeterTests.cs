using TinyTruckWorks;

namespace Desktop.Tests;

/// <summary>
/// The flash meter on made-up frames: what the photosensitivity rule calls a flash counts, and what it does not
/// (too small a change, two bright pictures, too small an area, a slow fade, a truck driving by) does not. The
/// lean meter of the window test reads a view of 144 x 96 pixels, the full one the same pictures twice as large.
/// </summary>
public sealed class FlashMeterTests
{
    // A window with bars around the view, as a letterboxed window is read; in pixels of the lean size.
    private const int FrameW = 160, FrameH = 106, ViewX = 8, ViewY = 5, ViewW = 144, ViewH = 96;

    private static readonly (byte R, byte G, byte B) Black = (0, 0, 0), White = (255, 255, 255), Red = (255, 0, 0);

    /// <summary>A grey of the same relative luminance as pure red: only the red measure tells them apart.</summary>
    private static readonly (byte R, byte G, byte B) RedGrey = Grey(FlashMeter.LuminanceOf(255, 0, 0));

    public enum Shape { Whole, Ninth, Sixteenth, Scattered, Stripes }

    /// <summary>A made-up window: the meter that reads it and how many times the lean size its pixels are.</summary>
    private sealed class Window(bool full)
    {
        public readonly int Scale = full ? 2 : 1;
        public readonly FlashMeter Meter = full ? FlashCheck.FullMeter() : FlashCheck.LeanMeter();
        public readonly byte[] Pixels = new byte[FrameW * FrameH * 4 * (full ? 4 : 1)];

        /// <summary>Paints every pixel from its place in the view at the lean size (null: a bar outside the view).</summary>
        public void Paint(Func<int, int, (byte R, byte G, byte B)> colour)
        {
            int w = FrameW * Scale, h = FrameH * Scale;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    int vx = x - ViewX * Scale, vy = y - ViewY * Scale;
                    var inView = vx >= 0 && vy >= 0 && vx < ViewW * Scale && vy < ViewH * Scale;
                    var (r, g, b) = inView ? colour(vx / Scale, vy / Scale) : ((byte)0, (byte)0, (byte)0);
                    var i = (y * w + x) * 4;
                    (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = (r, g, b, 255);
                }
            Meter.Add(Pixels, w * 4, ViewX * Scale, ViewY * Scale, ViewW * Scale, ViewH * Scale);
        }
    }

    private static readonly (byte, byte, byte) Background = (118, 118, 118);

    /// <summary>
    /// Switches a shape of the view between two colours every half period for two seconds on a mid-grey
    /// background; the most changes the meter counted in any second.
    /// </summary>
    private static int MostChanges(Shape shape, double hertz, (byte, byte, byte) a, (byte, byte, byte) b, bool full = false)
    {
        var window = new Window(full);
        var most = 0;
        for (var f = 0; f < 120; f++)
        {
            var on = (int)Math.Floor(f / 60.0 * hertz * 2) % 2 == 0;
            window.Paint((x, y) => shape switch
            {
                Shape.Whole => on ? a : b,
                // A little more than a third each way, placed off the fields' grid.
                Shape.Ninth => x is >= 21 and < 73 && y is >= 13 and < 48 ? on ? a : b : Background,
                Shape.Sixteenth => x is >= 21 and < 57 && y is >= 13 and < 37 ? on ? a : b : Background,
                // Squares of two lean cells in a chequer over a quarter of the view: an eighth of it flashes, in pieces.
                Shape.Scattered => x < ViewW / 2 && y < ViewH / 2 && (x / 4 + y / 4) % 2 == 0 ? on ? a : b : Background,
                // Stripes two lean cells wide, every other one the other way round: as many cells brighten as darken.
                _ => x / 4 % 2 == 0 == on ? a : b,
            });
            most = Math.Max(most, window.Meter.Changes);
        }
        return most;
    }

    private static (byte, byte, byte) Grey(float luminance)
    {
        for (var v = 0; v < 256; v++)
            if (FlashMeter.LuminanceOf((byte)v, (byte)v, (byte)v) >= luminance) return ((byte)v, (byte)v, (byte)v);
        return (255, 255, 255);
    }

    [Theory]
    [InlineData(Shape.Whole, 3.0, 6, false)]
    [InlineData(Shape.Whole, 4.0, 8, false)]
    [InlineData(Shape.Ninth, 5.0, 10, false)]
    [InlineData(Shape.Scattered, 5.0, 10, false)]
    [InlineData(Shape.Sixteenth, 5.0, 0, false)]
    [InlineData(Shape.Whole, 4.0, 8, true)]
    [InlineData(Shape.Ninth, 5.0, 10, true)]
    [InlineData(Shape.Scattered, 5.0, 10, true)]
    [InlineData(Shape.Sixteenth, 5.0, 0, true)]
    public void Black_and_white_switching_counts_two_changes_a_cycle_once_it_covers_a_ninth_of_the_view(Shape shape, double hertz, int changes, bool full)
    {
        Assert.Equal(changes, MostChanges(shape, hertz, White, Black, full));
    }

    [Fact]
    public void Too_many_flashes_is_more_than_six_changes_in_a_second()
    {
        Assert.True(MostChanges(Shape.Whole, 3, White, Black) <= FlashMeter.MostChangesInASecond);
        Assert.True(MostChanges(Shape.Whole, 3.5, White, Black) > FlashMeter.MostChangesInASecond);
        // Stripes flickering against each other: as many cells brighten as darken, and still it flashes.
        Assert.True(MostChanges(Shape.Stripes, 15, White, Black) > FlashMeter.MostChangesInASecond);
    }

    [Fact]
    public void Changes_too_small_or_between_two_bright_pictures_do_not_count()
    {
        Assert.Equal(0, MostChanges(Shape.Whole, 5, Grey(0.85f), Grey(0.99f)));
        var dim = Grey(0.30f);
        Assert.Equal(0, MostChanges(Shape.Whole, 5, dim, Grey(0.38f)));
        // The same pair a little further apart does count.
        Assert.Equal(10, MostChanges(Shape.Whole, 5, dim, Grey(0.41f)));
    }

    [Fact]
    public void Saturated_red_against_a_grey_as_bright_counts_as_a_red_flash()
    {
        Assert.Equal(10, MostChanges(Shape.Whole, 5, Red, RedGrey));
        // A dull red is not saturated enough to count.
        Assert.Equal(0, MostChanges(Shape.Whole, 5, (150, 60, 60), Grey(FlashMeter.LuminanceOf(150, 60, 60))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truck_driving_across_the_view_is_no_flash(bool full)
    {
        var window = new Window(full);
        var most = 0;
        var together = 0f;
        for (var f = 0; f < 150; f++)
        {
            // A third of the view wide and high, light with a dark outline, a dark window and two dark wheels,
            // driving a lean pixel a frame (nearly half the view a second) over a darker road.
            var left = f - 40;
            window.Paint((x, y) =>
            {
                int tx = x - left, ty = y - 40;
                if (tx is < 0 or >= 48 || ty is < 0 or >= 32) return ((byte)90, (byte)90, (byte)90);
                var dark = tx < 2 || tx >= 46 || ty < 2 || ty >= 30 || tx is >= 30 and < 40 && ty is >= 6 and < 14
                    || ty >= 22 && (tx is >= 6 and < 16 || tx is >= 32 and < 42);
                return dark ? ((byte)20, (byte)20, (byte)20) : ((byte)200, (byte)200, (byte)200);
            });
            most = Math.Max(most, window.Meter.Changes);
            together = Math.Max(together, window.Meter.TogetherShare);
        }
        Assert.True(most == 0, $"{most} changes in a second; at most {together:0.00} of the area a flash needs flashed together");
    }

    [Fact]
    public void A_cut_to_another_picture_is_no_flash()
    {
        // The next scene: the left of the view goes bright and the right goes dark in one frame, and stays.
        var window = new Window(full: false);
        var most = 0;
        for (var f = 0; f < 120; f++)
        {
            var after = f >= 30;
            window.Paint((x, _) => after ? x < ViewW / 2 ? White : Black : Background);
            most = Math.Max(most, window.Meter.Changes);
        }
        Assert.Equal(0, most);
    }

    [Fact]
    public void A_slow_fade_up_and_down_counts_once()
    {
        var window = new Window(full: false);
        var most = 0;
        for (var f = 0; f < 240; f++)
        {
            // Black to white over a second and back, twice; a tiny shimmer on top counts for nothing.
            var t = f % 120 / 60.0;
            var v = (byte)Math.Clamp((t < 1 ? t : 2 - t) * 255 + (f % 2 == 0 ? 3 : -3), 0, 255);
            window.Paint((_, _) => (v, v, v));
            most = Math.Max(most, window.Meter.Changes);
        }
        // Up, then down within the second: the down swing pairs with the up one; the next up comes too late to pair.
        Assert.Equal(1, most);
    }
}
