using System.Numerics;

namespace Engine.Desktop.Platform;

/// <summary>
/// The left button's raw events from the X server's input extension (XInput 2.2), on a connection of the watch's
/// own read by a thread of its own. Raw events go to every client that asks for them on the root window, whoever
/// else listens and whatever grab is on, so the window library's own connection misses nothing. They carry no
/// place: the pointer is asked where it is as each arrives (a tap does not move it), over a second connection
/// (XCB's, which answers a question about a window that has gone with a failure rather than ending the process),
/// and a press counts only when the pointer is inside the game's window and that window is the one on top there.
/// </summary>
internal sealed class X11PressWatch : PressWatch
{
    private readonly Connection _connection;
    private readonly Thread _thread;

    private X11PressWatch(Connection connection)
    {
        _connection = connection;
        _thread = new Thread(() => connection.Listen(this)) { IsBackground = true, Name = "button events" };
    }

    public override string Way => "the X server's raw button events (XInput 2.2)";

    /// <summary>
    /// A watch on the game's X window, or null (with why) when there is no X server, it lacks the input extension,
    /// or the window is not found. The window library's handle on Linux is its own window object, not the X window,
    /// so the window is looked up by the process it names.
    /// </summary>
    public static X11PressWatch? Start(out string? why)
    {
        if (Connection.Open(out why) is not { } connection) return null;
        var watch = new X11PressWatch(connection);
        watch._thread.Start();
        return watch;
    }

    /// <summary>Keeps what the thread read.</summary>
    private void Took(bool down, Vector2 at) => Saw(down, at);

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _connection.Stopping = true;
        // The thread closes both connections as it ends, within one wait.
        if (_thread.IsAlive) _thread.Join();
    }

    /// <summary>The two connections to the X server; the listening thread alone uses them, and closes them as it ends.</summary>
    private sealed unsafe class Connection
    {
        private const int LeftButton = 1;

        private readonly nint _display;
        private readonly nint _questions;
        private readonly uint _window;
        private readonly uint _root;
        private readonly int _opcode;
        private volatile bool _stopping;

        private Connection(nint display, nint questions, uint root, uint window, int opcode)
        {
            _display = display;
            _questions = questions;
            _root = root;
            _window = window;
            _opcode = opcode;
        }

        public bool Stopping
        {
            get => _stopping;
            set => _stopping = value;
        }

        public static Connection? Open(out string? why)
        {
            var display = X11.XOpenDisplay(0);
            if (display == 0)
            {
                why = "no connection to the X server";
                return null;
            }
            var (major, minor) = (2, 2);
            if (X11.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || X11.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = X11.XCloseDisplay(display);
                why = "the X server has no XInput 2";
                return null;
            }
            var questions = X11.XcbConnect(0, 0);
            if (X11.XcbHasError(questions) != 0)
            {
                X11.XcbDisconnect(questions);
                _ = X11.XCloseDisplay(display);
                why = "no second connection to the X server";
                return null;
            }
            var root = (uint)X11.XDefaultRootWindow(display);
            var window = X11.OwnWindow(questions, root, Environment.ProcessId);
            if (window == 0)
            {
                X11.XcbDisconnect(questions);
                _ = X11.XCloseDisplay(display);
                why = "the game's window was not found on the X server";
                return null;
            }
            var connection = new Connection(display, questions, root, window, opcode);
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[X11.XIRawButtonPress >> 3] |= (byte)(1 << (X11.XIRawButtonPress & 7));
            bits[X11.XIRawButtonRelease >> 3] |= (byte)(1 << (X11.XIRawButtonRelease & 7));
            var mask = new X11.EventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = bits };
            _ = X11.XISelectEvents(display, connection._root, &mask, 1);
            _ = X11.XFlush(display);
            why = null;
            return connection;
        }

        public void Listen(X11PressWatch watch)
        {
            var poll = new X11.PollFd { Fd = X11.XConnectionNumber(_display), Events = 1 };
            X11.Event e;
            while (!_stopping)
            {
                if (X11.XPending(_display) == 0)
                {
                    // Woken by the server or, at the latest, in time to see that the window is closing.
                    _ = X11.Poll(&poll, 1, 100);
                    continue;
                }
                _ = X11.XNextEvent(_display, &e);
                var cookie = (X11.GenericEventCookie*)&e;
                if (cookie->Type != X11.GenericEvent || cookie->Extension != _opcode || X11.XGetEventData(_display, cookie) == 0) continue;
                try
                {
                    var raw = (X11.RawEvent*)cookie->Data;
                    if (raw->Detail == LeftButton && raw->EvType is X11.XIRawButtonPress or X11.XIRawButtonRelease) Took(watch, raw->EvType == X11.XIRawButtonPress);
                }
                finally
                {
                    X11.XFreeEventData(_display, cookie);
                }
            }
            _ = X11.XCloseDisplay(_display);
            X11.XcbDisconnect(_questions);
        }

        private void Took(X11PressWatch watch, bool down)
        {
            void* error = null;
            if (!X11.Answer(X11.XcbQueryPointerReply(_questions, X11.XcbQueryPointer(_questions, _window), &error), error, out var pointer) || pointer.SameScreen == 0) return;
            if (down && (!Inside(pointer.WindowX, pointer.WindowY) || !OnTop())) return;
            watch.Took(down, new Vector2(pointer.WindowX, pointer.WindowY));
        }

        private bool Inside(int x, int y)
        {
            void* error = null;
            return X11.Answer(X11.XcbGetGeometryReply(_questions, X11.XcbGetGeometry(_questions, _window), &error), error, out var size)
                && x >= 0 && y >= 0 && x < size.Width && y < size.Height;
        }

        /// <summary>Whether the game's window (in the frame a window manager put round it) is the top window under the pointer.</summary>
        private bool OnTop()
        {
            void* error = null;
            if (!X11.Answer(X11.XcbQueryPointerReply(_questions, X11.XcbQueryPointer(_questions, _root), &error), error, out var pointer) || pointer.Child == 0) return false;
            // The window's own ancestor just below the root: the window itself, or its frame.
            var top = _window;
            for (var depth = 0; depth < 16; depth++)
            {
                error = null;
                if (!X11.Answer(X11.XcbQueryTreeReply(_questions, X11.XcbQueryTree(_questions, top), &error), error, out var tree)) return false;
                if (tree.Parent == _root || tree.Parent == 0) break;
                top = tree.Parent;
            }
            return pointer.Child == top;
        }
    }
}
