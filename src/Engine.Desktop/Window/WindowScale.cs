using System.Globalization;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>How the window's points and pixels relate on this platform and screen, and where on the screen the window goes.</summary>
internal static class WindowScale
{
    /// <summary>On a Mac the window, the mouse and the drawing are in points; elsewhere they are in pixels.</summary>
    public static bool InPoints => OperatingSystem.IsMacOS();

    /// <summary>What the platform says one point is in pixels (2 on a 4K laptop at 200 %); 1 when it says nothing sensible.</summary>
    public static float Content()
    {
        var scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale >= 1 ? scale : 1;
    }

    /// <summary>Where the window went, in the window library's units, and why there.</summary>
    public readonly record struct Placed(ScreenRect Rect, bool Fullscreen, float Scale, MonitorArea Monitor, string Why)
    {
        public string Describe()
        {
            // A Mac's window is sized in points and drawn in pixels; elsewhere it is sized in pixels.
            var (points, pixels) = InPoints ? (1f, Scale) : (1 / Monitor.Scale, 1f);
            return string.Create(CultureInfo.InvariantCulture,
                $"window {MathF.Round(Rect.Width * points)}x{MathF.Round(Rect.Height * points)} points, {MathF.Round(Rect.Width * pixels)}x{MathF.Round(Rect.Height * pixels)} pixels at {Rect.X},{Rect.Y} (content scale {Scale:0.##}), {Why}; screen {Monitor.Bounds.Width}x{Monitor.Bounds.Height}, free {Monitor.Free.Width}x{Monitor.Free.Height} at {Monitor.Free.X},{Monitor.Free.Y}{(Monitor.WorkArea is null ? " (no work area told)" : "")}{(Fullscreen ? ", full screen" : "")}");
        }
    }

    /// <summary>
    /// Sizes and places the window that has just opened (hidden) and shows it: as it was last time while that still
    /// fits, else the largest that fits the screen, or the size asked for (see <see cref="DesktopOptions.FitToScreen"/>).
    /// A window too large for the screen no longer opens partly off it.
    /// </summary>
    public static Placed Place(DesktopOptions options, ScreenRect? desktopWork)
    {
        var scale = Content();
        var monitors = Monitors(desktopWork);
        var current = Raylib.GetCurrentMonitor();
        var monitor = current >= 0 && current < monitors.Count ? monitors[current] : monitors[0];
        var fullscreen = options.Fullscreen;
        ScreenRect rect;
        string why;
        if (!options.FitToScreen)
        {
            rect = WindowFit.Asked(monitor, options.Width, options.Height);
            why = string.Create(CultureInfo.InvariantCulture, $"{options.Width}x{options.Height} points as asked");
        }
        else if (options.Remembered is { } last && WindowFit.Remembered(last, monitors, monitor) is { } back)
        {
            rect = back;
            fullscreen |= last.Fullscreen;
            why = back == last.Rect ? "as it was last time" : "the size of last time, in the middle of the screen";
        }
        else
        {
            rect = WindowFit.First(monitor);
            fullscreen |= options.Remembered is { Fullscreen: true };
            why = options.Remembered is null ? "fitted to the screen" : "fitted to the screen (the window of last time no longer fits it)";
        }
        var least = WindowFit.Smallest(monitor);
        Raylib.SetWindowMinSize(Math.Min(least.Width, rect.Width), Math.Min(least.Height, rect.Height));
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return new Placed(rect, fullscreen, scale, monitor, why);
    }

    /// <summary>The window's place and size now, in the window library's units.</summary>
    public static ScreenRect Now()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// The free part of the X desktop (_NET_WORKAREA) where there is one, asked before the window opens (it needs no
    /// window, and a connection to the X server takes a moment); null elsewhere.
    /// </summary>
    public static Task<ScreenRect?> DesktopWorkArea() =>
        OperatingSystem.IsLinux() ? Task.Run(() => Try(Platform.X11.WorkArea)) : Task.FromResult<ScreenRect?>(null);

    /// <summary>Every monitor the window library knows, with the work area where the platform tells one.</summary>
    private static List<MonitorArea> Monitors(ScreenRect? desktopWork)
    {
        var unitsPerPoint = InPoints ? 1 : Content();
        var list = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var bounds = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            var work = OperatingSystem.IsWindows() ? Try(() => Platform.Win32.WorkAreaAt(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2)) : desktopWork;
            list.Add(new MonitorArea(bounds, work, unitsPerPoint));
        }
        // A window library that knows no monitor (none plugged in, a broken driver) gets the old 1500 x 1000 room.
        if (list.Count == 0)
        {
            var (w, h) = (1500 + 2 * WindowFit.Frame, 1000 + WindowFit.TitleBar + WindowFit.Frame + WindowFit.PanelTop + WindowFit.PanelBottom);
            list.Add(new MonitorArea(new ScreenRect(0, 0, WindowFit.Scaled(w, unitsPerPoint), WindowFit.Scaled(h, unitsPerPoint)), null, unitsPerPoint));
        }
        return list;
    }

    private static ScreenRect? Try(Func<ScreenRect?> ask)
    {
        try
        {
            return ask();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library here: the monitor less room for panels stands in for the work area.
            return null;
        }
    }

    /// <summary>Where the view sits in the window now, in the units Raylib draws and reads the mouse in (the art is rasterised for the pixels).</summary>
    public static ViewLayout Layout(bool bannerBand)
    {
        var scale = InPoints ? Content() : 1;
        return ViewLayout.Fit((int)MathF.Round(Raylib.GetRenderWidth() / scale), (int)MathF.Round(Raylib.GetRenderHeight() / scale), bannerBand, scale);
    }
}
