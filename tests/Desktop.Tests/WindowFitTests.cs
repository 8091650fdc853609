using Engine.Desktop.Window;

namespace Desktop.Tests;

/// <summary>The window's size and place on the screens families have, from the numbers those screens report.</summary>
public sealed class WindowFitTests
{
    /// <summary>
    /// A screen: the monitor in the window library's units (pixels on Windows and Linux, points on a Mac), its work
    /// area when the platform tells one (work width 0: it does not), its scale, and the first window expected on it.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect?, float, int, int> Screens() => new()
    {
        // Windows: the work area leaves out the task bar (40 px at 100 % on Windows 10, 48 on 11, scaled with the display).
        { "Windows laptop 1366x768 at 100 %", new(0, 0, 1366, 768), new(0, 0, 1366, 728), 1f, 1008, 672 },
        { "Windows 1920x1080 at 100 %", new(0, 0, 1920, 1080), new(0, 0, 1920, 1032), 1f, 1464, 976 },
        { "Windows 1920x1080 at 125 %", new(0, 0, 1920, 1080), new(0, 0, 1920, 1020), 1.25f, 1425, 950 },
        { "Windows 1920x1080 at 150 % (960 x 640 points, the smallest)", new(0, 0, 1920, 1080), new(0, 0, 1920, 1008), 1.5f, 1440, 960 },
        { "Windows 1366x768 at 125 %: smaller than 960 x 640 points", new(0, 0, 1366, 768), new(0, 0, 1366, 718), 1.25f, 1002, 668 },
        { "Windows 2560x1440 at 100 %", new(0, 0, 2560, 1440), new(0, 0, 2560, 1392), 1f, 2004, 1336 },
        { "Windows 3840x2160 at 150 %", new(0, 0, 3840, 2160), new(0, 0, 3840, 2088), 1.5f, 3006, 2004 },
        { "Windows second monitor 2560x1440 right of the first", new(1920, 0, 2560, 1440), new(1920, 0, 2560, 1400), 1f, 2016, 1344 },
        { "netbook 1024x600 with a task bar", new(0, 0, 1024, 600), new(0, 0, 1024, 560), 1f, 780, 520 },
        // A Mac sizes its windows in points; the menu bar and the dock are left room for.
        { "MacBook Air 1440x900 points at 2x", new(0, 0, 1440, 900), null, 1f, 1110, 740 },
        { "MacBook Pro 14 in. 1512x982 points at 2x", new(0, 0, 1512, 982), null, 1f, 1233, 822 },
        // Linux: a desktop names its work area (_NET_WORKAREA); a bare X server has none.
        { "Linux 1920x1080 with a 32 px top panel", new(0, 0, 1920, 1080), new(0, 32, 1920, 1048), 1f, 1488, 992 },
        { "Linux 1366x768 without a window manager", new(0, 0, 1366, 768), null, 1f, 960, 640 },
        { "Linux 1920x1080 at 150 % without a window manager", new(0, 0, 1920, 1080), null, 1.5f, 1440, 960 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_first_window_is_the_largest_three_by_two_window_that_fits_the_free_screen_centred(
        string screen, ScreenRect bounds, ScreenRect? work, float scale, int width, int height)
    {
        var monitor = new MonitorArea(bounds, work, scale);
        var rect = WindowFit.First(monitor);
        Assert.True((width, height) == (rect.Width, rect.Height), $"{screen}: {rect.Width}x{rect.Height}, expected {width}x{height}");
        Assert.Equal(rect.Width * 2, rect.Height * 3);
        Assert.True(monitor.Free.Contains(rect), $"{screen}: the window {rect} reaches out of the free screen {monitor.Free}");
        var least = WindowFit.Smallest(monitor);
        Assert.True(rect.Width >= least.Width && rect.Height >= least.Height, $"{screen}: smaller than the smallest window {least}");
        Assert.InRange(rect.X - monitor.Usable.X - (monitor.Usable.Right - rect.Right), -1, 1);
        // Room for the title bar above, unless the smallest window takes the screen's height.
        if (rect.Height > least.Height) Assert.True(rect.Y - monitor.Usable.Y >= WindowFit.Scaled(WindowFit.TitleBar, scale), $"{screen}: no room for the title bar at y {rect.Y}");
    }

    [Theory]
    [InlineData(1f, 960, 640)]
    [InlineData(1.25f, 1200, 800)]
    [InlineData(2f, 1920, 1280)]
    public void The_smallest_window_is_960_by_640_points_where_the_screen_takes_it(float scale, int width, int height) =>
        Assert.Equal((width, height), WindowFit.Smallest(new MonitorArea(new(0, 0, 3840, 2160), null, scale)));

    private static readonly MonitorArea Laptop = new(new(0, 0, 1920, 1080), new(0, 0, 1920, 1032), 1f);
    private static readonly MonitorArea BigScreen = new(new(1920, 0, 2560, 1440), new(1920, 0, 2560, 1400), 1f);

    public static TheoryData<string, WindowPlace, ScreenRect?> Remembered() => new()
    {
        { "where it was", new(100, 80, 1200, 800, false), new(100, 80, 1200, 800) },
        { "where it was, on the second monitor", new(2100, 100, 2000, 1300, false), new(2100, 100, 2000, 1300) },
        { "on the laptop, as large as the big screen takes: too large", new(100, 40, 2000, 1300, false), null },
        { "smaller than the smallest window", new(100, 80, 900, 600, false), null },
        { "half off its monitor: the same size in the middle", new(-600, 80, 1200, 800, false), new(360, 136, 1200, 800) },
        { "on a monitor that has gone: the same size in the middle of the first", new(5000, 80, 1200, 800, false), new(360, 136, 1200, 800) },
        { "no size at all", new(100, 80, 0, 0, false), null },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_comes_back_unless_it_no_longer_fits(string why, WindowPlace place, ScreenRect? expected) =>
        Assert.True(expected == WindowFit.Remembered(place, [Laptop, BigScreen], Laptop), $"{why}: got {WindowFit.Remembered(place, [Laptop, BigScreen], Laptop)}");

    [Fact]
    public void A_smaller_remembered_window_after_the_scale_went_up_is_not_used()
    {
        // 1200 x 800 pixels was 1200 x 800 points at 100 %; at 150 % it is 800 x 533 points, below the smallest window.
        var at150 = Laptop with { UnitsPerPoint = 1.5f };
        Assert.Null(WindowFit.Remembered(new WindowPlace(100, 80, 1200, 800, false), [at150], at150));
    }
}
