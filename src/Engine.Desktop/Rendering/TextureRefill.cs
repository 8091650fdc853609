using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Writes new pixels, every level, into a texture that already exists, so a scene change can reuse the last
/// scene's textures of the same size instead of making new ones: a software GL driver spends most of a new
/// texture's upload on getting fresh memory for it. Raylib only refills the top level, so the levels go through
/// the system's OpenGL library. The first refill of a run is read back and compared; if the pixels did not
/// arrive (or the library is not there) refilling is off for the run and textures are made new as before.
/// </summary>
internal static unsafe class TextureRefill
{
    private const int Texture2DTarget = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;
    private const int UnpackAlignment = 0x0CF5;

    private static delegate* unmanaged<int, uint, void> _bind;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _subImage;
    private static delegate* unmanaged<int, int, void> _pixelStore;
    private static int _state; // 0 not tried, 1 found, 2 found and checked, -1 off

    /// <summary>Whether refilling may be tried (off once it failed, or where no OpenGL library is found).</summary>
    public static bool Available => _state > 0 || _state == 0 && Load();

    /// <summary>Puts the chain's pixels into a texture of exactly its size and levels; false when it could not.</summary>
    public static bool Fill(Texture2D texture, MipChain chain)
    {
        if (!Available || texture.Width != chain.Width || texture.Height != chain.Height || texture.Mipmaps != chain.Levels
            || texture.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        // Raylib's batch may still hold draws with textures of the old scene: they go first.
        Rlgl.DrawRenderBatchActive();
        _pixelStore(UnpackAlignment, 1);
        _bind(Texture2DTarget, texture.Id);
        var at = chain.Pointer;
        int w = chain.Width, h = chain.Height;
        for (var level = 0; level < chain.Levels; level++)
        {
            _subImage(Texture2DTarget, level, 0, 0, w, h, Rgba, UnsignedByte, at);
            at += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        _bind(Texture2DTarget, 0);
        if (_state == 2) return true;
        // The first time, make sure the pixels are really there before trusting this path.
        if (TopLevelMatches(texture, chain))
        {
            _state = 2;
            return true;
        }
        _state = -1;
        return false;
    }

    private static bool TopLevelMatches(Texture2D texture, MipChain chain)
    {
        var read = (byte*)Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (read is null) return false;
        try
        {
            return new ReadOnlySpan<byte>(read, texture.Width * texture.Height * 4).SequenceEqual(chain.Top);
        }
        finally
        {
            Raylib.MemFree(read);
        }
    }

    private static bool Load()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var sub)
            && NativeLibrary.TryGetExport(gl, "glPixelStorei", out var store))
        {
            _bind = (delegate* unmanaged<int, uint, void>)bind;
            _subImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
            _pixelStore = (delegate* unmanaged<int, int, void>)store;
            _state = 1;
            return true;
        }
        _state = -1;
        return false;
    }
}
