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

    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try
        {
            // The graphics driver's copies of released textures go back from the C library's heap too.
            MallocTrim(0);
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
