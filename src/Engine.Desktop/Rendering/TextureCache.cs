using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Textures of the game's art and text on the graphics card. One texture per art name, rasterised at the
/// size it is drawn in window pixels; when a sprite is later drawn larger (a pulse, a zoom, a bigger window),
/// the art is rasterised again with some room to grow and the old texture goes. Smaller draws use mipmaps.
/// Pixels come from the disk cache when it has them; nothing is kept on this side once uploaded.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>A texture may be drawn this much larger than its pixels (rounding) before it is redone.</summary>
    public const float UpscaleSlack = 1.02f;

    /// <summary>Art found drawn larger than its texture gets this much room, so a pulsing button is redone once.</summary>
    public const float Headroom = 1.25f;

    public const int MaxSide = 4096;

    /// <summary>Art made while drawing takes a size kept in the disk cache up to this much larger than it needs.</summary>
    public const float NearSizeRatio = 1.5f;

    private readonly Dictionary<string, Texture2D> _art = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    // Art of one colour, kept tiny: it covers any size (see MipChain.Flat).
    private readonly HashSet<string> _flat = new(StringComparer.Ordinal);
    private readonly Dictionary<TextKey, (Texture2D texture, long lastUsed)> _text = new();
    private readonly List<TextKey> _stale = new();
    private readonly SvgRasterizer _svg;
    private readonly TextRasterizer _textRasterizer;
    private readonly RasterCache? _disk;
    private readonly List<string> _unused = new();
    private long _frame;

    public TextureCache(SvgRasterizer svg, TextRasterizer text, RasterCache? disk = null)
    {
        _svg = svg;
        _textRasterizer = text;
        _disk = disk;
    }

    public int ArtTextureCount => _art.Count;
    public int TextTextureCount => _text.Count;

    /// <summary>The pixel bytes of every texture held (art, words and spares, levels included): what a driver keeps for them.</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var t in _art.Values) bytes += BytesOf(t);
            foreach (var (t, _) in _text.Values) bytes += BytesOf(t);
            foreach (var t in _spares) bytes += BytesOf(t);
            return bytes;
        }
    }

    private static long BytesOf(Texture2D t) => t.Mipmaps > 1 ? MipChain.ByteCount(t.Width, t.Height) : 4L * t.Width * t.Height;

    /// <summary>
    /// While set, art is drawn with the texture it has even where it is drawn a little larger (the last picture
    /// of a scene, kept over a change, is not worth rasterising a pulse for).
    /// </summary>
    public bool AsIs { get; set; }
    public int RasterizeCount { get; private set; }

    /// <summary>How many pictures came from the disk cache instead of the rasteriser.</summary>
    public int FromDisk => _fromDisk;
    private int _fromDisk;

    /// <summary>The art names that have a texture now.</summary>
    public IEnumerable<string> ArtNames => _art.Keys;

    /// <summary>
    /// The pixels of an art file at a size with their smaller levels: from the disk cache when it holds a good
    /// entry, otherwise drawn from the SVG and handed to the disk cache on a worker thread. Safe from several threads.
    /// </summary>
    public MipChain? Pixels(string path, int width, int height)
    {
        if (_disk?.Load(path, width, height) is { } cached)
        {
            Interlocked.Increment(ref _fromDisk);
            return MipChain.Flatten(cached);
        }
        return Drawn(path, width, height) is { } image ? MipChain.For(image) : null;
    }

    /// <summary>
    /// The art drawn from its SVG, and handed to the disk cache on a worker thread (which makes the entry's smaller
    /// levels itself: the chain made here is freed once its texture is up, perhaps before the entry is written).
    /// </summary>
    private RasterImage? Drawn(string path, int width, int height)
    {
        var image = _svg.Rasterize(path, width, height);
        if (image is not null && _disk?.Folder is not null) Task.Run(() => _disk.Store(path, image));
        return image;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<MipChain?>> _ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading, on worker threads, the pictures the last start's first scene used, from the disk cache
    /// (the window can open meanwhile). It touches no window and says nothing: a bad entry is simply not used.
    /// </summary>
    public int ReadAhead()
    {
        if (_disk is null) return 0;
        var list = _disk.LoadStartList();
        foreach (var (name, hash, w, h) in list)
            _ahead.TryAdd(name, Task.Run(() => _disk.Load(hash, w, h) is { } chain ? MipChain.Flatten(chain) : null));
        return list.Count;
    }

    // Pictures a warm-up made before the window opened; counted (from the cache or not) when they were made.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, MipChain> _madeAhead = new(StringComparer.Ordinal);

    /// <summary>Takes a picture made elsewhere, for <see cref="Chain"/> to hand out when that art is asked for at that size.</summary>
    public void ReadAhead(string path, int width, int height, MipChain picture)
    {
        if (_disk?.EntryName(path, width, height) is { } entry) _madeAhead.TryAdd(entry, picture);
    }

    /// <summary>
    /// The pixels of an art file at a size with its smaller levels, waiting for the read-ahead when it has them,
    /// else from <see cref="Pixels"/>. Safe from several threads.
    /// </summary>
    public MipChain? Chain(string path, int width, int height)
    {
        if ((!_ahead.IsEmpty || !_madeAhead.IsEmpty) && _disk?.EntryName(path, width, height) is { } entry)
        {
            if (_madeAhead.TryRemove(entry, out var made)) return made;
            if (_ahead.TryRemove(entry, out var read) && read.Result is { } chain)
            {
                Interlocked.Increment(ref _fromDisk);
                return chain;
            }
        }
        return Pixels(path, width, height);
    }

    /// <summary>Keeps, on a worker thread, which pictures a scene used, for the next start's read-ahead.</summary>
    public void SaveStartList((string path, (int width, int height) size)[] pictures)
    {
        if (_disk?.Folder is null) return;
        var disk = _disk;
        Task.Run(() => disk.SaveStartList(pictures.Select(p => disk.EntryName(p.path, p.size.width, p.size.height)).OfType<string>().ToArray()));
    }

    /// <summary>Hashes the art files ahead for the disk cache's look-ups (see <see cref="RasterCache.HashAhead"/>).</summary>
    public void HashAhead(IEnumerable<string> artPaths) => _disk?.HashAhead(artPaths);

    /// <summary>Drops what the read-ahead made that the first scene did not ask for.</summary>
    public void EndReadAhead()
    {
        foreach (var read in _ahead.Values)
            if (read.IsCompletedSuccessfully) read.Result?.Dispose();
        _ahead.Clear();
        foreach (var made in _madeAhead.Values) made.Dispose();
        _madeAhead.Clear();
    }

    /// <summary>
    /// Lets go of the art textures not named in <paramref name="keep"/> (the scene just loaded does not use them).
    /// Those whose size is one of <paramref name="spareSizes"/> (once for each time it is named) are kept aside
    /// instead, with their full levels, for the next uploads of that size to refill, until <see cref="DropSpares"/>.
    /// </summary>
    public int ReleaseExcept(IReadOnlySet<string> keep, IEnumerable<(int width, int height)>? spareSizes = null)
    {
        _unused.Clear();
        foreach (var name in _art.Keys)
            if (!keep.Contains(name)) _unused.Add(name);
        _spareRoom.Clear();
        if (_unused.Count > 0 && spareSizes is not null)
            foreach (var size in spareSizes)
                _spareRoom[size] = _spareRoom.GetValueOrDefault(size) + 1;
        foreach (var name in _unused)
        {
            var tex = _art[name];
            var size = (tex.Width, tex.Height);
            if (!_flat.Contains(name) && tex.Mipmaps == MipChain.LevelCount(tex.Width, tex.Height) && _spareRoom.GetValueOrDefault(size) is > 0 and var room)
            {
                _spareRoom[size] = room - 1;
                _spares.Add(tex);
            }
            else Raylib.UnloadTexture(tex);
            _art.Remove(name);
            _flat.Remove(name);
        }
        return _unused.Count;
    }

    private readonly Dictionary<(int, int), int> _spareRoom = new();

    private readonly List<Texture2D> _spares = new();

    /// <summary>How many old textures wait to be written into.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>How many textures uploads refilled instead of making new ones.</summary>
    public int Refilled { get; private set; }

    /// <summary>Lets go of the spare textures no upload has taken.</summary>
    public void DropSpares()
    {
        foreach (var t in _spares) Raylib.UnloadTexture(t);
        _spares.Clear();
    }

    /// <summary>A new texture of at least this many bytes (about 700x700 with its levels) is made empty first, in a turn of its own.</summary>
    public const long RoomBytes = 2L * 1024 * 1024;

    /// <summary>
    /// Whether the chain would need a new texture of its own that is worth making empty first (see
    /// <see cref="MakeRoom"/>): large, with no spare of its size and levels, and refilling possible.
    /// </summary>
    public bool NeedsRoom(MipChain chain)
    {
        if (chain.Flat || chain.Length < RoomBytes || !TextureRefill.Available) return false;
        foreach (var spare in _spares)
            if (spare.Width == chain.Width && spare.Height == chain.Height && spare.Mipmaps == chain.Levels) return false;
        return true;
    }

    /// <summary>
    /// Makes an empty texture of the chain's size and levels and sets it aside as a spare, for the chain's upload
    /// to refill: a software driver spends most of a new texture's upload on getting its memory, and this way
    /// that happens apart from the writing of the pixels. The chain itself is not touched.
    /// </summary>
    public unsafe void MakeRoom(MipChain chain)
    {
        var id = Rlgl.LoadTexture(null, chain.Width, chain.Height, PixelFormat.UncompressedR8G8B8A8, chain.Levels);
        if (id == 0) return;
        var tex = new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _spares.Add(tex);
    }

    private readonly record struct TextKey(string Text, int PixelSize, int Wrap, bool Centred);

    /// <summary>The size in pixels that art of this aspect gets when it must cover at least the given size (times the headroom).</summary>
    public static (int width, int height) TargetSize(float artWidth, float artHeight, float drawnWidth, float drawnHeight, float headroom = 1f)
    {
        var scale = Math.Max(drawnWidth / Math.Max(artWidth, 1e-3f), drawnHeight / Math.Max(artHeight, 1e-3f)) * headroom;
        var w = artWidth * scale;
        var h = artHeight * scale;
        if (headroom > 1f && w > 0)
        {
            // Grown sizes go up in steps, so a pulse does not leave a trail of sizes in the disk cache.
            var stepped = MathF.Ceiling(w / 32f) * 32f;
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

    /// <summary>The art's texture for drawing at that pixel size; null for missing or broken art.</summary>
    public Texture2D? Art(string name, string path, float artWidth, float artHeight, float drawnWidth, float drawnHeight)
    {
        var known = _art.TryGetValue(name, out var tex);
        if (known && (_flat.Contains(name) || Covers(tex.Width, tex.Height, drawnWidth, drawnHeight) || AsIs)) return tex;
        if (_broken.Contains(name)) return known ? tex : null;
        // Art that outgrows its texture is drawn larger than at rest (a pulse, a zoom): give it room to grow.
        var (w, h) = TargetSize(artWidth, artHeight, drawnWidth, drawnHeight, known ? Headroom : 1f);
        // A size met while growing depends on the frame it was met in; a kept one a little larger does as well
        // and needs no rasterising (nor Skia) at all.
        if (_disk?.Covering(path, w, h, NearSizeRatio) is { } near) (w, h) = near;
        // Read straight into a mip block (no pixel array left for the collector) and freed once uploaded.
        var chain = Chain(path, w, h);
        if (chain is null)
        {
            _broken.Add(name);
            return _art.TryGetValue(name, out var kept) ? kept : null;
        }
        return Upload(name, chain);
    }

    /// <summary>Whether the art needs rasterising to be drawn at that size.</summary>
    public bool Needs(string name, float drawnWidth, float drawnHeight) =>
        !_broken.Contains(name) && !(_art.TryGetValue(name, out var tex) && (_flat.Contains(name) || Covers(tex.Width, tex.Height, drawnWidth, drawnHeight)));

    /// <summary>Takes pixels rasterised elsewhere (the scene's warm-up on worker threads).</summary>
    public Texture2D Upload(string name, RasterImage image) => Upload(name, MipChain.For(image));

    /// <summary>Takes a picture whose smaller levels were made elsewhere; its block is freed once it is up.</summary>
    public unsafe Texture2D Upload(string name, MipChain chain)
    {
        if (_art.Remove(name, out var previous)) Raylib.UnloadTexture(previous);
        var tex = Refill(chain) ?? ToTexture(chain.Pointer, chain.Width, chain.Height, chain.Levels);
        chain.Dispose();
        _art[name] = tex;
        if (chain.Flat) _flat.Add(name); else _flat.Remove(name);
        RasterizeCount++;
        return tex;
    }

    /// <summary>A spare texture of the chain's size and levels with the chain's pixels in it, or null when there is none.</summary>
    private Texture2D? Refill(MipChain chain)
    {
        for (var i = 0; i < _spares.Count; i++)
        {
            var spare = _spares[i];
            if (spare.Width != chain.Width || spare.Height != chain.Height || spare.Mipmaps != chain.Levels) continue;
            if (!TextureRefill.Fill(spare, chain)) return null;
            _spares.RemoveAt(i);
            Refilled++;
            return spare;
        }
        return null;
    }

    private static TextKey KeyOf(string text, float pixelSize, float wrapPixels, bool centred) =>
        new(text, Math.Max(1, (int)MathF.Round(pixelSize)), (int)MathF.Round(wrapPixels), centred);

    // Text rasterised before the window opened, for the first frame; what it did not draw is let go after it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<TextKey, RasterImage> _textAhead = new();

    /// <summary>Rasterises a text now (on a worker, before the window opens) for <see cref="Text"/> to upload when it is first drawn.</summary>
    public void TextAhead(string text, float pixelSize, float wrapPixels, bool centred)
    {
        var key = KeyOf(text, pixelSize, wrapPixels, centred);
        if (!_textAhead.ContainsKey(key) && _textRasterizer.Rasterize(text, key.PixelSize, key.Wrap, centred) is { } image) _textAhead.TryAdd(key, image);
    }

    public Texture2D? Text(string text, float pixelSize, float wrapPixels, bool centred)
    {
        var key = KeyOf(text, pixelSize, wrapPixels, centred);
        if (_text.TryGetValue(key, out var entry))
        {
            _text[key] = (entry.texture, _frame);
            return entry.texture;
        }
        var image = !_textAhead.IsEmpty && _textAhead.TryRemove(key, out var ahead) ? ahead : _textRasterizer.Rasterize(text, key.PixelSize, key.Wrap, centred);
        if (image is null) return null;
        var tex = ToTexture(image, mipmaps: false);
        _text[key] = (tex, _frame);
        return tex;
    }

    /// <summary>Once a frame: text that has not been drawn for a while (an old countdown) is let go.</summary>
    public void EndFrame()
    {
        if (!_textAhead.IsEmpty) _textAhead.Clear();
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
        if (mipmaps)
        {
            using var chain = MipChain.Build(image);
            return ToTexture(chain.Pointer, chain.Width, chain.Height, chain.Levels);
        }
        fixed (byte* data = image.Pixels) return ToTexture(data, image.Width, image.Height, 1);
    }

    private static unsafe Texture2D ToTexture(byte* data, int width, int height, int levels)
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
        Raylib.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        DropSpares();
        foreach (var t in _art.Values) Raylib.UnloadTexture(t);
        foreach (var t in _text.Values) Raylib.UnloadTexture(t.texture);
        _art.Clear();
        _text.Clear();
    }
}
