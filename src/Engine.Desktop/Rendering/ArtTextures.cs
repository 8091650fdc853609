using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The art's textures on the graphics card, one per art name, rasterised at the size it is drawn in window
/// pixels; when a sprite is later drawn larger (a pulse, a zoom, a bigger window), the art is made again with
/// some room to grow and the old texture goes. Smaller draws use the levels. Over a scene change the old scene's
/// textures of the sizes the new one needs are kept aside as spares, for the new pictures to be written into
/// (<see cref="TextureRefill"/>). Main thread only.
/// </summary>
public sealed class ArtTextures : IDisposable
{
    /// <summary>A new texture of at least this many bytes (about 700x700 with its levels) is made empty first, in a turn of its own.</summary>
    public const long RoomBytes = 2L * 1024 * 1024;

    private readonly ArtSource _source;
    private readonly Dictionary<string, Texture2D> _art = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    // Art of one colour, kept tiny: it covers any size (see MipChain.Flat).
    private readonly HashSet<string> _flat = new(StringComparer.Ordinal);
    private readonly List<string> _unused = new();
    private readonly Dictionary<(int, int), int> _spareRoom = new();
    private readonly List<Texture2D> _spares = new();

    public ArtTextures(ArtSource source) => _source = source;

    public int Count => _art.Count;

    /// <summary>The art names that have a texture now.</summary>
    public IEnumerable<string> Names => _art.Keys;

    /// <summary>How many old textures wait to be written into.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>How many textures uploads refilled instead of making new ones.</summary>
    public int Refilled { get; private set; }

    /// <summary>The pixel bytes of the art's textures and the spares, levels included.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var t in _art.Values) bytes += TextureCache.BytesOf(t);
            foreach (var t in _spares) bytes += TextureCache.BytesOf(t);
            return bytes;
        }
    }

    /// <summary>
    /// While set, art is drawn with the texture it has even where it is drawn a little larger (the last picture
    /// of a scene, kept over a change, is not worth rasterising a pulse for).
    /// </summary>
    public bool AsIs { get; set; }

    /// <summary>The art's texture for drawing at that pixel size; null for missing or broken art.</summary>
    public Texture2D? Texture(string name, string path, float artWidth, float artHeight, float drawnWidth, float drawnHeight)
    {
        var known = _art.TryGetValue(name, out var tex);
        if (known && (_flat.Contains(name) || TextureCache.Covers(tex.Width, tex.Height, drawnWidth, drawnHeight) || AsIs)) return tex;
        if (_broken.Contains(name)) return known ? tex : null;
        // Art that outgrows its texture is drawn larger than at rest (a pulse, a zoom): give it room to grow.
        var (w, h) = TextureCache.TargetSize(artWidth, artHeight, drawnWidth, drawnHeight, known ? TextureCache.Headroom : 1f);
        // A size met while growing depends on the frame it was met in; a kept one a little larger does as well
        // and needs no rasterising (nor Skia) at all.
        if (_source.Covering(path, w, h, TextureCache.NearSizeRatio) is { } near) (w, h) = near;
        // Read straight into a mip block (no pixel array left for the collector) and freed once uploaded.
        var chain = _source.Chain(path, w, h);
        if (chain is null)
        {
            _broken.Add(name);
            return _art.TryGetValue(name, out var kept) ? kept : null;
        }
        return Upload(name, chain);
    }

    /// <summary>Whether the art needs rasterising to be drawn at that size.</summary>
    public bool Needs(string name, float drawnWidth, float drawnHeight) =>
        !_broken.Contains(name) && !(_art.TryGetValue(name, out var tex) && (_flat.Contains(name) || TextureCache.Covers(tex.Width, tex.Height, drawnWidth, drawnHeight)));

    /// <summary>Takes pixels rasterised elsewhere.</summary>
    public Texture2D Upload(string name, RasterImage image) => Upload(name, MipChain.For(image));

    /// <summary>Takes a picture whose smaller levels were made elsewhere; its block is freed once it is up.</summary>
    public unsafe Texture2D Upload(string name, MipChain chain)
    {
        if (_art.Remove(name, out var previous)) Raylib.UnloadTexture(previous);
        var tex = Refill(chain) ?? TextureCache.NewTexture(chain.Pointer, chain.Width, chain.Height, chain.Levels);
        chain.Dispose();
        _art[name] = tex;
        if (chain.Flat) _flat.Add(name); else _flat.Remove(name);
        return tex;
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

    /// <summary>Lets go of the spare textures no upload has taken.</summary>
    public void DropSpares()
    {
        foreach (var t in _spares) Raylib.UnloadTexture(t);
        _spares.Clear();
    }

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
        TextureCache.Sample(tex);
        _spares.Add(tex);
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

    public void Dispose()
    {
        DropSpares();
        foreach (var t in _art.Values) Raylib.UnloadTexture(t);
        _art.Clear();
    }
}
