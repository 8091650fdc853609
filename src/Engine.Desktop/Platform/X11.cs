using System.Runtime.InteropServices;

namespace Engine.Desktop.Platform;

/// <summary>
/// The few calls of the X library (and its input extension) that the window needs beside the window library: the
/// desktop's work area and the pointer's own button events. Every connection made here is the caller's own, used
/// by one thread at a time, and closed by it.
/// </summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    private const string InputLib = "libXi.so.6";
    private const string Xcb = "libxcb.so.1";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;
    public const nuint XACardinal = 6;

    /// <summary>The X event as the library lays it out: 24 longs, whatever its kind.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Event
    {
        public fixed long Pad[24];
    }

    /// <summary>The head of a generic (extension) event, whose data the library reads on request.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The start of a raw input event: enough to read which button it was.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport(Lib)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Lib)]
    public static partial int XConnectionNumber(nint display);

    [LibraryImport(Lib)]
    public static partial int XPending(nint display);

    [LibraryImport(Lib)]
    public static partial int XNextEvent(nint display, Event* e);

    [LibraryImport(Lib)]
    public static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    public static partial int XGetEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(Lib)]
    public static partial void XFreeEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(Lib)]
    public static partial int XFree(void* data);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(InputLib)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(InputLib)]
    public static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    // The questions about windows go over XCB, which hands a failure (a window gone meanwhile) back with the
    // answer; the X library would hand it to the process's one error handler, whose default ends the process.

    [StructLayout(LayoutKind.Sequential)]
    public struct PointerReply
    {
        public byte ResponseType, SameScreen;
        public ushort Sequence;
        public uint Length;
        public uint Root, Child;
        public short RootX, RootY, WindowX, WindowY;
        public ushort Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct TreeReply
    {
        public byte ResponseType, Pad;
        public ushort Sequence;
        public uint Length;
        public uint Root, Parent;
        public ushort ChildrenLength;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AtomReply
    {
        public byte ResponseType, Pad;
        public ushort Sequence;
        public uint Length;
        public uint Atom;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PropertyReply
    {
        public byte ResponseType, Format;
        public ushort Sequence;
        public uint Length;
        public uint Type, BytesAfter, ValueLength;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct GeometryReply
    {
        public byte ResponseType, Depth;
        public ushort Sequence;
        public uint Length;
        public uint Root;
        public short X, Y;
        public ushort Width, Height, Border;
    }

    [LibraryImport(Xcb, EntryPoint = "xcb_connect")]
    public static partial nint XcbConnect(nint display, nint screen);

    [LibraryImport(Xcb, EntryPoint = "xcb_connection_has_error")]
    public static partial int XcbHasError(nint connection);

    [LibraryImport(Xcb, EntryPoint = "xcb_disconnect")]
    public static partial void XcbDisconnect(nint connection);

    [LibraryImport(Xcb, EntryPoint = "xcb_query_pointer")]
    public static partial uint XcbQueryPointer(nint connection, uint window);

    [LibraryImport(Xcb, EntryPoint = "xcb_query_pointer_reply")]
    public static partial PointerReply* XcbQueryPointerReply(nint connection, uint cookie, void** error);

    [LibraryImport(Xcb, EntryPoint = "xcb_query_tree")]
    public static partial uint XcbQueryTree(nint connection, uint window);

    [LibraryImport(Xcb, EntryPoint = "xcb_query_tree_reply")]
    public static partial TreeReply* XcbQueryTreeReply(nint connection, uint cookie, void** error);

    [LibraryImport(Xcb, EntryPoint = "xcb_intern_atom")]
    public static partial uint XcbInternAtom(nint connection, byte onlyIfExists, ushort length, byte* name);

    [LibraryImport(Xcb, EntryPoint = "xcb_intern_atom_reply")]
    public static partial AtomReply* XcbInternAtomReply(nint connection, uint cookie, void** error);

    [LibraryImport(Xcb, EntryPoint = "xcb_get_property")]
    public static partial uint XcbGetProperty(nint connection, byte delete, uint window, uint property, uint type, uint offset, uint length);

    [LibraryImport(Xcb, EntryPoint = "xcb_get_property_reply")]
    public static partial PropertyReply* XcbGetPropertyReply(nint connection, uint cookie, void** error);

    [LibraryImport(Xcb, EntryPoint = "xcb_get_geometry")]
    public static partial uint XcbGetGeometry(nint connection, uint drawable);

    [LibraryImport(Xcb, EntryPoint = "xcb_get_geometry_reply")]
    public static partial GeometryReply* XcbGetGeometryReply(nint connection, uint cookie, void** error);

    [LibraryImport("libc", EntryPoint = "free")]
    public static partial void Free(void* block);

    /// <summary>The answer to an XCB question, copied out and its memory freed; null when the X server said no.</summary>
    public static bool Answer<T>(T* reply, void* error, out T value)
        where T : unmanaged
    {
        if (error is not null) Free(error);
        value = reply is null ? default : *reply;
        if (reply is null) return false;
        Free(reply);
        return true;
    }

    /// <summary>
    /// The top window of this process (the one the window library opened: it names the process in _NET_WM_PID; the
    /// library's helper window names none), found among the root's children and, under a window manager, its
    /// frames' children; 0 when there is none.
    /// </summary>
    public static uint OwnWindow(nint connection, uint root, int processId)
    {
        var name = "_NET_WM_PID"u8;
        void* error = null;
        uint atom;
        fixed (byte* n = name)
            if (!Answer(XcbInternAtomReply(connection, XcbInternAtom(connection, 1, (ushort)name.Length, n), &error), error, out var reply) || reply.Atom == 0) return 0;
            else atom = reply.Atom;
        return Search(root, 0);

        uint Search(uint window, int depth)
        {
            void* failed = null;
            var tree = XcbQueryTreeReply(connection, XcbQueryTree(connection, window), &failed);
            if (failed is not null) Free(failed);
            if (tree is null) return 0;
            try
            {
                var children = (uint*)((byte*)tree + 32);
                for (var i = 0; i < tree->ChildrenLength; i++)
                    if (IsOurs(children[i])) return children[i];
                if (depth < 2)
                    for (var i = 0; i < tree->ChildrenLength; i++)
                        if (Search(children[i], depth + 1) is not 0 and var found) return found;
                return 0;
            }
            finally
            {
                Free(tree);
            }
        }

        bool IsOurs(uint window)
        {
            void* failed = null;
            var property = XcbGetPropertyReply(connection, XcbGetProperty(connection, 0, window, atom, (uint)XACardinal, 0, 1), &failed);
            if (failed is not null) Free(failed);
            if (property is null) return false;
            var pid = property->Format == 32 && property->ValueLength == 1 ? *(uint*)((byte*)property + 32) : 0;
            Free(property);
            return pid == (uint)processId;
        }
    }

    [LibraryImport("libc", EntryPoint = "poll")]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    /// <summary>A property of 32-bit items (which the library hands over as longs), or null when the window has none.</summary>
    public static long[]? Cardinals(nint display, nuint window, string name)
    {
        var atom = XInternAtom(display, name, onlyIfExists: 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, XACardinal, out _, out var format, out var items, out _, out var data) != 0) return null;
        try
        {
            if (data == 0 || format != 32) return null;
            var values = new long[(int)items];
            for (var i = 0; i < values.Length; i++) values[i] = ((long*)data)[i];
            return values;
        }
        finally
        {
            if (data != 0) _ = XFree((void*)data);
        }
    }

    /// <summary>
    /// The free part of the current desktop (_NET_WORKAREA, which a window manager keeps up to date as panels come
    /// and go), or null with no window manager or no X server.
    /// </summary>
    public static Window.ScreenRect? WorkArea()
    {
        var display = XOpenDisplay(0);
        if (display == 0) return null;
        try
        {
            var root = XDefaultRootWindow(display);
            if (Cardinals(display, root, "_NET_WORKAREA") is not { Length: >= 4 } areas) return null;
            var desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP") is [var d, ..] ? (int)d : 0;
            if (desktop < 0 || desktop * 4 + 4 > areas.Length) desktop = 0;
            var a = areas.AsSpan(desktop * 4, 4);
            return a[2] > 0 && a[3] > 0 ? new Window.ScreenRect((int)a[0], (int)a[1], (int)a[2], (int)a[3]) : null;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
