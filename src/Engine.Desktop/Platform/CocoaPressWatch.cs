using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Platform;

/// <summary>
/// The left button's events on a Mac, from a local event monitor of AppKit's: it sees every event the application
/// takes from the system before the window library does, inside the window library's poll on the main thread, and
/// hands each back unchanged. The monitor's handler is a block; the watch makes one by hand (a global block, which
/// AppKit keeps as it is). Places are in the window's points, turned to y down against the height of its content.
/// </summary>
internal sealed unsafe class CocoaPressWatch : PressWatch
{
    private const ulong LeftMouseDown = 1, LeftMouseUp = 2;
    private const int BlockIsGlobal = 1 << 28;

    // One window a process: the handler is static and finds its watch here.
    private static CocoaPressWatch? _current;

    private readonly nint _window;
    private readonly Block* _block;
    private nint _monitor;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public nint Invoke;
        public BlockDescriptor* Descriptor;
        public BlockDescriptor Described;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct NSPoint
    {
        public double X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct NSRect
    {
        public double X, Y, Width, Height;
    }

    private CocoaPressWatch(nint window, Block* block)
    {
        _window = window;
        _block = block;
    }

    public override string Way => "AppKit's events for the window (a local event monitor)";

    public static CocoaPressWatch? Start(nint window, out string? why)
    {
        if (_current is not null)
        {
            why = "another window is watched already";
            return null;
        }
        var system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
        var block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        block->Isa = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
        block->Flags = BlockIsGlobal;
        block->Invoke = (nint)(delegate* unmanaged[Cdecl]<Block*, nint, nint>)&Handle;
        block->Described.Size = (nuint)sizeof(Block);
        block->Descriptor = &block->Described;
        var watch = new CocoaPressWatch(window, block);
        _current = watch;
        const ulong mask = (1UL << (int)LeftMouseDown) | (1UL << (int)LeftMouseUp);
        var add = (delegate* unmanaged[Cdecl]<nint, nint, ulong, Block*, nint>)ObjC.Send;
        var monitor = add(ObjC.Class("NSEvent"), ObjC.Selector("addLocalMonitorForEventsMatchingMask:handler:"), mask, block);
        if (monitor == 0)
        {
            _current = null;
            NativeMemory.Free(block);
            why = "AppKit gave no event monitor";
            return null;
        }
        watch._monitor = ObjC.Call(monitor, "retain");
        why = null;
        return watch;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Handle(Block* block, nint e)
    {
        // Every event goes back to AppKit unchanged (nothing here throws): the window library handles it as always.
        var watch = _current;
        if (watch is null || e == 0 || ObjC.Call(e, "window") != watch._window) return e;
        var type = ((delegate* unmanaged[Cdecl]<nint, nint, ulong>)ObjC.Send)(e, ObjC.Selector("type"));
        if (type is not (LeftMouseDown or LeftMouseUp)) return e;
        var at = ((delegate* unmanaged[Cdecl]<nint, nint, NSPoint>)ObjC.Send)(e, ObjC.Selector("locationInWindow"));
        var height = ContentHeight(watch._window);
        watch.Saw(type == LeftMouseDown, new Vector2((float)at.X, (float)(height - at.Y)));
        return e;
    }

    /// <summary>The height of the window's content in points (the view the window library draws in).</summary>
    private static double ContentHeight(nint window)
    {
        var view = ObjC.Call(window, "contentView");
        var frame = ObjC.Selector("frame");
        // A rectangle comes back in registers on Apple's ARM chips and through memory on Intel ones.
        var rect = RuntimeInformation.ProcessArchitecture == Architecture.Arm64
            ? ((delegate* unmanaged[Cdecl]<nint, nint, NSRect>)ObjC.Send)(view, frame)
            : ((delegate* unmanaged[Cdecl]<nint, nint, NSRect>)ObjC.SendReturningStruct)(view, frame);
        return rect.Height;
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing || _monitor == 0) return;
        var remove = (delegate* unmanaged[Cdecl]<nint, nint, nint, void>)ObjC.Send;
        remove(ObjC.Class("NSEvent"), ObjC.Selector("removeMonitor:"), _monitor);
        _ = ObjC.Call(_monitor, "release");
        _monitor = 0;
        _current = null;
        // The block is a global one: AppKit never copied it, and with the monitor gone nothing calls it.
        NativeMemory.Free(_block);
    }

    /// <summary>The Objective-C runtime: classes, selectors and the message send, looked up once.</summary>
    private static class ObjC
    {
        private static readonly nint Runtime = NativeLibrary.Load("/usr/lib/libobjc.A.dylib");
        public static readonly nint Send = NativeLibrary.GetExport(Runtime, "objc_msgSend");
        public static readonly nint SendReturningStruct = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? Send : NativeLibrary.GetExport(Runtime, "objc_msgSend_stret");
        private static readonly delegate* unmanaged[Cdecl]<byte*, nint> GetClass = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(Runtime, "objc_getClass");
        private static readonly delegate* unmanaged[Cdecl]<byte*, nint> RegisterName = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(Runtime, "sel_registerName");

        public static nint Class(string name) => WithName(name, GetClass);

        public static nint Selector(string name) => WithName(name, RegisterName);

        /// <summary>A message with no arguments that answers an object.</summary>
        public static nint Call(nint receiver, string selector) => ((delegate* unmanaged[Cdecl]<nint, nint, nint>)Send)(receiver, Selector(selector));

        private static nint WithName(string name, delegate* unmanaged[Cdecl]<byte*, nint> look)
        {
            var bytes = stackalloc byte[name.Length + 1];
            for (var i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
            bytes[name.Length] = 0;
            return look(bytes);
        }
    }
}
