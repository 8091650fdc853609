using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Textures of the game's art and text on the graphics card, in three parts: where the art's pixels come from
/// (<see cref="Source"/>: read ahead, the disk cache or the rasteriser; nothing is kept on this side once
/// uploaded), the art's textures with their spares (<see cref="Art"/>) and the lines of text (<see cref="Words"/>).
/// Here too are the size rules all of them follow.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>A texture may be drawn this much larger than its pixels (rounding) before it is redone.</summary>
    public const float UpscaleSlack = 1.02f;

    /// <summary>Art found drawn larger than its texture gets this much room, so a pulsing button is redone once.</summary>
    public const float Headroom = 1.25f;

    /// <summary>Grown sizes go up in steps of this many pixels, so a pulse does not leave a trail of sizes in the disk cache.</summary>
    public const float GrowthStep = 32f;

    public const int MaxSide = 4096;

    /// <summary>Art made while drawing takes a size kept in the disk cache up to this much larger than it needs.</summary>
    public const float NearSizeRatio = 1.5f;

    public TextureCache(SvgRasterizer svg, TextRasterizer text, RasterCache? disk = null)
    {
        Source = new ArtSource(svg, disk);
        Art = new ArtTextures(Source);
        Words = new TextTextures(text);
    }

    public ArtSource Source { get; }
    public ArtTextures Art { get; }
    public TextTextures Words { get; }

    /// <summary>The pixel bytes of every texture held (art, words and spares, levels included): what a driver keeps for them.</summary>
    public long TextureBytes => Art.Bytes + Words.Bytes;

    /// <summary>The size in pixels that art of this aspect gets when it must cover at least the given size (times the headroom).</summary>
    public static (int width, int height) TargetSize(float artWidth, float artHeight, float drawnWidth, float drawnHeight, float headroom = 1f)
    {
        var scale = Math.Max(drawnWidth / Math.Max(artWidth, 1e-3f), drawnHeight / Math.Max(artHeight, 1e-3f)) * headroom;
        var w = artWidth * scale;
        var h = artHeight * scale;
        if (headroom > 1f && w > 0)
        {
            var stepped = MathF.Ceiling(w / GrowthStep) * GrowthStep;
            h *= stepped / w;
            w = stepped;
        }
        var fit = Math.Min(1f, MaxSide / Math.Max(w, h));
        return (Math.Max(2, (int)MathF.Ceiling(w * fit)), Math.Max(2, (int)MathF.Ceiling(h * fit)));
    }

    /// <summary>Whether a texture of this size still looks sharp drawn at that size.</summary>
    public static bool Covers(int texWidth, int texHeight, float drawnWidth, float drawnHeight) =>
        texWidth * UpscaleSlack >= drawnWidth && texHeight * UpscaleSlack >= drawnHeight
        || texWidth >= MaxSide || texHeight >= MaxSide;

    /// <summary>The bytes a texture's pixels take on the card, its levels included.</summary>
    internal static long BytesOf(Texture2D t) => t.Mipmaps > 1 ? MipChain.ByteCount(t.Width, t.Height) : 4L * t.Width * t.Height;

    /// <summary>A new texture of RGBA pixels with that many levels, one after the other from <paramref name="data"/>.</summary>
    internal static unsafe Texture2D NewTexture(byte* data, int width, int height, int levels)
    {
        var img = new Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(img);
        Sample(tex);
        return tex;
    }

    /// <summary>How every texture is sampled: smoothly, between its levels where it has them, never wrapping round at the edges.</summary>
    internal static void Sample(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        Art.Dispose();
        Words.Dispose();
        Source.Dispose();
    }
}
