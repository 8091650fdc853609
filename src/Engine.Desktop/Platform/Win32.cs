using System.Runtime.InteropServices;

namespace Engine.Desktop.Platform;

/// <summary>The few calls of Windows' own window library that the window needs beside Raylib: a monitor's work area and its window procedure.</summary>
internal static unsafe partial class Win32
{
    private const string User = "user32.dll";

    public const int WindowProcedure = -4;
    public const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202, LeftButtonDoubleClick = 0x0203;
    public const uint Destroy = 0x0002;

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MonitorInfo
    {
        public uint Size;
        public Rect Monitor;
        public Rect Work;
        public uint Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Point
    {
        public int X, Y;
    }

    [LibraryImport(User)]
    public static partial nint MonitorFromPoint(Point point, uint flags);

    [LibraryImport(User, EntryPoint = "GetMonitorInfoW")]
    public static partial int GetMonitorInfo(nint monitor, ref MonitorInfo info);

    [LibraryImport(User, EntryPoint = "SetWindowLongPtrW")]
    public static partial nint SetWindowLongPtr(nint window, int index, nint value);

    [LibraryImport(User, EntryPoint = "CallWindowProcW")]
    public static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    /// <summary>The work area (the monitor less the task bar and docked bars) of the monitor that holds this point, or null.</summary>
    public static Window.ScreenRect? WorkAreaAt(int x, int y)
    {
        const uint NoMonitor = 0;
        var monitor = MonitorFromPoint(new Point { X = x, Y = y }, NoMonitor);
        if (monitor == 0) return null;
        var info = new MonitorInfo { Size = (uint)sizeof(MonitorInfo) };
        if (GetMonitorInfo(monitor, ref info) == 0) return null;
        var w = info.Work;
        return w.Right > w.Left && w.Bottom > w.Top ? new Window.ScreenRect(w.Left, w.Top, w.Right - w.Left, w.Bottom - w.Top) : null;
    }

    /// <summary>A point of a mouse message, in client pixels (the low and high words, each signed).</summary>
    public static (int X, int Y) PointOf(nint lParam) => ((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
}
