using System.Diagnostics;
using System.Numerics;
using Engine.Desktop.Window;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Desktop.Rendering;

/// <summary>What a scene's warm-up did: textures made for the new scene, and textures let go that it does not use.</summary>
public readonly record struct WarmUpResult(int Uploaded, int Released, int FromDisk = 0, double PixelsMs = 0, double UploadMs = 0);

/// <summary>
/// A scene's pictures: every piece of art the loaded scene shows (sprites, particle shapes, rope dots) at the size
/// it is drawn, made on worker threads (read from the disk cache or rasterised) so the first frames of a scene do
/// not stutter, and put on the graphics card on the main thread, at once (<see cref="WarmUp"/>) or over the turns
/// of a <see cref="SceneChange"/>, whose texture sink this is. Then the textures the scene does not use and the
/// parsed pictures are let go.
/// </summary>
public sealed class ScenePictures : ITextureSink
{
    private readonly TextureCache _cache;
    private readonly SvgRasterizer _svg;
    private readonly Func<PictureJob, MipChain?> _make;
    private readonly Dictionary<string, (ArtLibrary.ArtInfo info, float w, float h)> _wanted = new(StringComparer.Ordinal);
    private bool _startListSaved;
    private Task? _sceneAhead;

    public ScenePictures(TextureCache cache, SvgRasterizer svg)
    {
        _cache = cache;
        _svg = svg;
        _make = job => _cache.Source.Chain(job.Path, job.Width, job.Height);
    }

    /// <summary>
    /// Finds the art the loaded scene shows and which of it lacks a texture of its size; its pixels are made once
    /// the art is started. Needs no window, so the start can run it while the window opens.
    /// </summary>
    public PreparedArt Plan(GameHost host, ViewLayout layout)
    {
        _wanted.Clear();
        var worldScale = layout.ToPixels(host.MainCamera is { } cam ? layout.Height / cam.ViewHeight : layout.Height / 10f);
        var canvasScale = layout.ToPixels(layout.Height / GameHost.CanvasHeight);
        foreach (var s in host.Components.Sprites)
        {
            if (s.IsDestroyed || s.Art.Length == 0) continue;
            var k = s.Entity.Space == Space.Canvas ? canvasScale : worldScale;
            var scale = s.Entity.LossyScale;
            var size = s.LargestSize is { } largest ? Vector2.Max(s.Size, largest) : s.Size;
            Want(host.Art, s.Art, size.X * scale.X * k, size.Y * scale.Y * k);
        }
        foreach (var e in host.Components.Emitters)
        {
            if (e.IsDestroyed) continue;
            var k = e.Entity.Space == Space.Canvas ? canvasScale : worldScale;
            var size = (e.Style.Size + e.Style.SizeJitter) * e.ScaleFactor * Math.Max(1, e.Style.GrowTo) * k;
            Want(host.Art, e.Style.Art, size, size);
        }
        foreach (var r in host.Components.Ropes)
        {
            if (r.IsDestroyed || r.DotArt.Length == 0) continue;
            // The outline's dots are the largest drawn from the rope's one picture.
            var size = (r.Width + 2 * r.OutlineWidth) * (r.Entity.Space == Space.Canvas ? canvasScale : worldScale);
            Want(host.Art, r.DotArt, size, size);
        }
        var keep = new HashSet<string>(_wanted.Keys, StringComparer.Ordinal);
        // The ad card's close button may show over any scene.
        if (host.Art.Has("ui_close")) keep.Add("ui_close");
        var jobs = new List<PictureJob>();
        foreach (var (name, (info, w, h)) in _wanted)
        {
            if (!_cache.Art.Needs(name, w, h)) continue;
            var (tw, th) = TextureCache.TargetSize(info.Width, info.Height, w, h);
            jobs.Add(new PictureJob(name, info.Path, tw, th));
        }
        return new PreparedArt(host.CurrentScene, keep, jobs, _make);
    }

    private void Want(ArtLibrary art, string name, float w, float h)
    {
        if (!art.Has(name)) return;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        if (w < 0.5f || h < 0.5f) return;
        if (_wanted.TryGetValue(name, out var known)) { w = Math.Max(w, known.w); h = Math.Max(h, known.h); }
        _wanted[name] = (art.Info(name), w, h);
    }

    /// <summary>Makes ready every picture the loaded scene shows, at once: waits for the workers, uploads, lets go of the rest.</summary>
    public WarmUpResult WarmUp(GameHost host, ViewLayout layout)
    {
        // The pictures made before the window opened are the first warm-up's (the pixels are waited for anyway).
        try
        {
            _sceneAhead?.Wait();
        }
        catch (AggregateException)
        {
            // Whatever failed there is made (and reported) here again.
        }
        _sceneAhead = null;
        using var art = Plan(host, layout);
        var released = LetGoExcept(art);
        var fromDisk = _cache.Source.FromDisk;
        var started = Stopwatch.GetTimestamp();
        art.WaitForAll();
        var uploadStart = Stopwatch.GetTimestamp();
        var uploaded = 0;
        for (var i = 0; i < art.Count; i++)
        {
            if (art.Take(i) is not { } pixels) continue;
            Upload(art.Jobs[i].Name, pixels);
            uploaded++;
        }
        var uploadMs = Stopwatch.GetElapsedTime(uploadStart).TotalMilliseconds;
        var pixelsMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds - uploadMs;
        released += Finish(art);
        return new WarmUpResult(uploaded, released, _cache.Source.FromDisk - fromDisk, pixelsMs, uploadMs);
    }

    /// <summary>
    /// Starts making the loaded scene's pictures and words for this layout on worker threads, before there is a
    /// window (the start builds the first scene while its window opens); the first warm-up then finds them made.
    /// Pictures made for a layout the window does not get are simply not used.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The art is handed to the task that offers its pictures to the cache, which disposes it once they are all made.")]
    public void ReadAhead(GameHost host, ViewLayout layout)
    {
        var art = Plan(host, layout);
        art.Start();
        // Handed over once all are made, so that no worker of these waits for a picture of its own.
        var pictures = Task.Run(() =>
        {
            using (art)
            {
                art.WaitForAll();
                for (var i = 0; i < art.Count; i++)
                    if (art.Take(i) is { } picture) _cache.Source.Offer(art.Jobs[i].Path, art.Jobs[i].Width, art.Jobs[i].Height, picture);
            }
        });
        // The labels' text too (the scene is only read here; the rasterising goes on beside the window).
        var texts = new List<(string text, float px, float wrap, bool centred)>();
        if (host.MainCamera is { IsDestroyed: false } cam)
            TextsOf(host, Space.World, layout, layout.Width / cam.ViewWidth, layout.Height / cam.ViewHeight / 100f, texts);
        TextsOf(host, Space.Canvas, layout, layout.Width / GameHost.CanvasWidth, layout.Height / GameHost.CanvasHeight, texts);
        var words = Task.Run(() => Parallel.ForEach(texts, t => _cache.Words.TextAhead(t.text, t.px, t.wrap, t.centred)));
        _sceneAhead = Task.WhenAll(pictures, words);
    }

    private static void TextsOf(GameHost host, Space space, ViewLayout layout, float scaleX, float unitScale, List<(string, float, float, bool)> into)
    {
        var items = new List<DrawItem>();
        DrawList.Collect(host, space, items);
        foreach (var item in items)
            if (item.Kind == DrawKind.Label && item.Target is Label l && Renderer.TextPixels(l, scaleX, unitScale, layout, out var px, out var wrap))
                into.Add((l.Text, px, wrap, l.Align == TextAlign.Centre));
    }

    public int LetGoExcept(PreparedArt art)
    {
        // The old scene is not drawn again (a change shows its kept picture): its textures go before the new ones
        // come. Those of a size a new picture has are kept aside as spares for it to be written into.
        return _cache.Art.ReleaseExcept(art.Keep, art.Jobs.Select(j => (j.Width, j.Height)));
    }

    public bool NeedsRoom(MipChain pixels) => _cache.Art.NeedsRoom(pixels);

    public void MakeRoom(MipChain pixels) => _cache.Art.MakeRoom(pixels);

    public void Upload(string name, MipChain pixels) => _cache.Art.Upload(name, pixels);

    public int FromDisk => _cache.Source.FromDisk;

    public int Finish(PreparedArt art)
    {
        var released = _cache.Art.ReleaseExcept(art.Keep);
        _cache.Art.DropSpares();
        _svg.Forget();
        if (!_startListSaved)
        {
            // The next start reads this scene's pictures while its window opens.
            _startListSaved = true;
            _cache.Source.EndReadAhead();
            _cache.Source.SaveStartList(art.Jobs);
        }
        return released;
    }
}
