using System.Collections.Concurrent;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Textures of lines of text, one per text, pixel size, wrap width and alignment. A line not drawn for
/// <see cref="UnusedFrames"/> frames (an old countdown number) is let go; the look runs every
/// <see cref="SweepFrames"/> frames, so a steady frame does no work for it. Main thread only, but for
/// <see cref="TextAhead"/>.
/// </summary>
public sealed class TextTextures : IDisposable
{
    /// <summary>Frames between two looks for lines no longer drawn (two seconds at 60 frames a second).</summary>
    public const int SweepFrames = 120;

    /// <summary>A line not drawn for this many frames (four seconds at 60 frames a second) is let go.</summary>
    public const int UnusedFrames = 240;

    private readonly record struct TextKey(string Text, int PixelSize, int Wrap, bool Centred);

    private readonly TextRasterizer _rasterizer;
    private readonly Dictionary<TextKey, (Texture2D texture, long lastUsed)> _text = new();
    private readonly List<TextKey> _stale = new();
    // Text rasterised before the window opened, for the first frame; what it did not draw is let go after it.
    private readonly ConcurrentDictionary<TextKey, RasterImage> _ahead = new();
    private long _frame;

    public TextTextures(TextRasterizer rasterizer) => _rasterizer = rasterizer;

    public int Count => _text.Count;

    /// <summary>The pixel bytes of every line's texture.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var (t, _) in _text.Values) bytes += TextureCache.BytesOf(t);
            return bytes;
        }
    }

    private static TextKey KeyOf(string text, float pixelSize, float wrapPixels, bool centred) =>
        new(text, Math.Max(1, (int)MathF.Round(pixelSize)), (int)MathF.Round(wrapPixels), centred);

    /// <summary>Rasterises a text now (on a worker, before the window opens) for <see cref="Texture"/> to upload when it is first drawn.</summary>
    public void TextAhead(string text, float pixelSize, float wrapPixels, bool centred)
    {
        var key = KeyOf(text, pixelSize, wrapPixels, centred);
        if (!_ahead.ContainsKey(key) && _rasterizer.Rasterize(text, key.PixelSize, key.Wrap, centred) is { } image) _ahead.TryAdd(key, image);
    }

    /// <summary>The line's texture; null when it has nothing to draw.</summary>
    public unsafe Texture2D? Texture(string text, float pixelSize, float wrapPixels, bool centred)
    {
        var key = KeyOf(text, pixelSize, wrapPixels, centred);
        if (_text.TryGetValue(key, out var entry))
        {
            _text[key] = (entry.texture, _frame);
            return entry.texture;
        }
        var image = !_ahead.IsEmpty && _ahead.TryRemove(key, out var ahead) ? ahead : _rasterizer.Rasterize(text, key.PixelSize, key.Wrap, centred);
        if (image is null) return null;
        Texture2D tex;
        fixed (byte* data = image.Pixels) tex = TextureCache.NewTexture(data, image.Width, image.Height, 1);
        _text[key] = (tex, _frame);
        return tex;
    }

    /// <summary>Once a frame: text that has not been drawn for a while is let go.</summary>
    public void EndFrame()
    {
        if (!_ahead.IsEmpty) _ahead.Clear();
        _frame++;
        if (_frame % SweepFrames != 0) return;
        _stale.Clear();
        foreach (var (key, entry) in _text)
            if (_frame - entry.lastUsed > UnusedFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            Raylib.UnloadTexture(_text[key].texture);
            _text.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var t in _text.Values) Raylib.UnloadTexture(t.texture);
        _text.Clear();
    }
}
