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
    private readonly ArtTextures _art;
    private readonly TextTextures _words;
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
        _art = _cache.Art;
        _words = _cache.Words;
        Pictures = new ScenePictures(_cache, _svg);
    }

    public TextureCache Cache => _cache;

    /// <summary>The scenes' pictures: found, made on workers and uploaded before a scene is drawn.</summary>
    public ScenePictures Pictures { get; }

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
        _words.EndFrame();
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
        if (_art.Texture(s.Art, info.Path, info.Width, info.Height, layout.ToPixels(w), layout.ToPixels(h)) is not { } tex) return;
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
    internal static bool TextPixels(Label l, float scaleX, float unitScale, ViewLayout layout, out float px, out float wrap)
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
        if (_words.Texture(l.Text, px, wrap, l.Align == TextAlign.Centre) is not { } tex) return;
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
        if (size < 1 || _art.Texture(r.DotArt, info.Path, info.Width, info.Height, size, size) is not { } tex) return;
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
            if (!p.Alive) continue;
            var t = Math.Clamp(p.Age / Math.Max(1e-3f, p.Life), 0f, 1f);
            var size = p.Size * (1 + (style.GrowTo - 1) * t);
            var w = size * map.ScaleX;
            var h = size * aspect * map.ScaleY;
            if (w < 0.5f || h < 0.5f) continue;
            var at = map.ToWindow(p.Position.X, p.Position.Y);
            if (at.X + w < layout.X || at.X - w > layout.X + layout.Width || at.Y + h < layout.Y || at.Y - h > layout.Y + layout.Height) continue;
            if (_art.Texture(style.Art, info.Path, info.Width, info.Height, layout.ToPixels(w), layout.ToPixels(h)) is not { } tex) return;
            var colour = p.Color with { A = p.Color.A * (1 - t) };
            Quad(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), -p.Rotation, Premultiply(colour));
        }
    }

    /// <summary>Draws art (by name) centred on a window point at a pixel size; for the ad placeholders.</summary>
    internal void DrawArt(ArtLibrary art, string name, Vector2 centre, float width, float height, EColor colour)
    {
        if (!art.Has(name)) return;
        var info = art.Info(name);
        if (_art.Texture(name, info.Path, info.Width, info.Height, _layout.ToPixels(width), _layout.ToPixels(height)) is not { } tex) return;
        DrawCentred(tex, centre, width, height, 0, colour);
    }

    /// <summary>Draws a line of text centred on a window point; for the ad placeholders.</summary>
    internal void DrawText(string text, Vector2 centre, float pixelSize, EColor colour, float wrap = 0)
    {
        if (_words.Texture(text, _layout.ToPixels(pixelSize), _layout.ToPixels(wrap), true) is not { } tex) return;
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
