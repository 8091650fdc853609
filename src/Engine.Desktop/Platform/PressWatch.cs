using System.Numerics;
using Engine.Hosting;

namespace Engine.Desktop.Platform;

/// <summary>A press or a release of the primary button as the platform told it, where the pointer was in the window (window units, y down).</summary>
public readonly record struct ButtonEdge(bool Down, Vector2 At);

/// <summary>
/// Watches the platform's own button events for the game's window, beside the window library, which keeps only
/// whether the button is down at each frame: a press and release that both come between two frames (a touchpad's
/// tap, a small child's quick tap) leave no trace there. Each kind of platform has its own way in: the X server's
/// input extension (raw button events, on a connection of the watch's own), the window procedure on Windows, a
/// local event monitor on a Mac. The events arrive on the platform's thread (X11) or inside the window library's
/// poll (Windows, Mac), and wait here until the window's turn takes them. Presses and releases alternate: a
/// release counts only after a press taken in the window.
/// </summary>
public abstract class PressWatch : IDisposable
{
    /// <summary>What is kept between two turns at the most; a window that stops taking them loses the oldest.</summary>
    public const int MostKept = 64;

    private readonly Lock _lock = new();
    private readonly List<ButtonEdge> _edges = new();
    private bool _pressed;

    /// <summary>What this watch listens to, for the log.</summary>
    public abstract string Way { get; }

    /// <summary>
    /// A watch on the window the window library opened (its handle: the HWND on Windows, the NSWindow on a Mac; on
    /// Linux the X window of this process), or null where the platform cannot be watched; the
    /// log says which, once.
    /// </summary>
    public static PressWatch? For(nint window, ILog log)
    {
        PressWatch? watch = null;
        string? why;
        try
        {
            if (window == 0) why = "the window library gave no window";
            else if (OperatingSystem.IsLinux()) watch = X11PressWatch.Start(out why);
            else if (OperatingSystem.IsWindows()) watch = Win32PressWatch.Start(window, out why);
            else if (OperatingSystem.IsMacOS()) watch = CocoaPressWatch.Start(window, out why);
            else why = "this platform has no way in";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
        }
        log.Debug(watch is not null
            ? $"pointer: every press and release is taken from {watch.Way}"
            : $"pointer: the window library's button alone ({why}); a press and release between two frames may be missed");
        return watch;
    }

    /// <summary>Keeps a press or release the platform told (any thread).</summary>
    protected void Saw(bool down, Vector2 at)
    {
        lock (_lock)
        {
            if (down == _pressed) return;
            _pressed = down;
            if (_edges.Count == MostKept) _edges.RemoveRange(0, 2);
            _edges.Add(new ButtonEdge(down, at));
        }
    }

    /// <summary>Moves what was told since the last call, in order, to the end of <paramref name="into"/>.</summary>
    public void TakeInto(List<ButtonEdge> into)
    {
        lock (_lock)
        {
            into.AddRange(_edges);
            _edges.Clear();
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops watching and lets go of what the watch holds of the platform's (on the window's thread, before the window goes).</summary>
    protected abstract void Dispose(bool disposing);
}
