using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Textures of the game's art and text on the graphics card. One texture per art name, rasterised at the
/// size it is drawn in window pixels; when a sprite is later drawn clearly larger (a resize, a zoom), the
/// art is rasterised again at the new size and the old texture goes. Smaller draws use mipmaps.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>A texture may be drawn this much larger than its pixels before it is redone.</summary>
    public const float UpscaleSlack = 1.1f;

    /// <summary>New textures get this much room to grow, so a pulsing button is rasterised once.</summary>
    public const float Headroom = 1.2f;

    public const int MaxSide = 4096;

    private readonly Dictionary<string, Texture2D> _art = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private readonly Dictionary<TextKey, (Texture2D texture, long lastUsed)> _text = new();
    private readonly List<TextKey> _stale = new();
    private readonly SvgRasterizer _svg;
    private readonly TextRasterizer _textRasterizer;
    private long _frame;

    public TextureCache(SvgRasterizer svg, TextRasterizer text)
    {
        _svg = svg;
        _textRasterizer = text;
    }

    public int ArtTextureCount => _art.Count;
    public int RasterizeCount { get; private set; }

    private readonly record struct TextKey(string Text, int PixelSize, int Wrap, bool Centred);

    /// <summary>The size in pixels that art of this aspect gets when it must cover at least the given size.</summary>
    public static (int width, int height) TargetSize(float artWidth, float artHeight, float drawnWidth, float drawnHeight)
    {
        var scale = Math.Max(drawnWidth / Math.Max(artWidth, 1e-3f), drawnHeight / Math.Max(artHeight, 1e-3f)) * Headroom;
        var w = artWidth * scale;
        var h = artHeight * scale;
        var fit = Math.Min(1f, MaxSide / Math.Max(w, h));
        return (Math.Max(2, (int)MathF.Ceiling(w * fit)), Math.Max(2, (int)MathF.Ceiling(h * fit)));
    }

    /// <summary>Whether a texture of this size still looks sharp drawn at that size.</summary>
    public static bool Covers(int texWidth, int texHeight, float drawnWidth, float drawnHeight) =>
        texWidth * UpscaleSlack >= drawnWidth && texHeight * UpscaleSlack >= drawnHeight
        || texWidth >= MaxSide || texHeight >= MaxSide;

    /// <summary>The art's texture for drawing at that pixel size; null for missing or broken art.</summary>
    public Texture2D? Art(string name, string path, float artWidth, float artHeight, float drawnWidth, float drawnHeight)
    {
        if (_art.TryGetValue(name, out var tex) && Covers(tex.Width, tex.Height, drawnWidth, drawnHeight)) return tex;
        if (_broken.Contains(name)) return _art.TryGetValue(name, out var old) ? old : null;
        var (w, h) = TargetSize(artWidth, artHeight, drawnWidth, drawnHeight);
        var image = _svg.Rasterize(path, w, h);
        if (image is null)
        {
            _broken.Add(name);
            return _art.TryGetValue(name, out var kept) ? kept : null;
        }
        return Upload(name, image);
    }

    /// <summary>Whether the art needs rasterising to be drawn at that size.</summary>
    public bool Needs(string name, float drawnWidth, float drawnHeight) =>
        !_broken.Contains(name) && !(_art.TryGetValue(name, out var tex) && Covers(tex.Width, tex.Height, drawnWidth, drawnHeight));

    /// <summary>Takes pixels rasterised elsewhere (the scene's warm-up on worker threads).</summary>
    public Texture2D Upload(string name, RasterImage image)
    {
        if (_art.Remove(name, out var previous)) Raylib.UnloadTexture(previous);
        var tex = ToTexture(image, mipmaps: true);
        _art[name] = tex;
        RasterizeCount++;
        return tex;
    }

    public Texture2D? Text(string text, float pixelSize, float wrapPixels, bool centred)
    {
        var key = new TextKey(text, Math.Max(1, (int)MathF.Round(pixelSize)), (int)MathF.Round(wrapPixels), centred);
        if (_text.TryGetValue(key, out var entry))
        {
            _text[key] = (entry.texture, _frame);
            return entry.texture;
        }
        var image = _textRasterizer.Rasterize(text, key.PixelSize, key.Wrap, centred);
        if (image is null) return null;
        var tex = ToTexture(image, mipmaps: false);
        _text[key] = (tex, _frame);
        return tex;
    }

    /// <summary>Once a frame: text that has not been drawn for a while (an old countdown) is let go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (key, entry) in _text)
            if (_frame - entry.lastUsed > 240) _stale.Add(key);
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_text[key].texture);
            _text.Remove(key);
        }
    }

    private static unsafe Texture2D ToTexture(RasterImage image, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* data = image.Pixels)
        {
            var img = new Image
            {
                Data = data,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _art.Values) Raylib.UnloadTexture(t);
        foreach (var t in _text.Values) Raylib.UnloadTexture(t.texture);
        _art.Clear();
        _text.Clear();
    }
}
