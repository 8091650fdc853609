using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Platform;

/// <summary>
/// The left button's messages as Windows sends them to the game's window: its window procedure is taken over
/// (each message is seen, then handed on to the window library's own procedure unchanged). A touch screen's taps
/// arrive as the same messages. They come inside the window library's poll, on the window's thread, each with the
/// place in the window's pixels.
/// </summary>
public sealed unsafe class Win32PressWatch : PressWatch
{
    // One window a process: the procedure is static and finds its watch here.
    private static Win32PressWatch? _current;
    private static nint _previous;

    private readonly nint _window;
    private bool _stopped;

    private Win32PressWatch(nint window) => _window = window;

    public override string Way => "the window's own button messages";

    internal static Win32PressWatch? Start(nint window, out string? why)
    {
        if (_current is not null)
        {
            why = "another window is watched already";
            return null;
        }
        var watch = new Win32PressWatch(window);
        _current = watch;
        var previous = Win32.SetWindowLongPtr(window, Win32.WindowProcedure, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&Procedure);
        if (previous == 0)
        {
            _current = null;
            why = "the window's procedure could not be reached";
            return null;
        }
        _previous = previous;
        why = null;
        return watch;
    }

    /// <summary>What a message says of the left button: a press, a release, or nothing; with the place in client pixels.</summary>
    public static (bool? Down, Vector2 At) Read(uint message, nint lParam)
    {
        bool? down = message switch
        {
            Win32.LeftButtonDown or Win32.LeftButtonDoubleClick => true,
            Win32.LeftButtonUp => false,
            _ => null,
        };
        var (x, y) = Win32.PointOf(lParam);
        return (down, new Vector2(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        var watch = _current;
        // Nothing here throws (nothing may be thrown back into Windows); every message goes on unchanged.
        if (watch is not null && window == watch._window)
        {
            var (down, at) = Read(message, lParam);
            if (down is { } d) watch.Saw(d, at);
            if (message == Win32.Destroy) watch.PutBack();
        }
        return Win32.CallWindowProc(_previous, window, message, wParam, lParam);
    }

    /// <summary>Gives the window its own procedure back (before the window goes, or as it goes).</summary>
    private void PutBack()
    {
        if (_stopped) return;
        _stopped = true;
        _ = Win32.SetWindowLongPtr(_window, Win32.WindowProcedure, _previous);
        _current = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) PutBack();
    }
}
