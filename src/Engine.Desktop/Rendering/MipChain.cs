using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// A picture and all its smaller levels down to one pixel, in one block, as the graphics card takes them. Made
/// on the CPU (on the warm-up's worker threads) because a software GL driver takes far longer to make them
/// itself, on the main thread. Each level halves the one above with a 2 x 2 average, which is right for
/// premultiplied pixels. The block lives outside the .NET heap and is freed as soon as the texture is up
/// (<see cref="Dispose"/>), so a scene's pixels do not wait for a collection while its textures are made.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    private byte* _data;

    private MipChain(int width, int height, int levels, long length)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Length = length;
        _data = (byte*)NativeMemory.Alloc((nuint)length);
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Bytes of all levels together.</summary>
    public long Length { get; }

    /// <summary>The first byte of the largest level; the smaller ones follow it.</summary>
    public byte* Pointer => _data != null ? _data : throw new ObjectDisposedException(nameof(MipChain));

    /// <summary>Every level's pixels, largest first.</summary>
    public ReadOnlySpan<byte> All => new(Pointer, checked((int)Length));

    /// <summary>Every level, to fill all at once (a read of a cache entry that keeps them).</summary>
    public Span<byte> Block => new(Pointer, checked((int)Length));

    /// <summary>The largest level's pixels (to fill before <see cref="MakeLevels"/>).</summary>
    public Span<byte> Top => new(Pointer, Width * Height * 4);

    /// <summary>
    /// The picture is one colour all over (a dimming veil): any size of it samples to exactly that colour, so it is
    /// kept as a tiny texture that covers every size it is drawn at.
    /// </summary>
    public bool Flat { get; private set; }

    /// <summary>The chain to upload for a picture: <see cref="Build"/>, or a tiny <see cref="Flat"/> one for a picture of one colour.</summary>
    public static MipChain For(RasterImage image) => OneColour(image.Pixels) is { } colour ? Tiny(colour) : Build(image);

    /// <summary>
    /// The chain itself, or a tiny <see cref="Flat"/> one when its picture is of one colour (a chain read whole
    /// from elsewhere); the whole chain's block is then given back at once.
    /// </summary>
    public static MipChain Flatten(MipChain chain)
    {
        if (chain.Flat || OneColour(chain.Top) is not { } colour) return chain;
        chain.Dispose();
        return Tiny(colour);
    }

    private static uint? OneColour(ReadOnlySpan<byte> picture)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(picture);
        return pixels.Length > 0 && pixels.IndexOfAnyExcept(pixels[0]) < 0 ? pixels[0] : null;
    }

    private static MipChain Tiny(uint colour)
    {
        var tiny = Allocate(2, 2);
        MemoryMarshal.Cast<byte, uint>(tiny.Top).Fill(colour);
        tiny.MakeLevels();
        tiny.Flat = true;
        return tiny;
    }

    /// <summary>Room for a picture of that size and its levels; the largest level is filled by the caller.</summary>
    public static MipChain Allocate(int width, int height) => new(width, height, LevelCount(width, height), ByteCount(width, height));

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

    public static MipChain Build(RasterImage image)
    {
        var chain = Allocate(image.Width, image.Height);
        image.Pixels.AsSpan().CopyTo(chain.Top);
        chain.MakeLevels();
        return chain;
    }

    /// <summary>Makes every smaller level from the largest one.</summary>
    public void MakeLevels()
    {
        int w = Width, h = Height;
        var data = Pointer;
        long src = 0;
        long dst = (long)w * h * 4;
        for (var level = 1; level < Levels; level++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Halve(new ReadOnlySpan<byte>(data + src, w * h * 4), w, h, new Span<byte>(data + dst, nw * nh * 4), nw, nh);
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
    }

    public void Dispose()
    {
        var data = _data;
        _data = null;
        if (data != null) NativeMemory.Free(data);
        GC.SuppressFinalize(this);
    }

    // A chain nobody uploaded (a read-ahead the scene did not ask for) still gives its block back.
    ~MipChain()
    {
        if (_data != null) NativeMemory.Free(_data);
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
