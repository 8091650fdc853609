using SkiaSharp;

namespace Desktop.Tests.Support;

public static class Pixels
{
    public static int DistinctColours(SKBitmap b, int step = 2)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < b.Height; y += step)
            for (var x = 0; x < b.Width; x += step)
                seen.Add((uint)b.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>Mean difference per channel (0..255) between two pictures over a rectangle.</summary>
    public static double MeanDifference(SKBitmap a, SKBitmap b, SKRectI r)
    {
        double sum = 0;
        var n = 0;
        for (var y = Math.Max(0, r.Top); y < Math.Min(a.Height, r.Bottom); y++)
            for (var x = Math.Max(0, r.Left); x < Math.Min(a.Width, r.Right); x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n += 3;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Share of the pixels in a rectangle that are the given colour.</summary>
    public static double ShareOf(SKBitmap b, SKRectI r, SKColor colour)
    {
        int hit = 0, n = 0;
        for (var y = r.Top; y < r.Bottom; y += 2)
            for (var x = r.Left; x < r.Right; x += 2)
            {
                n++;
                var p = b.GetPixel(x, y);
                if (Math.Abs(p.Red - colour.Red) + Math.Abs(p.Green - colour.Green) + Math.Abs(p.Blue - colour.Blue) < 12) hit++;
            }
        return n == 0 ? 0 : hit / (double)n;
    }

    /// <summary>
    /// How crisp the edges are: the mean squared step between neighbouring pixels (grey levels). A picture that
    /// was stretched from half its size spreads each edge over two pixels and scores about half of a sharp one.
    /// </summary>
    public static double EdgeEnergy(SKBitmap b)
    {
        double sum = 0;
        long n = 0;
        var grey = new float[b.Width];
        var above = new float[b.Width];
        for (var y = 0; y < b.Height; y++)
        {
            for (var x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                grey[x] = 0.299f * p.Red + 0.587f * p.Green + 0.114f * p.Blue;
                if (x > 0) { var d = grey[x] - grey[x - 1]; sum += d * d; n++; }
                if (y > 0) { var d = grey[x] - above[x]; sum += d * d; n++; }
            }
            (grey, above) = (above, grey);
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>The picture smoothly resized (bilinear), as a screen would stretch it.</summary>
    public static SKBitmap Resized(SKBitmap b, int width, int height) =>
        b.Resize(new SKImageInfo(width, height, b.ColorType, b.AlphaType), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
        ?? throw new InvalidOperationException("the picture could not be resized");
}
