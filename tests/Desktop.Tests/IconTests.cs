/*
 * Builds the .ico and .icns containers in memory from one SVG, then walks their bytes with
 * hand-written offsets, so the reader shares no parsing code with the writer it checks. Each test
 * renders its PNGs through its own SvgRasterizer, whose error callback throws, so a reported
 * drawing problem ends the test. Decoded turns a slice of PNG bytes back into a pixel size, which
 * is compared with the size the container declares for that entry.
 */
using System.Buffers.Binary;
using Engine.Desktop.Rendering;
using Packager;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>The icons the packages carry, read back the way Windows and macOS read them.</summary>
public sealed class IconTests
{
    private static readonly string Svg = Icons.WindowIcon(Path.Combine(Path.GetDirectoryName(Engine.Hosting.HeadlessHost.FindAssets("art"))!, "art"));

    private static (int W, int H) Decoded(ReadOnlySpan<byte> png)
    {
        using var bitmap = SKBitmap.Decode(png.ToArray()) ?? throw new InvalidDataException("an entry is not a readable PNG");
        return (bitmap.Width, bitmap.Height);
    }

    [Fact]
    public void The_ico_lists_every_size_and_each_entry_is_a_png_of_that_size()
    {
        using var svg = new SvgRasterizer(e => throw new InvalidDataException(e));
        var ico = Icons.Ico(Icons.IcoSizes.Select(s => (s, Icons.Png(svg, Svg, s))).ToList());
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(Icons.IcoSizes.Length, count);
        for (var i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header with 16 bytes per entry, so entry 2 starts at
            // byte 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes that size as 0; a 48 is read as it
            // stands.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(Icons.IcoSizes[i], size);
            Assert.Equal((size, size), Decoded(ico.AsSpan(offset, length)));
        }
    }

    [Fact]
    public void The_icns_chains_its_entries_to_the_end_and_each_holds_a_png_of_its_types_size()
    {
        using var svg = new SvgRasterizer(e => throw new InvalidDataException(e));
        var icns = Icons.Icns(Icons.IcnsEntries.Select(e => (e.Type, Icons.Png(svg, Svg, e.Size))).ToList());
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Entries begin after the 8-byte file header. A stored length includes the entry's own 8
        // bytes of type and length, so a length of 100 means 92 bytes of PNG and a next entry 100
        // bytes further on.
        var at = 8;
        foreach (var (type, size) in Icons.IcnsEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal((size, size), Decoded(icns.AsSpan(at + 8, length - 8)));
            at += length;
        }
        // Landing exactly on the end shows that no bytes trail the last entry.
        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void The_icon_fills_its_square_with_transparent_corners()
    {
        using var svg = new SvgRasterizer(e => throw new InvalidDataException(e));
        using var bitmap = SKBitmap.Decode(Icons.Png(svg, Svg, 64))!;
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        Assert.Equal(255, bitmap.GetPixel(32, 32).Alpha);
        Assert.True(bitmap.GetPixel(32, 4).Alpha > 0, "the picture does not reach the top of its square");
    }
}
