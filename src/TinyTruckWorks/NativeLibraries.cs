using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace TinyTruckWorks;

/// <summary>
/// Finds the packages' native libraries (raylib, Skia, HarfBuzz) in the <c>lib</c> folder beside the program,
/// where the Windows download keeps them so its folder shows the game and not its parts. Asked only when the
/// usual places (the program's own folder, the system's) have no such library, so the other downloads, which
/// keep them beside the program, never come here.
/// </summary>
internal static class NativeLibraries
{
    [ModuleInitializer]
    internal static void FindInLibFolder() => AssemblyLoadContext.Default.ResolvingUnmanagedDll += Resolve;

    private static nint Resolve(Assembly assembly, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "lib");
        foreach (var file in Candidates(name))
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return handle;
        }
        return 0;
    }

    /// <summary>The file names a library name stands for, as the system's loader would try them.</summary>
    public static IEnumerable<string> Candidates(string name)
    {
        if (Path.IsPathRooted(name) || name.Contains('/') || name.Contains('\\')) yield break;
        yield return name;
        if (OperatingSystem.IsWindows()) yield return name + ".dll";
        else if (OperatingSystem.IsMacOS()) { yield return name + ".dylib"; yield return "lib" + name + ".dylib"; }
        else { yield return name + ".so"; yield return "lib" + name + ".so"; }
    }
}
