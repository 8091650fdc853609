namespace Engine.Desktop.Rendering;

/// <summary>
/// A picture and all its smaller levels down to one pixel, in one array, as the graphics card takes them. Made
/// on the CPU (on the warm-up's worker threads) because a software GL driver takes far longer to make them
/// itself, on the main thread. Each level halves the one above with a 2 x 2 average, which is right for
/// premultiplied pixels.
/// </summary>
public sealed record MipChain(int Width, int Height, int Levels, byte[] Data)
{
    /// <summary>How many levels a picture of that size has, itself included, down to one pixel.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>How many bytes a picture of that size takes with all its levels.</summary>
    public static long ByteCount(int width, int height)
    {
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        return total;
    }

    /// <summary>
    /// The picture is one colour all over (a dimming veil): any size of it samples to exactly that colour, so it is
    /// kept as a tiny texture that covers every size it is drawn at.
    /// </summary>
    public bool Flat { get; init; }

    /// <summary>The chain to upload for a picture: <see cref="Build"/>, or a tiny <see cref="Flat"/> one for a picture of one colour.</summary>
    public static MipChain For(RasterImage image) => OneColour(image.Pixels) is { } colour ? Tiny(colour) : Build(image);

    /// <summary>The chain itself, or a tiny <see cref="Flat"/> one when its picture is of one colour (a chain read whole from elsewhere).</summary>
    public static MipChain Flatten(MipChain chain) =>
        !chain.Flat && OneColour(chain.Data.AsSpan(0, chain.Width * chain.Height * 4)) is { } colour ? Tiny(colour) : chain;

    private static uint? OneColour(ReadOnlySpan<byte> picture)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(picture);
        return pixels.Length > 0 && pixels.IndexOfAnyExcept(pixels[0]) < 0 ? pixels[0] : null;
    }

    private static MipChain Tiny(uint colour)
    {
        var tiny = new byte[2 * 2 * 4];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tiny.AsSpan()).Fill(colour);
        return Build(new RasterImage(2, 2, tiny)) with { Flat = true };
    }

    public static MipChain Build(RasterImage image)
    {
        int w = image.Width, h = image.Height;
        var levels = LevelCount(w, h);
        var data = GC.AllocateUninitializedArray<byte>((int)ByteCount(w, h));
        image.Pixels.AsSpan().CopyTo(data);
        var src = 0;
        var dst = w * h * 4;
        for (var level = 1; level < levels; level++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(data.AsSpan(src, w * h * 4), w, h, data.AsSpan(dst, nw * nh * 4), nw, nh);
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return new MipChain(image.Width, image.Height, levels, data);
    }

    private static unsafe void Halve(ReadOnlySpan<byte> from, int w, int h, Span<byte> to, int nw, int nh)
    {
        fixed (byte* src = from)
        fixed (byte* dst = to)
        {
            for (var y = 0; y < nh; y++)
            {
                var row0 = src + Math.Min(2 * y, h - 1) * w * 4;
                var row1 = src + Math.Min(2 * y + 1, h - 1) * w * 4;
                var o = dst + y * nw * 4;
                for (var x = 0; x < nw; x++)
                {
                    var a = 2 * x * 4;
                    // An odd last column (or a one-pixel-wide level) repeats its own pixel.
                    var b = 2 * x + 1 < w ? a + 4 : a;
                    o[0] = (byte)((row0[a] + row0[b] + row1[a] + row1[b] + 2) >> 2);
                    o[1] = (byte)((row0[a + 1] + row0[b + 1] + row1[a + 1] + row1[b + 1] + 2) >> 2);
                    o[2] = (byte)((row0[a + 2] + row0[b + 2] + row1[a + 2] + row1[b + 2] + 2) >> 2);
                    o[3] = (byte)((row0[a + 3] + row0[b + 3] + row1[a + 3] + row1[b + 3] + 2) >> 2);
                    o += 4;
                }
            }
        }
    }
}
