using System.Collections.Concurrent;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Where an art file's pixels come from, with all their smaller levels: what was read or made ahead for the first
/// scene, else the disk cache, else the rasteriser (whose picture goes to the disk cache on a worker thread).
/// Safe from several threads.
/// </summary>
public sealed class ArtSource : IDisposable
{
    private readonly SvgRasterizer _svg;
    private readonly RasterCache? _disk;
    // The last start's first pictures, being read from the disk cache while the window opens.
    private readonly ConcurrentDictionary<string, Task<MipChain?>> _ahead = new(StringComparer.Ordinal);
    // Pictures a warm-up made before the window opened; counted (from the cache or not) when they were made.
    private readonly ConcurrentDictionary<string, MipChain> _madeAhead = new(StringComparer.Ordinal);
    private int _fromDisk;

    public ArtSource(SvgRasterizer svg, RasterCache? disk)
    {
        _svg = svg;
        _disk = disk;
    }

    /// <summary>How many pictures came from the disk cache instead of the rasteriser.</summary>
    public int FromDisk => _fromDisk;

    /// <summary>
    /// The pixels of an art file at a size with their smaller levels: from the disk cache when it holds a good
    /// entry, otherwise drawn from the SVG and handed to the disk cache on a worker thread.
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

    /// <summary>A size the disk cache keeps of that art, up to <paramref name="ratio"/> times larger than asked; null when none.</summary>
    public (int width, int height)? Covering(string path, int width, int height, float ratio) => _disk?.Covering(path, width, height, ratio);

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

    /// <summary>Takes a picture made elsewhere, for <see cref="Chain"/> to hand out when that art is asked for at that size.</summary>
    public void Offer(string path, int width, int height, MipChain picture)
    {
        if (_disk?.EntryName(path, width, height) is { } entry && _madeAhead.TryAdd(entry, picture)) return;
        picture.Dispose();
    }

    /// <summary>The pixels of an art file at a size with its smaller levels, waiting for the read-ahead when it has them, else from <see cref="Pixels"/>.</summary>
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
    public void SaveStartList(IReadOnlyList<PictureJob> pictures)
    {
        if (_disk?.Folder is null) return;
        var disk = _disk;
        Task.Run(() => disk.SaveStartList(pictures.Select(p => disk.EntryName(p.Path, p.Width, p.Height)).OfType<string>().ToArray()));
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

    public void Dispose() => EndReadAhead();
}
