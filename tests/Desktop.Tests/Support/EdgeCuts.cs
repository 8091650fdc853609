using System.Globalization;
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Desktop.Tests.Support;

/// <summary>One drawn object that the edge of the view cuts: part of it shows, part of it is past the edge.</summary>
public sealed record EdgeCut(string Path, string Art, string Edge, float PixelsPast, float UnitsPast, string? HiddenBehind = null)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Path} [{Art}] {PixelsPast:0} px past the {Edge} edge ({UnitsPast:0.00} units)")
        + (HiddenBehind is null ? "" : $", hidden behind {HiddenBehind}");
}

/// <summary>
/// Finds the objects a player sees cut by the edge of the picture: part of the object's painted pixels lie
/// inside the view and part outside, and the part inside is not covered by something opaque drawn over it
/// (a truck driving behind a bush or into a garage). Works on the same draw list as the renderer, with the
/// art's real painted pixels (the SVG rasterised small), in pixels of the smallest window (960 x 640).
/// </summary>
public sealed class EdgeCuts : IDisposable
{
    public const float ViewWidthPx = 960, ViewHeightPx = 640;

    /// <summary>Painted pixels may reach this far past the edge without counting (anti-aliasing, soft shadows).</summary>
    public const float TolerancePx = 3;

    /// <summary>A pixel counts as painted from this alpha on; soft glows and shadows below it do not.</summary>
    private const byte InkAlpha = 96;

    /// <summary>A pixel of an object drawn over another hides it from this alpha on.</summary>
    private const byte OpaqueAlpha = 230;

    /// <summary>The share of an object's visible part that may peek past its cover and still count as hidden.</summary>
    private const float HiddenShare = 0.97f;

    private const int MaskSide = 96;

    private readonly SvgRasterizer _svg = new(_ => { });
    private readonly Dictionary<string, Mask?> _masks = new(StringComparer.Ordinal);
    private readonly List<DrawItem> _world = new();
    private readonly List<DrawItem> _canvas = new();

    /// <summary>An art's alpha at a small size, and the box its painted pixels fill (fractions).</summary>
    private sealed record Mask(int Width, int Height, byte[] Alpha)
    {
        public byte At(Vector2 uv)
        {
            if (uv.X < 0 || uv.Y < 0 || uv.X >= 1 || uv.Y >= 1) return 0;
            return Alpha[(int)(uv.Y * Height) * Width + (int)(uv.X * Width)];
        }
    }

    /// <summary>Something drawn: how to go from its own space to view pixels, and its cover test.</summary>
    private sealed record Drawn(DrawItem Item, Space Space, SpriteQuad Quad, Mask? Mask, float ColourAlpha);

    /// <summary>
    /// Lists every object cut by the view's edge in the host's current frame. With <paramref name="hiddenToo"/>
    /// the ones hidden behind something drawn over them are listed as well, saying what hides them.
    /// </summary>
    public List<EdgeCut> Find(GameHost host, Func<Entity, string, string?> excused, bool hiddenToo = false)
    {
        var cam = host.MainCamera;
        var camAt = new Vector2(cam.Entity.Position.X, cam.Entity.Position.Y);
        var pxPerUnitX = ViewWidthPx / cam.ViewWidth;
        var pxPerUnitY = ViewHeightPx / cam.ViewHeight;

        Vector2 ToView(Space space, Vector2 p) => space == Space.World
            ? new Vector2((p.X - camAt.X) * pxPerUnitX + ViewWidthPx / 2, ViewHeightPx / 2 - (p.Y - camAt.Y) * pxPerUnitY)
            : new Vector2(p.X / GameHost.CanvasWidth * ViewWidthPx + ViewWidthPx / 2, ViewHeightPx / 2 - p.Y / GameHost.CanvasHeight * ViewHeightPx);
        Vector2 FromView(Space space, Vector2 v) => space == Space.World
            ? new Vector2((v.X - ViewWidthPx / 2) / pxPerUnitX + camAt.X, (ViewHeightPx / 2 - v.Y) / pxPerUnitY + camAt.Y)
            : new Vector2((v.X - ViewWidthPx / 2) / ViewWidthPx * GameHost.CanvasWidth, (ViewHeightPx / 2 - v.Y) / ViewHeightPx * GameHost.CanvasHeight);

        DrawList.Collect(host, Space.World, _world);
        DrawList.Collect(host, Space.Canvas, _canvas);
        var drawn = new List<Drawn>(_world.Count + _canvas.Count);
        foreach (var item in _world) drawn.Add(Describe(host, item, Space.World));
        foreach (var item in _canvas) drawn.Add(Describe(host, item, Space.Canvas));
        // The renderer skips a sprite shrunk below half a pixel (one that has popped away); so does this.
        drawn.RemoveAll(d => d.Item.Target is Sprite && Math.Min(d.Quad.Width * (d.Space == Space.World ? pxPerUnitX : ViewWidthPx / GameHost.CanvasWidth),
            d.Quad.Height * (d.Space == Space.World ? pxPerUnitY : ViewHeightPx / GameHost.CanvasHeight)) < 0.5f);

        var cuts = new List<EdgeCut>();
        var inside = new List<Vector2>();
        for (var i = 0; i < drawn.Count; i++)
        {
            var d = drawn[i];
            inside.Clear();
            var worst = 0f;
            var edge = "";
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var point in PaintedPoints(host, d))
            {
                var v = ToView(d.Space, point);
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
                var (past, side) = PastEdge(v);
                if (past > worst) { worst = past; edge = side; }
                if (past <= -TolerancePx) inside.Add(v);
            }
            if (worst <= TolerancePx || inside.Count == 0) continue;
            // Ground, sky, water and roads run right across the picture: scenery, never an object cut off.
            if (min.X < -TolerancePx && max.X > ViewWidthPx + TolerancePx || min.Y < -TolerancePx && max.Y > ViewHeightPx + TolerancePx) continue;
            var entity = d.Item.Target.Entity;
            var art = ArtOf(d.Item);
            if (excused(entity, art) is not null) continue;
            var cover = Cover(drawn, i, inside, FromView);
            if (cover is not null && !hiddenToo) continue;
            var unitsPast = worst / (edge is "left" or "right" ? pxPerUnitX : pxPerUnitY);
            cuts.Add(new EdgeCut(PathOf(entity), art, edge, worst, unitsPast, cover));
        }
        return cuts;
    }

    /// <summary>How far a view point lies past the nearest edge (negative: that far inside), and which edge.</summary>
    private static (float past, string edge) PastEdge(Vector2 v)
    {
        var best = -v.X;
        var edge = "left";
        if (v.X - ViewWidthPx > best) { best = v.X - ViewWidthPx; edge = "right"; }
        if (-v.Y > best) { best = -v.Y; edge = "top"; }
        if (v.Y - ViewHeightPx > best) { best = v.Y - ViewHeightPx; edge = "bottom"; }
        return (best, edge);
    }

    private Drawn Describe(GameHost host, DrawItem item, Space space)
    {
        if (item.Target is Sprite s)
            return new Drawn(item, space, SpriteQuad.Of(s), host.Art.Has(s.Art) ? MaskOf(host, s.Art) : null, s.Color.A);
        return new Drawn(item, space, default, null, 0);
    }

    /// <summary>Points of the object's painted pixels in its own space.</summary>
    private static IEnumerable<Vector2> PaintedPoints(GameHost host, Drawn d)
    {
        switch (d.Item.Target)
        {
            case Sprite when d.Mask is { } mask:
                for (var y = 0; y < mask.Height; y++)
                    for (var x = 0; x < mask.Width; x++)
                        if (mask.Alpha[y * mask.Width + x] >= InkAlpha)
                            yield return d.Quad.ToSpace((x + 0.5f) / mask.Width, (y + 0.5f) / mask.Height);
                break;
            case Label l:
                {
                    // The one font is about half as wide as it is high per letter; text wraps at its width.
                    var unit = d.Space == Space.Canvas ? 1f : 1f / ArtLibrary.SvgUnitsPerWorldUnit;
                    var scale = l.Entity.LossyScale;
                    var size = l.FontSize * MathF.Abs(scale.Y) * unit;
                    var longest = l.Text.Split('\n').Max(line => line.Length) * size * 0.52f;
                    var wrap = l.WrapWidth > 0 ? l.WrapWidth * MathF.Abs(scale.X) : 0;
                    var width = wrap > 0 ? Math.Min(wrap, longest) : longest;
                    var lines = l.Text.Split('\n').Length * (wrap > 0 ? (int)MathF.Ceiling(longest / wrap) : 1);
                    var half = new Vector2(width, size * 1.2f * lines) / 2;
                    foreach (var p in Box(new Vector2(l.Entity.Position.X, l.Entity.Position.Y), half)) yield return p;
                    break;
                }
            case ProgressRing r:
                {
                    var unit = d.Space == Space.Canvas ? 1f : 1f / ArtLibrary.SvgUnitsPerWorldUnit;
                    var radius = (r.Radius + r.Thickness / 2) * MathF.Abs(r.Entity.LossyScale.Y) * unit;
                    var c = new Vector2(r.Entity.Position.X, r.Entity.Position.Y);
                    for (var a = 0; a < 48; a++)
                    {
                        var (sin, cos) = MathF.SinCos(a * MathF.Tau / 48);
                        yield return c + new Vector2(cos, sin) * radius;
                        yield return c + new Vector2(cos, sin) * radius * 0.8f;
                    }
                    break;
                }
                // Particles fly off by design (smoke, bubbles, stars) and live a moment; they are not looked at.
        }
    }

    private static IEnumerable<Vector2> Box(Vector2 centre, Vector2 half)
    {
        for (var y = 0; y <= 8; y++)
            for (var x = 0; x <= 16; x++)
                yield return centre + new Vector2(half.X * (x / 8f - 1), half.Y * (y / 4f - 1));
    }

    /// <summary>
    /// When nearly all of the object's visible part lies under opaque pixels of things drawn after it, the
    /// path of the one that covers most of it; otherwise null.
    /// </summary>
    private static string? Cover(List<Drawn> drawn, int index, List<Vector2> inside, Func<Space, Vector2, Vector2> fromView)
    {
        var step = Math.Max(1, inside.Count / 400);
        int looked = 0, covered = 0;
        var by = new Dictionary<int, int>();
        for (var k = 0; k < inside.Count; k += step)
        {
            looked++;
            var v = inside[k];
            for (var j = index + 1; j < drawn.Count; j++)
            {
                var over = drawn[j];
                if (over.Mask is not { } mask || over.ColourAlpha < 0.95f) continue;
                if (mask.At(over.Quad.ToPicture(fromView(over.Space, v))) < OpaqueAlpha) continue;
                covered++;
                by[j] = by.GetValueOrDefault(j) + 1;
                break;
            }
        }
        if (covered < looked * HiddenShare) return null;
        var most = by.MaxBy(kv => kv.Value).Key;
        return PathOf(drawn[most].Item.Target.Entity);
    }

    private Mask? MaskOf(GameHost host, string art)
    {
        if (_masks.TryGetValue(art, out var known)) return known;
        var info = host.Art.Info(art);
        var k = MaskSide / Math.Max(info.Width, info.Height);
        int w = Math.Max(4, (int)MathF.Round(info.Width * k)), h = Math.Max(4, (int)MathF.Round(info.Height * k));
        Mask? mask = null;
        if (_svg.Rasterize(info.Path, w, h) is { } image)
        {
            var alpha = new byte[w * h];
            for (var i = 0; i < alpha.Length; i++) alpha[i] = image.Pixels[i * 4 + 3];
            mask = new Mask(w, h, alpha);
        }
        _masks[art] = mask;
        return mask;
    }

    private static string ArtOf(DrawItem item) => item.Target switch
    {
        Sprite s => s.Art,
        Label l => "text \"" + (l.Text.Length > 24 ? l.Text[..24] + "..." : l.Text) + "\"",
        ProgressRing => "ring",
        _ => item.Kind.ToString(),
    };

    public static string PathOf(Entity e)
    {
        var parts = new List<string>();
        for (var p = e; p is not null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public void Dispose() => _svg.Dispose();
}
