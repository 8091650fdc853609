using Engine.Desktop.Rendering;
using SkiaSharp;

namespace Packager;

/// <summary>
/// The game's icon in every form a desktop asks for, drawn from the same SVG as the window icon by the
/// game's own rasteriser: plain PNGs for the Linux icon theme, a Windows .ico and a macOS .icns. Both
/// containers simply hold PNGs, which every system that runs the game reads.
/// </summary>
public static class Icons
{
    /// <summary>The sizes of the hicolor theme's app icons.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>What a Windows icon holds: the task bar, the Start menu and Explorer's large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries by type: each names one pixel size (the @2x ones share the larger PNG).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The icon as a PNG of size x size pixels, the picture centred and kept in its shape.</summary>
    public static byte[] Png(SvgRasterizer svg, string path, int size)
    {
        var picture = svg.Picture(path) ?? throw new InvalidDataException($"{path} has no picture to draw.");
        var cull = picture.CullRect;
        var scale = size / Math.Max(cull.Width, cull.Height);
        var (w, h) = (Math.Max(1, (int)MathF.Round(cull.Width * scale)), Math.Max(1, (int)MathF.Round(cull.Height * scale)));
        var image = svg.Rasterize(path, w, h) ?? throw new InvalidDataException($"{path} could not be drawn at {size} pixels.");
        var pixels = new byte[size * size * 4];
        var (x0, y0) = ((size - w) / 2, (size - h) / 2);
        for (var y = 0; y < h; y++)
            Array.Copy(image.Pixels, y * w * 4, pixels, ((y0 + y) * size + x0) * 4, w * 4);
        using var square = SKImage.FromPixelCopy(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), pixels);
        using var data = square.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A Windows .ico whose entries are PNGs (sizes of 256 are written as 0, as the format says).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS .icns: "icns", the total length, then one typed, length-prefixed PNG per entry (big-endian).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        var at = 0;
        void Tag(string type, int length)
        {
            System.Text.Encoding.ASCII.GetBytes(type, bytes.AsSpan(at, 4));
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4, 4), length);
            at += 8;
        }
        Tag("icns", total);
        foreach (var (type, png) in entries)
        {
            Tag(type, 8 + png.Length);
            png.CopyTo(bytes, at);
            at += png.Length;
        }
        return bytes;
    }

    /// <summary>The window's own icon picture in an art folder.</summary>
    public static string WindowIcon(string artFolder) => Path.Combine(artFolder, TinyTruckWorks.BuildSettings.IconArt + ".svg");

    /// <summary>Writes icon-SIZE.png for the theme sizes, TinyTruckWorks.ico and TinyTruckWorks.icns into a folder.</summary>
    public static void WriteAll(string svgPath, string folder)
    {
        Directory.CreateDirectory(folder);
        using var svg = new SvgRasterizer(line => throw new InvalidDataException(line));
        var sizes = ThemeSizes.Concat(IcoSizes).Concat(IcnsEntries.Select(e => e.Size)).Distinct().Order();
        var pngs = sizes.ToDictionary(s => s, s => Png(svg, svgPath, s));
        foreach (var s in ThemeSizes) File.WriteAllBytes(Path.Combine(folder, $"icon-{s}.png"), pngs[s]);
        File.WriteAllBytes(Path.Combine(folder, "TinyTruckWorks.ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        File.WriteAllBytes(Path.Combine(folder, "TinyTruckWorks.icns"), Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList()));
    }
}
