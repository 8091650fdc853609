using BenchmarkDotNet.Attributes;
using Engine.Desktop.Rendering;
using Engine.Graphics;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Turning every picture in assets/art into pixels once, at the size it has in a 1500 x 1000 window: what a
/// player waits for, spread over the scene loads. Parsing is part of it, as on a fresh start.
/// </summary>
[MemoryDiagnoser]
public class RasterBenchmarks
{
    private ArtLibrary.ArtInfo[] _art = [];

    [GlobalSetup]
    public void Setup()
    {
        var folder = HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the benchmarks.");
        var library = new ArtLibrary(folder);
        _art = library.Names.Order(StringComparer.Ordinal).Select(library.Info).ToArray();
    }

    [Benchmark]
    public long AllArtOneThread()
    {
        using var svg = new SvgRasterizer(_ => { });
        long pixels = 0;
        foreach (var a in _art) pixels += Rasterize(svg, a);
        return pixels;
    }

    /// <summary>The way a scene's art is warmed up after a load: on worker threads.</summary>
    [Benchmark]
    public long AllArtParallel()
    {
        using var svg = new SvgRasterizer(_ => { });
        long pixels = 0;
        Parallel.ForEach(_art, a => Interlocked.Add(ref pixels, Rasterize(svg, a)));
        return pixels;
    }

    private static long Rasterize(SvgRasterizer svg, ArtLibrary.ArtInfo a)
    {
        // 100 SVG units are 100 pixels in a 1500 x 1000 view.
        var (w, h) = TextureCache.TargetSize(a.Width, a.Height, a.Width, a.Height);
        return svg.Rasterize(a.Path, w, h) is { } image ? image.Pixels.LongLength / 4 : 0;
    }
}
