using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Desktop.Rendering;

/// <summary>Premultiplied RGBA pixels, rows top to bottom.</summary>
public sealed record RasterImage(int Width, int Height, byte[] Pixels);

/// <summary>
/// Turns SVG files into pixels with Svg.Skia. Each file is parsed once into a picture and kept until
/// <see cref="Forget"/> (once a scene's textures exist); drawing a picture at a size is safe from several
/// threads, so a scene's art can be rasterised in parallel and only the upload waits for the main thread.
/// Skia and the SVG reader are loaded with the first file parsed: a start whose pictures all come from the
/// disk cache never loads them.
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    /// <summary>
    /// Goes up whenever the same file and size could come out as other pixels, or the disk cache keeps them
    /// another way (it keys the disk cache: 2 keeps the smaller levels in the entry).
    /// </summary>
    public const int Version = 2;

    // Holds the pictures as objects, so that making a rasteriser loads nothing of Skia.
    private readonly ConcurrentDictionary<string, Lazy<object?>> _pictures = new(StringComparer.Ordinal);
    private int _parsed;
    private readonly Action<string> _warn;

    public SvgRasterizer(Action<string> warn) => _warn = warn;

    /// <summary>The parsed picture of a file, or null (with one warning) when the file cannot be read.</summary>
    public SKPicture? Picture(string path) =>
        (SKPicture?)_pictures.GetOrAdd(path, p => new Lazy<object?>(() => Load(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>How many parsed pictures are held.</summary>
    public int PictureCount => _pictures.Count;

    /// <summary>How many files were parsed since the rasteriser was made (a start served by the disk cache parses none).</summary>
    public int ParsedCount => _parsed;

    /// <summary>How many times pixels were drawn from a parsed file.</summary>
    public int RasterizedCount => _rasterized;
    private int _rasterized;

    /// <summary>Lets go of every parsed picture (they are parsed again if ever needed). Not while rasterising.</summary>
    public void Forget()
    {
        if (_pictures.IsEmpty) return;
        DisposePictures();
        _pictures.Clear();
    }

    /// <summary>
    /// Lets go of every parsed picture and of what Skia keeps besides them (its caches of glyphs and resources), once
    /// pictures were drawn here; a start or a play whose pictures all come from the seed or the cache never loads Skia,
    /// and nothing here loads it either. Not while rasterising.
    /// </summary>
    public void LetGo()
    {
        var drew = _rasterized != _rasterizedAtLetGo;
        _rasterizedAtLetGo = _rasterized;
        Forget();
        if (drew) PurgeSkia();
    }

    private int _rasterizedAtLetGo;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PurgeSkia() => SKGraphics.PurgeAllCaches();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DisposePictures()
    {
        foreach (var lazy in _pictures.Values)
            if (lazy.IsValueCreated) ((SKPicture?)lazy.Value)?.Dispose();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Disposing the loader would free the picture it returns, which this rasterizer keeps and disposes itself; the loader holds nothing else outside the .NET heap.")]
    private SKPicture? Load(string path)
    {
        Interlocked.Increment(ref _parsed);
        try
        {
            var svg = new SKSvg();
            var picture = svg.Load(path);
            if (picture is null) _warn($"The art file {path} has nothing to draw; check that it is a valid SVG.");
            return picture;
        }
        catch (Exception e)
        {
            // A broken picture must not stop a child's game: it draws nothing.
            _warn($"The art file {path} could not be read ({e.Message}); it draws nothing until it is fixed.");
            return null;
        }
    }

    /// <summary>Draws the whole picture into exactly width x height pixels.</summary>
    public RasterImage? Rasterize(string path, int width, int height)
    {
        var picture = Picture(path);
        if (picture is null || width <= 0 || height <= 0) return null;
        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[width * height * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), width * 4);
            if (surface is null) return null;
            // A new array is already all transparent.
            var canvas = surface.Canvas;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        Interlocked.Increment(ref _rasterized);
        return new RasterImage(width, height, pixels);
    }

    public void Dispose() => Forget();
}
