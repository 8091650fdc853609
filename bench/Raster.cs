using System.Diagnostics;
using Engine.Desktop.Rendering;
using Engine.Graphics;
using Engine.Hosting;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>raster</c>: every picture in assets/art turned into pixels once, at the size it has in a 1500 x 1000 window,
/// parsing included (a fresh start): one thread, and spread over worker threads as after a scene load.
/// </summary>
internal static class Raster
{
    public static int Run(string[] args)
    {
        var folder = HeadlessHost.FindAssets("art")!;
        var library = new ArtLibrary(folder);
        var art = library.Names.Order(StringComparer.Ordinal).Select(library.Info).ToArray();
        // The first round pays for loading Skia and the JIT; it is not counted.
        OneThread(art);
        var runs = (int)Number(args, "--runs", 5);
        var one = new List<double>();
        var par = new List<double>();
        long bytes = 0;
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetTotalAllocatedBytes(true);
            one.Add(OneThread(art));
            bytes = GC.GetTotalAllocatedBytes(true) - before;
            par.Add(Parallel(art));
        }
        Console.WriteLine($"rasterising all {art.Length} pictures, median of {runs}: one thread {F(Median(one), "0")} ms ({F(bytes / 1048576.0, "0")} MB allocated), parallel {F(Median(par), "0")} ms");

        // A warm start: the same pixels read back from the disk cache (checked, as the game checks them).
        var folder2 = Directory.CreateTempSubdirectory("ttw-raster-").FullName;
        var disk = new RasterCache(folder2, Console.Error.WriteLine, long.MaxValue);
        using (var svg = new SvgRasterizer(_ => { }))
            foreach (var a in art) { var (w, h) = Size(a); if (svg.Rasterize(a.Path, w, h) is { } image) disk.Store(a.Path, image); }
        var warm = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            foreach (var a in art) { var (w, h) = Size(a); disk.Load(a.Path, w, h)?.Dispose(); }
            warm.Add(sw.Elapsed.TotalMilliseconds);
            bytes = GC.GetTotalAllocatedBytes(true) - before;
        }
        // The entries keep the smaller texture levels too, so this is all a warm start does before uploading.
        Console.WriteLine($"warm (from the disk cache, with the smaller texture levels), one thread: {F(Median(warm), "0")} ms ({F(bytes / 1048576.0, "0")} MB allocated, {disk.Hits / runs} of {art.Length} found)");
        Directory.Delete(folder2, recursive: true);
        return 0;
    }

    private static (int w, int h) Size(ArtLibrary.ArtInfo a) => TextureCache.TargetSize(a.Width, a.Height, a.Width, a.Height);

    private static double OneThread(ArtLibrary.ArtInfo[] art)
    {
        var sw = Stopwatch.StartNew();
        using var svg = new SvgRasterizer(_ => { });
        foreach (var a in art) { var (w, h) = Size(a); svg.Rasterize(a.Path, w, h); }
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Parallel(ArtLibrary.ArtInfo[] art)
    {
        var sw = Stopwatch.StartNew();
        using var svg = new SvgRasterizer(_ => { });
        System.Threading.Tasks.Parallel.ForEach(art, a => { var (w, h) = Size(a); svg.Rasterize(a.Path, w, h); });
        return sw.Elapsed.TotalMilliseconds;
    }
}
