using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>How the window's points and pixels relate on this platform and screen.</summary>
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

    /// <summary>Where the window is in pixels, a screen above 100 % gets it at its size in points, centred; returns the scale.</summary>
    public static float Fit(DesktopOptions options)
    {
        var scale = Content();
        if (InPoints)
        {
            Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
            return scale;
        }
        Raylib.SetWindowMinSize((int)MathF.Round(DesktopOptions.MinWidth * scale), (int)MathF.Round(DesktopOptions.MinHeight * scale));
        if (scale <= 1) return scale;
        var (w, h) = ((int)MathF.Round(options.Width * scale), (int)MathF.Round(options.Height * scale));
        Raylib.SetWindowSize(w, h);
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), (int)at.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
        return scale;
    }

    /// <summary>Where the view sits in the window now, in the units Raylib draws and reads the mouse in (the art is rasterised for the pixels).</summary>
    public static ViewLayout Layout(bool bannerBand)
    {
        var scale = InPoints ? Content() : 1;
        return ViewLayout.Fit((int)MathF.Round(Raylib.GetRenderWidth() / scale), (int)MathF.Round(Raylib.GetRenderHeight() / scale), bannerBand, scale);
    }
}
