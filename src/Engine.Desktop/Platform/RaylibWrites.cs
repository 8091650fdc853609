using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Platform;

/// <summary>
/// Lets Raylib write only the files the game asks it for. The window library saves a screenshot of its own when F12
/// is pressed (and a recording on Ctrl+F12) into the folder the game was started from, and the shipped library has
/// no switch for that; but it writes both, like every picture it saves as PNG, through its one file-saving call,
/// which the game can take over. From <see cref="Only"/> on, that call writes the files named there and refuses
/// everything else: a child at the keyboard leaves no pictures anywhere.
/// </summary>
public static class RaylibWrites
{
    private static readonly ConcurrentDictionary<string, byte> Allowed = new(PathComparer);
    private static Action<string>? _refused;
    private static int _said;

    private static StringComparer PathComparer => OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;

    /// <summary>
    /// From now on Raylib saves only these files (the game's own screenshots; relative names are taken from the
    /// current folder, as Raylib takes them). <paramref name="refused"/> is told once when it asked for another.
    /// </summary>
    public static unsafe void Only(IEnumerable<string> files, Action<string> refused)
    {
        foreach (var f in files) Allowed[Path.GetFullPath(f)] = 0;
        _refused = refused;
        Raylib.SetSaveFileDataCallback(&Save);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe CBool Save(sbyte* fileName, void* data, int dataSize)
    {
        // Nothing may be thrown back into Raylib: a file that cannot be written is a false, as Raylib's own is.
        try
        {
            var name = Marshal.PtrToStringUTF8((nint)fileName);
            if (name is null || data is null || dataSize < 0) return false;
            var path = Path.GetFullPath(name);
            if (!Allowed.ContainsKey(path))
            {
                if (Interlocked.Exchange(ref _said, 1) == 0)
                    _refused?.Invoke($"the window library's own file {Path.GetFileName(path)} (its F12 screenshot or Ctrl+F12 recording) was not saved: the game keeps no such files");
                return false;
            }
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, dataSize));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
