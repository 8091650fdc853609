using SkiaSharp;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Lays out and draws text in the game's one font into white premultiplied pixels; the renderer tints
/// them with the label's colour. Words wrap at the given width; a single word longer than the width
/// stays whole on its own line.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private readonly SKTypeface _typeface;

    public TextRasterizer(string? fontPath)
    {
        _typeface = (fontPath is not null && File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : null) ?? SKTypeface.Default;
    }

    public RasterImage? Rasterize(string text, float pixelSize, float wrapPixels, bool centred)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return null;
        using var font = new SKFont(_typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var lines = Layout(text, font, wrapPixels);
        var lineHeight = font.Spacing;
        var widths = lines.Select(l => font.MeasureText(l)).ToArray();
        var blockWidth = Math.Max(1f, wrapPixels > 0 ? Math.Max(wrapPixels, widths.Max()) : widths.Max());
        var pad = MathF.Ceiling(pixelSize * 0.1f) + 1;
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

    public void Dispose() => _typeface.Dispose();
}
