using System.Numerics;
using Engine.Desktop.Window;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws one frame of a game host into the window: the world through the main camera, the UI canvas over
/// it, then the ad placeholders. Everything blends premultiplied (the art comes out of Skia that way), so
/// every colour handed to Raylib goes through <see cref="Premultiply"/>.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>The bars around the view: a calm dark blue that does not pull the eye.</summary>
    public static readonly RColor BarColour = new(28, 34, 48, 255);

    /// <summary>The view's own ground colour, under all art.</summary>
    public static readonly RColor Paper = new(250, 246, 236, 255);

    private readonly TextureCache _cache;
    private readonly SvgRasterizer _svg;
    private readonly TextRasterizer _text;
    private readonly List<DrawItem> _items = new();
    // Drawing happens in points; textures are made for the screen pixels underneath (2 per point on a Retina screen).
    private ViewLayout _layout = ViewLayout.Fit(1, 1, bannerBand: false);

    public Renderer(string? fontPath, Action<string> warn, RasterCache? disk = null)
    {
        _svg = new SvgRasterizer(warn);
        _text = new TextRasterizer(fontPath, disk);
        _cache = new TextureCache(_svg, _text, disk);
    }

    public TextureCache Cache => _cache;

    /// <summary>While the sound is off a small speaker-off sign sits in the top right corner, clear of the game's buttons.</summary>
    public bool ShowMuted { get; set; }

    public const string MutedArt = "ui_muted";

    /// <summary>Where the muted sign sits on the canvas (its middle) and how big it is, in canvas units.</summary>
    public static readonly Vector2 MutedSignAt = new(GameHost.CanvasWidth / 2 - 52, GameHost.CanvasHeight / 2 - 52);

    public const float MutedSignSize = 64;
    public SvgRasterizer Svg => _svg;
    public TextRasterizer Text => _text;

    /// <summary>When set, every draw call of the next frames is also written here (the frame benchmarks replay it).</summary>
    public List<RecordedDraw>? Recording { get; set; }

    /// <summary>Maps one space (the world through the camera, or the canvas) to window pixels.</summary>
    private readonly record struct Mapping(float CentreX, float CentreY, float ScaleX, float ScaleY, float OffsetX, float OffsetY)
    {
        public Vector2 ToWindow(float x, float y) => new(CentreX + (x - OffsetX) * ScaleX, CentreY - (y - OffsetY) * ScaleY);
    }

    /// <summary>Whether the last frame drew every piece of art it showed (none was still on its way).</summary>
    public bool LastFrameComplete { get; private set; } = true;

    public void Draw(GameHost host, ViewLayout layout)
    {
        LastFrameComplete = true;
        _layout = layout;
        Raylib.ClearBackground(BarColour);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
        Raylib.DrawRectangle(layout.X, layout.Y, layout.Width, layout.Height, Paper);

        var cx = layout.X + layout.Width / 2f;
        var cy = layout.Y + layout.Height / 2f;
        if (host.MainCamera is { IsDestroyed: false } cam)
        {
            var p = cam.Entity.Position;
            var world = new Mapping(cx, cy, layout.Width / cam.ViewWidth, layout.Height / cam.ViewHeight, p.X, p.Y);
            DrawSpace(host, Space.World, world, layout);
        }
        var canvas = new Mapping(cx, cy, layout.Width / GameHost.CanvasWidth, layout.Height / GameHost.CanvasHeight, 0, 0);
        DrawSpace(host, Space.Canvas, canvas, layout);
        if (ShowMuted) DrawArt(host.Art, MutedArt, canvas.ToWindow(MutedSignAt.X, MutedSignAt.Y), MutedSignSize * canvas.ScaleX, MutedSignSize * canvas.ScaleY, EColor.White);
        Raylib.EndScissorMode();

        AdOverlay.Draw(this, host, layout, canvas.ScaleX);
        Raylib.EndBlendMode();
        _cache.EndFrame();
    }

    /// <summary>
    /// Shows a picture kept from an earlier frame (the last scene's, while the next one's art is on its way);
    /// such a frame does not count as the scene fully drawn.
    /// </summary>
    public void DrawHeld(RenderTexture2D held)
    {
        LastFrameComplete = false;
        Raylib.ClearBackground(BarColour);
        Raylib.DrawTextureRec(held.Texture, new Rectangle(0, 0, held.Texture.Width, -held.Texture.Height), Vector2.Zero, RColor.White);
    }

    private void DrawSpace(GameHost host, Space space, Mapping map, ViewLayout layout)
    {
        DrawList.Collect(host, space, _items);
        if (_items.Count == 0) return;
        // Text and ring sizes are given in canvas units; in the world 100 of them make one unit.
        var unitScale = space == Space.Canvas ? map.ScaleY : map.ScaleY / 100f;
        foreach (var item in _items)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite((Sprite)item.Target, host.Art, map, layout); break;
                case DrawKind.Label: DrawLabel((Label)item.Target, map, unitScale, space); break;
                case DrawKind.Ring: DrawRing((ProgressRing)item.Target, map, unitScale); break;
                case DrawKind.Particles: DrawParticles((ParticleEmitter)item.Target, host.Art, map, layout); break;
                case DrawKind.Rope: DrawRope((Rope)item.Target, host.Art, map); break;
            }
        }
    }

    private void DrawSprite(Sprite s, ArtLibrary art, Mapping map, ViewLayout layout)
    {
        if (!art.Has(s.Art)) return;
        var q = SpriteQuad.Of(s);
        var w = q.Width * map.ScaleX;
        var h = q.Height * map.ScaleY;
        var colour = s.Color;
        if (s.Entity.Get<Button>() is { } button && button.Enabled)
        {
            if (!button.Interactable) colour = new EColor(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f, colour.A * 0.8f);
            else if (button.IsHeld) { w *= 0.92f; h *= 0.92f; }
        }
        if (w < 0.5f || h < 0.5f) return;
        var at = map.ToWindow(q.At.X, q.At.Y);
        var reach = w + h;
        if (at.X + reach < layout.X || at.X - reach > layout.X + layout.Width || at.Y + reach < layout.Y || at.Y - reach > layout.Y + layout.Height) return;
        var info = art.Info(s.Art);
        if (_cache.Art(s.Art, info.Path, info.Width, info.Height, layout.ToPixels(w), layout.ToPixels(h)) is not { } tex) return;
        var pivot = q.Pivot;
        var origin = new Vector2((q.FlipX ? 1 - pivot.X : pivot.X) * w, (q.FlipY ? 1 - pivot.Y : pivot.Y) * h);
        var src = new Rectangle(0, 0, q.FlipX ? -tex.Width : tex.Width, q.FlipY ? -tex.Height : tex.Height);
        Quad(tex, src, new Rectangle(at.X, at.Y, w, h), origin, -q.Degrees, Premultiply(colour));
    }

    /// <summary>Where an object is drawn: its position with the draw-only looks of it and the objects above it.</summary>
    private static Vector2 Drawn(Entity e)
    {
        var p = e.Position;
        return Look.Point(e, new Vector2(p.X, p.Y));
    }

    /// <summary>The pixel size and wrap width a label's text is rasterised at; false when it is too small to draw.</summary>
    private static bool TextPixels(Label l, float scaleX, float unitScale, ViewLayout layout, out float px, out float wrap)
    {
        var scale = l.Entity.LossyScale;
        px = l.FontSize * MathF.Abs(scale.Y) * unitScale;
        wrap = l.WrapWidth > 0 ? l.WrapWidth * MathF.Abs(scale.X) * scaleX : 0;
        if (px < 2) return false;
        px = layout.ToPixels(px);
        wrap = layout.ToPixels(wrap);
        return true;
    }

    private void DrawLabel(Label l, Mapping map, float unitScale, Space space)
    {
        var e = l.Entity;
        if (!TextPixels(l, map.ScaleX, unitScale, _layout, out var px, out var wrap)) return;
        if (_cache.Text(l.Text, px, wrap, l.Align == TextAlign.Centre) is not { } tex) return;
        var pos = Drawn(e);
        DrawCentred(tex, map.ToWindow(pos.X, pos.Y), tex.Width / _layout.PixelScale, tex.Height / _layout.PixelScale, -e.EulerAngles.Z, l.Color);
    }

    private void DrawRing(ProgressRing r, Mapping map, float unitScale)
    {
        var e = r.Entity;
        var s = MathF.Abs(e.LossyScale.Y) * unitScale;
        var radius = r.Radius * s;
        var half = r.Thickness * s / 2;
        if (radius < 1) return;
        var pos = Drawn(e);
        var centre = map.ToWindow(pos.X, pos.Y);
        Ring(centre, radius - half, radius + half, 0, 360, 72, Premultiply(new EColor(1, 1, 1, 0.45f * r.Color.A)));
        var value = Math.Clamp(r.Value, 0f, 1f);
        // Raylib measures angles clockwise on screen from the right, so the top is -90.
        if (value > 0) Ring(centre, radius - half, radius + half, -90, -90 + 360 * value, Math.Max(8, (int)(72 * value)), Premultiply(r.Color));
    }

    private readonly Vector2[] _rope = new Vector2[Rope.MaxPoints];

    /// <summary>A rope as rows of overlapping soft dots: the outline, the fill over it, and a thin highlight along its top.</summary>
    private void DrawRope(Rope r, ArtLibrary art, Mapping map)
    {
        if (!art.Has(r.DotArt)) return;
        var n = r.Sample(_rope);
        if (n < 2) return;
        if (Look.Any(r.Entity))
            for (var i = 0; i < n; i++) _rope[i] = Look.Point(r.Entity, _rope[i]);
        var info = art.Info(r.DotArt);
        var fill = r.Width * map.ScaleY;
        DrawDots(r, info, map, n, fill + 2 * r.OutlineWidth * map.ScaleY, 0, r.OutlineColor);
        DrawDots(r, info, map, n, fill, 0, r.Color);
        DrawDots(r, info, map, n, fill * 0.3f, fill * 0.22f, r.HighlightColor);
    }

    private void DrawDots(Rope r, ArtLibrary.ArtInfo info, Mapping map, int n, float size, float lift, EColor colour)
    {
        if (size < 1 || _cache.Art(r.DotArt, info.Path, info.Width, info.Height, size, size) is not { } tex) return;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var tint = Premultiply(colour);
        var step = MathF.Max(1.5f, size / 4f);
        var next = 0f;
        var walked = 0f;
        var from = map.ToWindow(_rope[0].X, _rope[0].Y);
        for (var i = 1; i < n; i++)
        {
            var to = map.ToWindow(_rope[i].X, _rope[i].Y);
            var length = Vector2.Distance(from, to);
            for (; next <= walked + length; next += step)
            {
                var p = length > 0 ? Vector2.Lerp(from, to, (next - walked) / length) : from;
                Quad(tex, src, new Rectangle(p.X, p.Y - lift, size, size), new Vector2(size / 2, size / 2), 0, tint);
            }
            walked += length;
            from = to;
        }
        Quad(tex, src, new Rectangle(from.X, from.Y - lift, size, size), new Vector2(size / 2, size / 2), 0, tint);
    }

    private void DrawParticles(ParticleEmitter emitter, ArtLibrary art, Mapping map, ViewLayout layout)
    {
        var style = emitter.Style;
        if (!art.Has(style.Art)) return;
        var info = art.Info(style.Art);
        var aspect = info.Height / Math.Max(1e-3f, info.Width);
        foreach (ref readonly var p in emitter.Particles)
        {
            // The emitter says how each is drawn (calm motion draws fewer, smaller and fainter).
            if (!emitter.Look(in p, out var look)) continue;
            var w = look.Size * map.ScaleX;
            var h = look.Size * aspect * map.ScaleY;
            if (w < 0.5f || h < 0.5f) continue;
            var at = map.ToWindow(look.At.X, look.At.Y);
            if (at.X + w < layout.X || at.X - w > layout.X + layout.Width || at.Y + h < layout.Y || at.Y - h > layout.Y + layout.Height) continue;
            if (_cache.Art(style.Art, info.Path, info.Width, info.Height, layout.ToPixels(w), layout.ToPixels(h)) is not { } tex) return;
            Quad(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -look.Degrees, Premultiply(look.Color));
        }
    }

    /// <summary>Draws art (by name) centred on a window point at a pixel size; for the ad placeholders.</summary>
    internal void DrawArt(ArtLibrary art, string name, Vector2 centre, float width, float height, EColor colour)
    {
        if (!art.Has(name)) return;
        var info = art.Info(name);
        if (_cache.Art(name, info.Path, info.Width, info.Height, _layout.ToPixels(width), _layout.ToPixels(height)) is not { } tex) return;
        DrawCentred(tex, centre, width, height, 0, colour);
    }

    /// <summary>Draws a line of text centred on a window point; for the ad placeholders.</summary>
    internal void DrawText(string text, Vector2 centre, float pixelSize, EColor colour, float wrap = 0)
    {
        if (_cache.Text(text, _layout.ToPixels(pixelSize), _layout.ToPixels(wrap), true) is not { } tex) return;
        DrawCentred(tex, centre, tex.Width / _layout.PixelScale, tex.Height / _layout.PixelScale, 0, colour);
    }

    private void DrawCentred(Texture2D tex, Vector2 centre, float w, float h, float rotation, EColor colour) =>
        Quad(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), rotation, Premultiply(colour));

    private void Quad(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RColor colour)
    {
        Recording?.Add(new RecordedDraw(RecordedKind.Quad, tex, src, dst, origin, rotation, colour));
        Raylib.DrawTexturePro(tex, src, dst, origin, rotation, colour);
    }

    private void Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, RColor colour)
    {
        Recording?.Add(new RecordedDraw(RecordedKind.Ring, default, new Rectangle(inner, outer, from, to), default, centre, segments, colour));
        Raylib.DrawRing(centre, inner, outer, from, to, segments, colour);
    }

    public static RColor Premultiply(EColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Makes ready every piece of art the loaded scene shows (sprites, particle shapes, rope dots) at the size it is
    /// drawn: read from the disk cache or rasterised, on worker threads, so the first frames of a scene do not
    /// stutter; uploads happen here, on the main thread. Then the textures this scene does not use and the
    /// parsed pictures are let go.
    /// </summary>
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
        return FinishWarmUp(PrepareArt(host, layout));
    }

    /// <summary>
    /// The first half of <see cref="WarmUp"/>: finds the art the loaded scene shows and starts reading or
    /// rasterising it on worker threads. Needs no window, so the start can run it while the window opens.
    /// </summary>
    public PreparedArt PrepareArt(GameHost host, ViewLayout layout, bool withoutCollections = false)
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
        var jobs = _wanted.Where(kv => _cache.Needs(kv.Key, kv.Value.w, kv.Value.h)).Select(kv => (kv.Key, kv.Value.info, kv.Value.w, kv.Value.h)).ToArray();
        var sizes = jobs.Select(j => (j.info.Path, TextureCache.TargetSize(j.info.Width, j.info.Height, j.w, j.h))).ToArray();
        // The old scene is not drawn again (a change shows its kept picture): its textures go before the new ones
        // come. Those of a size a new picture has are kept aside as spares for it to be written into.
        var released = _cache.ReleaseExcept(keep, sizes.Select(s => s.Item2));
        // A collection in the middle of a scene change would stall it; the pixels' garbage goes once the new scene is up.
        var paused = withoutCollections && PauseCollections(sizes.Sum(p => MipChain.ByteCount(p.Item2.width, p.Item2.height)));
        var images = new MipChain?[jobs.Length];
        var ready = new int[jobs.Length];
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var fromDisk = _cache.FromDisk;
        var arrived = new SemaphoreSlim(0);
        var work = Task.Run(() => Parallel.For(0, jobs.Length, i =>
        {
            var (_, info, w, h) = jobs[i];
            var (tw, th) = TextureCache.TargetSize(info.Width, info.Height, w, h);
            images[i] = _cache.Chain(info.Path, tw, th);
            Volatile.Write(ref ready[i], 1);
            arrived.Release();
        }));
        return new PreparedArt(host.CurrentScene, layout, jobs.Select(j => j.Key).ToArray(), images, keep, work, started, fromDisk, sizes) { Ready = ready, Released = released, Arrived = arrived, CollectionsPaused = paused };
    }

    /// <summary>The second half of <see cref="WarmUp"/>, on the main thread: waits for the pixels, uploads them, lets go of the rest.</summary>
    public WarmUpResult FinishWarmUp(PreparedArt prepared)
    {
        prepared.Work.Wait();
        return UploadSome(prepared, double.PositiveInfinity)!.Value;
    }

    /// <summary>
    /// Uploads the prepared pictures as the workers finish them, waiting for the next one while time is left,
    /// until the stopwatch reaches <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp). Once all are up, lets go of the rest and returns what the warm-up did, else null. A first turn
    /// that starts after <paramref name="holdFrom"/> (building the scene took the frame's time) uploads nothing.
    /// </summary>
    public WarmUpResult? UploadUntil(PreparedArt prepared, long deadline, long holdFrom = long.MaxValue)
    {
        if (prepared.HeldTurns == 0 && prepared.Next < prepared.Names.Length && System.Diagnostics.Stopwatch.GetTimestamp() >= holdFrom)
        {
            // Building the new scene took this frame's time already: the old picture shows first, the uploads follow.
            prepared.HeldTurns++;
            return null;
        }
        var fresh = true;
        while (true)
        {
            var next = prepared.Next;
            if (UploadSome(prepared, LeftMs(deadline), deadline, fresh) is { } done) return done;
            fresh &= prepared.Next == next && !prepared.TurnEnds;
            var left = LeftMs(deadline);
            if (left <= 0 || prepared.TurnEnds)
            {
                // The old picture is shown again now.
                prepared.TurnEnds = false;
                prepared.HeldTurns++;
                return null;
            }
            // Every picture is up once the workers have finished; until then, wake when the next one is made.
            if (prepared.Next == prepared.Names.Length) prepared.Work.Wait(TimeSpan.FromMilliseconds(left));
            else prepared.Arrived.Wait(TimeSpan.FromMilliseconds(left));
        }
    }

    private static double LeftMs(long deadline) =>
        (deadline - System.Diagnostics.Stopwatch.GetTimestamp()) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Uploads the prepared pictures whose pixels are made, until <paramref name="budgetMs"/> is spent (at least
    /// one each call); once all are up, lets go of the rest and returns what the warm-up did, else null.
    /// </summary>
    /// <remarks>
    /// With a <paramref name="deadline"/> (a scene change holding the old picture), a large picture that needs a
    /// new texture and has no time left for it before the deadline ends the turn, so the old picture shows first;
    /// a turn right after a held frame that still has no time for it makes the texture empty and ends, and its
    /// pixels are written in the next turn (into the empty texture, as into a spare): no single frame carries both.
    /// </remarks>
    public WarmUpResult? UploadSome(PreparedArt prepared, double budgetMs, long deadline = 0, bool fresh = false)
    {
        var uploadStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var first = true;
        // Pictures go up as the workers finish them, in any order, while the budget lasts.
        for (var i = 0; i < prepared.Names.Length; i++)
        {
            if (prepared.Ready[i] == 2 || Volatile.Read(ref prepared.Ready[i]) == 0) continue;
            if (!first && System.Diagnostics.Stopwatch.GetElapsedTime(uploadStart).TotalMilliseconds >= budgetMs) break;
            if (deadline != 0 && prepared.Images[i] is { } large && LeftMs(deadline) < RoomMs(large.Length) && _cache.NeedsRoom(large))
            {
                // No time left for the whole upload in this turn: the old picture first.
                if (first && fresh && prepared.HeldTurns > 0) MakeRoom(large);
                prepared.TurnEnds = true;
                break;
            }
            first = false;
            if (prepared.Images[i] is { } img) { _cache.Upload(prepared.Names[i], img); prepared.Uploaded++; prepared.Images[i] = null; }
            prepared.Ready[i] = 2;
            prepared.Next++;
        }
        prepared.UploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(uploadStart).TotalMilliseconds;
        if (prepared.Next < prepared.Names.Length || !prepared.Work.IsCompleted) return null;
        prepared.PixelsMs = System.Diagnostics.Stopwatch.GetElapsedTime(prepared.Started).TotalMilliseconds - prepared.UploadMs;
        var pixelsMs = prepared.PixelsMs;
        var uploaded = prepared.Uploaded;
        if (prepared.CollectionsPaused) ResumeCollections();
        var released = prepared.Released + _cache.ReleaseExcept(prepared.Keep);
        _cache.DropSpares();
        _svg.Forget();
        if (!_startListSaved)
        {
            // The next start reads this scene's pictures while its window opens.
            _startListSaved = true;
            _cache.EndReadAhead();
            _cache.SaveStartList(prepared.Sizes);
        }
        return new WarmUpResult(uploaded, released, _cache.FromDisk - prepared.FromDisk, pixelsMs, prepared.UploadMs);
    }

    private bool _startListSaved;

    // How long making an empty texture took per megabyte of it; a slower time counts at once, a faster one by half.
    private double _roomMsPerMb = 1.5;

    private double RoomMs(long bytes) => _roomMsPerMb * bytes / (1024.0 * 1024);

    private void MakeRoom(MipChain chain)
    {
        var from = System.Diagnostics.Stopwatch.GetTimestamp();
        _cache.MakeRoom(chain);
        var perMb = System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds * 1024 * 1024 / chain.Length;
        _roomMsPerMb = Math.Max(perMb, (_roomMsPerMb + perMb) / 2);
    }

    /// <summary>Room on the managed heap, besides the pixels, for what a scene change allocates while collections wait.</summary>
    private const long CollectionFreeRoom = 32L * 1024 * 1024;

    /// <summary>Asks the runtime not to collect while about that many bytes of pixels (and some room) are made; false when it cannot.</summary>
    private static bool PauseCollections(long pixelBytes)
    {
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return false;
        try
        {
            return GC.TryStartNoGCRegion(pixelBytes + CollectionFreeRoom, pixelBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void ResumeCollections()
    {
        // Allocating past the room ends the pause by itself (with a collection); then there is nothing to end.
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Starts reading the pictures the last start's first scene used from the disk cache, on worker threads;
    /// needs no window and says nothing, so it can run before the window opens.
    /// </summary>
    public int ReadAhead() => _cache.ReadAhead();

    /// <summary>
    /// Starts making the loaded scene's pictures for this layout on worker threads, before there is a window (the
    /// start builds the first scene while its window opens); the first warm-up then finds them made. Pictures
    /// made for a layout the window does not get are simply not used.
    /// </summary>
    public void ReadAhead(GameHost host, ViewLayout layout)
    {
        var prepared = PrepareArt(host, layout);
        // Handed over once all are made, so that no worker of these waits for a picture of its own; should the
        // workers fail, the warm-up makes the pictures itself (and says why).
        var art = prepared.Work.ContinueWith(done =>
        {
            if (!done.IsCompletedSuccessfully) return;
            for (var i = 0; i < prepared.Names.Length; i++)
                if (prepared.Images[i] is { } picture) _cache.ReadAhead(prepared.Sizes[i].path, prepared.Sizes[i].size.width, prepared.Sizes[i].size.height, picture);
        }, TaskScheduler.Default);
        // The labels' text too (the scene is only read here; the rasterising goes on beside the window).
        var texts = new List<(string text, float px, float wrap, bool centred)>();
        if (host.MainCamera is { IsDestroyed: false } cam)
            TextsOf(host, Space.World, layout, layout.Width / cam.ViewWidth, layout.Height / cam.ViewHeight / 100f, texts);
        TextsOf(host, Space.Canvas, layout, layout.Width / GameHost.CanvasWidth, layout.Height / GameHost.CanvasHeight, texts);
        var text = Task.Run(() => Parallel.ForEach(texts, t => _cache.TextAhead(t.text, t.px, t.wrap, t.centred)));
        _sceneAhead = Task.WhenAll(art, text);
    }

    private void TextsOf(GameHost host, Space space, ViewLayout layout, float scaleX, float unitScale, List<(string, float, float, bool)> into)
    {
        var items = new List<DrawItem>();
        DrawList.Collect(host, space, items);
        foreach (var item in items)
            if (item.Kind == DrawKind.Label && item.Target is Label l && TextPixels(l, scaleX, unitScale, layout, out var px, out var wrap))
                into.Add((l.Text, px, wrap, l.Align == TextAlign.Centre));
    }

    private Task? _sceneAhead;

    private readonly Dictionary<string, (ArtLibrary.ArtInfo info, float w, float h)> _wanted = new(StringComparer.Ordinal);

    private void Want(ArtLibrary art, string name, float w, float h)
    {
        if (!art.Has(name)) return;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        if (w < 0.5f || h < 0.5f) return;
        if (_wanted.TryGetValue(name, out var known)) { w = Math.Max(w, known.w); h = Math.Max(h, known.h); }
        _wanted[name] = (art.Info(name), w, h);
    }

    public void Dispose()
    {
        _cache.Dispose();
        _svg.Dispose();
        _text.Dispose();
    }
}

public enum RecordedKind : byte { Quad, Ring }

/// <summary>
/// One draw call as the renderer handed it to Raylib. A quad is a texture from <c>Source</c> to <c>Dest</c>
/// turned about <c>Origin</c>; a ring keeps its radii and angles in <c>Source</c>, its centre in <c>Origin</c>
/// and its segment count in <c>Rotation</c>.
/// </summary>
public readonly record struct RecordedDraw(RecordedKind Kind, Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, RColor Colour)
{
    /// <summary>Draws the call again, straight through Raylib.</summary>
    public void Replay()
    {
        if (Kind == RecordedKind.Quad) Raylib.DrawTexturePro(Texture, Source, Dest, Origin, Rotation, Colour);
        else Raylib.DrawRing(Origin, Source.X, Source.Y, Source.Width, Source.Height, (int)Rotation, Colour);
    }
}

/// <summary>A scene's art on its way: names, the pixels the workers are making, and what the scene keeps.</summary>
public sealed record PreparedArt(int Scene, ViewLayout Layout, string[] Names, MipChain?[] Images, IReadOnlySet<string> Keep, Task Work, long Started, int FromDisk, (string path, (int width, int height) size)[] Sizes)
{
    /// <summary>Per picture: 0 while its pixels are being made, 1 when made, 2 once uploaded (or found broken).</summary>
    public int[] Ready = [];

    /// <summary>How many pictures are done (the uploads may be spread over several frames).</summary>
    public int Next { get; set; }
    public int Uploaded { get; set; }

    /// <summary>How many textures of the scene before were let go as this one's art was started.</summary>
    public int Released { get; set; }

    /// <summary>Counts up each time a worker has finished a picture.</summary>
    public SemaphoreSlim Arrived { get; init; } = new(0);

    /// <summary>Whether the runtime was asked not to collect until the last picture is up.</summary>
    public bool CollectionsPaused { get; init; }

    /// <summary>Set when a turn of the change ends early (an empty texture was made, or is due first thing next turn).</summary>
    public bool TurnEnds { get; set; }

    /// <summary>How many turns of the change ended with the old picture shown again.</summary>
    public int HeldTurns { get; set; }
    public double PixelsMs { get; set; } = -1;
    public double UploadMs { get; set; }
}

/// <summary>What a warm-up did: textures made for the new scene, and textures let go that it does not use.</summary>
public readonly record struct WarmUpResult(int Uploaded, int Released, int FromDisk = 0, double PixelsMs = 0, double UploadMs = 0);
