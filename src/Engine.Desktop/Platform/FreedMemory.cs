using System.Runtime;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Platform;

/// <summary>
/// Gives memory the game no longer uses back to the system after a scene's art is made: the pixel buffers of
/// the load are garbage by then, and neither the .NET heap nor the C library return such large blocks by
/// themselves for a long while. Costs a few milliseconds, once per scene load.
/// </summary>
public static partial class FreedMemory
{
    private static bool _noTrim;

    /// <summary>Blocks this large come straight from the system and go straight back when freed.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    /// <summary>
    /// Asks the C library to hand out large blocks (a picture's pixels, the graphics driver's textures) as
    /// mappings of their own, so that freeing one returns it to the system at once. By default glibc raises
    /// that bar to the largest block freed so far, and a game that loads and frees pictures at every scene
    /// change then keeps tens of megabytes of freed pixels in its heaps. Call once, at the start.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // glibc refuses only a parameter it does not know; its default rule then stays, which costs memory, not play.
            _ = MallOpt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has rules of its own.
        }
    }

    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try
        {
            // The graphics driver's copies of released textures go back from the C library's heap too.
            // It answers whether anything went back; either way there is nothing more to do.
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): nothing more to do.
            _noTrim = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
