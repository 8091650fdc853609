using TinyTruckWorks;

namespace Desktop.Tests;

/// <summary>
/// The flash meter on made-up frames: what the photosensitivity rule calls a flash counts, and what it does not
/// (too small a change, two bright pictures, too small an area, a slow fade) does not.
/// </summary>
public sealed class FlashMeterTests
{
    // A window with bars around the view, as a letterboxed window is read.
    private const int FrameW = 160, FrameH = 106, ViewX = 8, ViewY = 5, ViewW = 144, ViewH = 96;

    private static readonly (byte R, byte G, byte B) Black = (0, 0, 0), White = (255, 255, 255), Red = (255, 0, 0);

    /// <summary>A grey of the same relative luminance as pure red: only the red measure tells them apart.</summary>
    private static readonly (byte R, byte G, byte B) RedGrey = Grey(FlashMeter.LuminanceOf(255, 0, 0));

    public enum Shape { Whole, Ninth, Sixteenth, Scattered, Stripes }

    /// <summary>
    /// Switches a shape of the view between two colours every half period for two seconds on a mid-grey
    /// background; the most changes the meter counted in any second.
    /// </summary>
    private static int MostChanges(Shape shape, double hertz, (byte, byte, byte) a, (byte, byte, byte) b, int frames = 120)
    {
        var meter = new FlashMeter();
        var frame = new byte[FrameW * FrameH * 4];
        var most = 0;
        for (var f = 0; f < frames; f++)
        {
            var on = (int)Math.Floor(f / 60.0 * hertz * 2) % 2 == 0;
            Paint(frame, shape, on ? a : b, on ? b : a);
            meter.Add(frame, FrameW * 4, ViewX, ViewY, ViewW, ViewH);
            most = Math.Max(most, meter.Changes);
        }
        return most;
    }

    private static void Paint(byte[] frame, Shape shape, (byte R, byte G, byte B) c, (byte R, byte G, byte B) other = default)
    {
        for (var y = 0; y < FrameH; y++)
            for (var x = 0; x < FrameW; x++)
            {
                int vx = x - ViewX, vy = y - ViewY;
                var inView = vx >= 0 && vy >= 0 && vx < ViewW && vy < ViewH;
                var lit = inView && shape switch
                {
                    Shape.Whole => true,
                    // A little more than a third each way, placed off the fields' grid.
                    Shape.Ninth => vx is >= 21 and < 73 && vy is >= 13 and < 48,
                    Shape.Sixteenth => vx is >= 21 and < 57 && vy is >= 13 and < 37,
                    // Squares of two cells in a chequer over half the view: an eighth of it lit, in pieces.
                    _ => vx < ViewW / 2 && (vx / 4 + vy / 4) % 2 == 0 && vy < ViewH / 2,
                };
                var (r, g, b) = lit ? c : ((byte)118, (byte)118, (byte)118);
                var i = (y * FrameW + x) * 4;
                frame[i] = r;
                frame[i + 1] = g;
                frame[i + 2] = b;
                frame[i + 3] = 255;
            }
    }

    private static (byte, byte, byte) Grey(float luminance)
    {
        for (var v = 0; v < 256; v++)
            if (FlashMeter.LuminanceOf((byte)v, (byte)v, (byte)v) >= luminance) return ((byte)v, (byte)v, (byte)v);
        return (255, 255, 255);
    }

    [Theory]
    [InlineData(Shape.Whole, 3.0, 6)]
    [InlineData(Shape.Whole, 4.0, 8)]
    [InlineData(Shape.Ninth, 5.0, 10)]
    [InlineData(Shape.Scattered, 5.0, 10)]
    [InlineData(Shape.Sixteenth, 5.0, 0)]
    public void Black_and_white_switching_counts_two_changes_a_cycle_once_it_covers_a_ninth_of_the_view(Shape shape, double hertz, int changes)
    {
        Assert.Equal(changes, MostChanges(shape, hertz, White, Black));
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
        var bright = Grey(0.85f);
        var brighter = Grey(0.99f);
        Assert.Equal(0, MostChanges(Shape.Whole, 5, bright, brighter));
        var dim = Grey(0.30f);
        var littleBrighter = Grey(0.38f);
        Assert.Equal(0, MostChanges(Shape.Whole, 5, dim, littleBrighter));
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

    [Fact]
    public void A_truck_driving_across_the_view_is_no_flash()
    {
        var meter = new FlashMeter();
        var frame = new byte[FrameW * FrameH * 4];
        var most = 0;
        var overall = 0f;
        for (var f = 0; f < 150; f++)
        {
            // A third of the view wide and high, light with a dark outline, a dark window and two dark wheels,
            // driving a pixel a frame (nearly half the view a second) over a darker road.
            var left = f - 40;
            for (var y = 0; y < FrameH; y++)
                for (var x = 0; x < FrameW; x++)
                {
                    int vx = x - ViewX - left, vy = y - ViewY - 40;
                    var inBody = vx is >= 0 and < 48 && vy is >= 0 and < 32;
                    var dark = inBody && (vx < 2 || vx >= 46 || vy < 2 || vy >= 30 || vx is >= 30 and < 40 && vy is >= 6 and < 14
                        || vy >= 22 && (vx is >= 6 and < 16 || vx is >= 32 and < 42));
                    byte v = !inBody ? (byte)90 : dark ? (byte)20 : (byte)200;
                    var i = (y * FrameW + x) * 4;
                    (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (v, v, v, 255);
                }
            meter.Add(frame, FrameW * 4, ViewX, ViewY, ViewW, ViewH);
            most = Math.Max(most, meter.Changes);
            overall = Math.Max(overall, meter.TogetherShare);
        }
        Assert.True(most == 0, $"{most} changes in a second; at most {overall:0.00} of a ninth of the view changed together");
    }

    [Fact]
    public void A_slow_fade_up_and_down_counts_once()
    {
        var meter = new FlashMeter();
        var frame = new byte[FrameW * FrameH * 4];
        var most = 0;
        for (var f = 0; f < 240; f++)
        {
            // Black to white over a second and back, twice; a tiny shimmer on top counts for nothing.
            var t = f % 120 / 60.0;
            var v = (byte)Math.Clamp((t < 1 ? t : 2 - t) * 255 + (f % 2 == 0 ? 3 : -3), 0, 255);
            Paint(frame, Shape.Whole, (v, v, v));
            meter.Add(frame, FrameW * 4, ViewX, ViewY, ViewW, ViewH);
            most = Math.Max(most, meter.Changes);
        }
        // Up, then down within the second: the down swing pairs with the up one; the next up comes too late to pair.
        Assert.Equal(1, most);
    }
}
