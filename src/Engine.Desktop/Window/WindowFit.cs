namespace Engine.Desktop.Window;

/// <summary>A rectangle of the desktop in the window library's units (pixels; points on a Mac), y down.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(ScreenRect inner) =>
        inner.X >= X && inner.Y >= Y && inner.Right <= Right && inner.Bottom <= Bottom;

    /// <summary>The part both cover; null when they do not meet.</summary>
    public ScreenRect? Overlap(ScreenRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int right = Math.Min(Right, other.Right), bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new ScreenRect(x, y, right - x, bottom - y) : null;
    }
}

/// <summary>
/// One monitor as the window sees it: its rectangle, the part of it that panels and docks leave free when the
/// platform tells (the work area), and how many of the window library's units make one point (the display
/// scale on Windows and Linux, where the window is sized in pixels; 1 on a Mac, where it is sized in points).
/// </summary>
public readonly record struct MonitorArea(ScreenRect Bounds, ScreenRect? WorkArea, float UnitsPerPoint)
{
    /// <summary>What a window may cover: the work area when the platform tells it, else the whole monitor.</summary>
    public ScreenRect Free => WorkArea?.Overlap(Bounds) ?? Bounds;

    /// <summary>Where a window is placed: the work area, or the monitor less room for panels and docks when it is not known.</summary>
    public ScreenRect Usable
    {
        get
        {
            if (WorkArea?.Overlap(Bounds) is { } work) return work;
            var top = WindowFit.Scaled(WindowFit.PanelTop, Scale);
            var bottom = WindowFit.Scaled(WindowFit.PanelBottom, Scale);
            return Bounds.Height > top + bottom ? Bounds with { Y = Bounds.Y + top, Height = Bounds.Height - top - bottom } : Bounds;
        }
    }

    /// <summary>A scale the platform cannot mean (0, NaN, below 1) counts as one unit a point.</summary>
    public float Scale => float.IsFinite(UnitsPerPoint) && UnitsPerPoint >= 1 ? UnitsPerPoint : 1;
}

/// <summary>The window as it was when the game last closed: its place and size in window units (of its content, without the frame), and whether it was full screen.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public ScreenRect Rect => new(X, Y, Width, Height);
}

/// <summary>
/// The window's size and place on the screen it opens on. The first window is the largest 3:2 window that fits
/// the free part of the monitor with a margin for its title bar and frame, centred in it; never smaller than
/// 960 x 640 points unless the screen is, and then the largest 3:2 window the screen takes. A window remembered
/// from the last time comes back where it was, as long as it still fits.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left around the window inside the free part of the monitor, in points: its title bar above, its frame beside and below.</summary>
    public const int TitleBar = 40, Frame = 16;

    /// <summary>Room kept for a top panel or menu bar and for a task bar or dock when the platform does not say where they are, in points.</summary>
    public const int PanelTop = 32, PanelBottom = 72;

    /// <summary>The window for a first start on this monitor, in window units.</summary>
    public static ScreenRect First(MonitorArea monitor)
    {
        var usable = monitor.Usable;
        var s = monitor.Scale;
        var (title, frame) = (Scaled(TitleBar, s), Scaled(Frame, s));
        var room = Largest(usable.Width - 2 * frame, usable.Height - title - frame);
        var least = Smallest(monitor);
        var size = room.Width >= least.Width ? room : least;
        return Centred(monitor, size.Width, size.Height, title);
    }

    /// <summary>
    /// The smallest window on this monitor, in window units: 960 x 640 points, or, on a screen too small for that,
    /// the largest 3:2 window that its free part takes below a title bar.
    /// </summary>
    public static (int Width, int Height) Smallest(MonitorArea monitor)
    {
        var free = monitor.Free;
        var s = monitor.Scale;
        var (w, h) = (Scaled(DesktopOptions.MinWidth, s), Scaled(DesktopOptions.MinHeight, s));
        return w <= free.Width && h <= free.Height ? (w, h) : Largest(free.Width, free.Height - Scaled(TitleBar, s));
    }

    /// <summary>A window asked for by its size in points (the command line's), in window units, centred on the monitor's free part.</summary>
    public static ScreenRect Asked(MonitorArea monitor, int widthPoints, int heightPoints)
    {
        var s = monitor.Scale;
        return Centred(monitor, Scaled(widthPoints, s), Scaled(heightPoints, s), Scaled(TitleBar, s));
    }

    /// <summary>
    /// The remembered window, when it still fits: at least the smallest window and no larger than the free part of
    /// the monitor it was on (the one that holds its middle, else <paramref name="home"/>), else null. It comes back
    /// where it was when it lies wholly on that monitor, else the same size in the middle of it.
    /// </summary>
    public static ScreenRect? Remembered(WindowPlace place, IReadOnlyList<MonitorArea> monitors, MonitorArea home)
    {
        var rect = place.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        var (cx, cy) = (rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var monitor = home;
        foreach (var m in monitors)
            if (cx >= m.Bounds.X && cx < m.Bounds.Right && cy >= m.Bounds.Y && cy < m.Bounds.Bottom) monitor = m;
        var free = monitor.Free;
        var least = Smallest(monitor);
        if (rect.Width < least.Width || rect.Height < least.Height) return null;
        if (rect.Width > free.Width || rect.Height > free.Height) return null;
        return monitor.Bounds.Contains(rect) ? rect : Centred(monitor, rect.Width, rect.Height, Scaled(TitleBar, monitor.Scale));
    }

    /// <summary>The largest 3:2 size inside a width and a height: 3k x 2k, so the view fills it exactly.</summary>
    public static (int Width, int Height) Largest(int width, int height)
    {
        var k = Math.Max(1, Math.Min(width / 3, height / 2));
        return (3 * k, 2 * k);
    }

    /// <summary>A length in points in window units at this scale.</summary>
    public static int Scaled(int points, float scale) => (int)MathF.Round(points * scale);

    /// <summary>A window of this size in the middle of the area, with its title bar inside the area too, and wholly on the monitor's free part where it fits.</summary>
    private static ScreenRect Centred(MonitorArea monitor, int width, int height, int title)
    {
        var (area, free) = (monitor.Usable, monitor.Free);
        var x = area.X + (area.Width - width) / 2;
        var y = Math.Min(area.Y + title + (area.Height - title - height) / 2, area.Bottom - height);
        x = Math.Max(free.X, Math.Min(Math.Max(area.X, x), free.Right - width));
        y = Math.Max(free.Y, Math.Min(Math.Max(area.Y, y), free.Bottom - height));
        return new ScreenRect(x, y, width, height);
    }
}
