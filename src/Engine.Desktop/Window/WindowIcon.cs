using Engine.Desktop.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>The window's icon in the task bar: one of the game's pictures.</summary>
internal static class WindowIcon
{
    public const int Size = 128;

    /// <summary>Sets the icon from an art file, through the picture cache (so a warm start does not load the SVG reader for it).</summary>
    public static unsafe void Set(ArtSource art, string svg)
    {
        byte[] pixels;
        using (var picture = art.Pixels(svg, Size, Size))
        {
            if (picture is null || picture.Width != Size || picture.Height != Size) return;
            pixels = picture.Top.ToArray();
        }
        // Skia draws premultiplied; the icon wants plain colours.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) pixels[i + c] = (byte)Math.Min(255, pixels[i + c] * 255 / a);
        }
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
