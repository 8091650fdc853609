using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Lays out and draws text in the game's one font into white premultiplied pixels; the renderer tints
/// them with the label's colour. Words wrap at the given width; a single word longer than the width
/// stays whole on its own line. With a disk cache, text drawn at an earlier start is read back instead, and
/// the font (and Skia with it) is only loaded once some text is not there.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    /// <summary>Goes up whenever the same text, font and size could come out as other pixels (it keys the disk cache).</summary>
    public const int Version = 1;

    private readonly string? _fontPath;
    private readonly RasterCache? _disk;
    private readonly object _gate = new();
    private object? _typeface;

    public TextRasterizer(string? fontPath, RasterCache? disk = null)
    {
        _fontPath = fontPath is not null && File.Exists(fontPath) ? fontPath : null;
        _disk = disk;
    }

    /// <summary>How many lines of text were drawn here rather than read from the disk cache.</summary>
    public int DrawnCount => _drawn;
    private int _drawn;

    public RasterImage? Rasterize(string text, float pixelSize, float wrapPixels, bool centred)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return null;
        // Only the game's own font is cached: the system's fallback may differ from one start to the next.
        var key = _fontPath is not null && (_disk?.Folder is not null || _disk?.Seed is not null) ? _disk.TextKey(_fontPath, Version, text, pixelSize, wrapPixels, centred) : null;
        if (key is not null && _disk!.LoadText(key, MostSize(text, pixelSize, wrapPixels)) is { } cached) return cached;
        var image = Draw(text, pixelSize, wrapPixels, centred);
        Interlocked.Increment(ref _drawn);
        if (image is not null && key is not null && _disk!.Folder is not null) Task.Run(() => _disk.StoreText(key, image));
        return image;
    }

    /// <summary>The widest glyph of the game's font is 1.07 of its size, and its lines are 1.15 apart; this leaves room over both.</summary>
    private const float MostGlyphWidth = 1.25f, MostLineHeight = 1.25f;

    /// <summary>
    /// The largest picture the text can come out as, worked out without the font (so without Skia): every
    /// character as wide as the widest glyph, and every word on a line of its own where the text wraps.
    /// </summary>
    public static (int width, int height) MostSize(string text, float pixelSize, float wrapPixels)
    {
        var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var longest = paragraphs.Max(p => p.Length);
        var lines = wrapPixels > 0 ? paragraphs.Sum(p => Math.Max(1, p.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length)) : paragraphs.Length;
        var pad = Pad(pixelSize);
        var width = Math.Max(1f, Math.Max(wrapPixels, longest * pixelSize * MostGlyphWidth));
        return ((int)MathF.Ceiling(width + pad * 2) + 1, (int)MathF.Ceiling(lines * pixelSize * MostLineHeight + pad * 2) + 1);
    }

    /// <summary>The clear border around the words, so antialiased edges are not cut.</summary>
    private static float Pad(float pixelSize) => MathF.Ceiling(pixelSize * 0.1f) + 1;

    // Kept out of the methods above, so that reading text from the cache never loads Skia.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SKTypeface Typeface()
    {
        lock (_gate)
            return (SKTypeface)(_typeface ??= (_fontPath is not null ? SKTypeface.FromFile(_fontPath) : null) ?? SKTypeface.Default);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private RasterImage? Draw(string text, float pixelSize, float wrapPixels, bool centred)
    {
        using var font = new SKFont(Typeface(), pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var lines = Layout(text, font, wrapPixels);
        var lineHeight = font.Spacing;
        var widths = lines.Select(l => font.MeasureText(l)).ToArray();
        var blockWidth = Math.Max(1f, wrapPixels > 0 ? Math.Max(wrapPixels, widths.Max()) : widths.Max());
        var pad = Pad(pixelSize);
        var width = (int)MathF.Ceiling(blockWidth + pad * 2);
        var height = (int)MathF.Ceiling(lineHeight * lines.Count + pad * 2);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[width * height * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), width * 4);
            if (surface is null) return null;
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var baseline = pad - font.Metrics.Ascent;
            for (var i = 0; i < lines.Count; i++)
            {
                var x = centred ? pad + (blockWidth - widths[i]) / 2 : pad;
                canvas.DrawText(lines[i], x, baseline + i * lineHeight, SKTextAlign.Left, font, paint);
            }
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        return new RasterImage(width, height, pixels);
    }

    private static List<string> Layout(string text, SKFont font, float wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (wrap <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && font.MeasureText(candidate) > wrap)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    public void Dispose()
    {
        if (_typeface is not null) DisposeTypeface();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DisposeTypeface() => ((SKTypeface)_typeface!).Dispose();
}
