using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Game.Tests.MiniGames;

/// <summary>A rectangle in world units, min and max corners.</summary>
internal readonly record struct Box(Vector2 Min, Vector2 Max)
{
    public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;

    public bool Contains(Box o, float slack = 0.01f) =>
        o.Min.X >= Min.X - slack && o.Max.X <= Max.X + slack && o.Min.Y >= Min.Y - slack && o.Max.Y <= Max.Y + slack;

    public static Box Of(float x0, float y0, float x1, float y1) => new(new Vector2(x0, y0), new Vector2(x1, y1));

    public override string ToString() => $"({Min.X:0.00}, {Min.Y:0.00})-({Max.X:0.00}, {Max.Y:0.00})";
}

/// <summary>Where things are drawn, and whether the edge of the view cuts them.</summary>
internal static class Drawn
{
    /// <summary>The world rectangle the main camera shows.</summary>
    public static Box View(HeadlessHost h)
    {
        var cam = h.Host.MainCamera;
        var c = cam.Entity.Position;
        return Box.Of(c.X - cam.ViewWidth / 2, c.Y - cam.ViewHeight / 2, c.X + cam.ViewWidth / 2, c.Y + cam.ViewHeight / 2);
    }

    /// <summary>The box around a sprite's picture as drawn: size, scale, pivot, flip and turn.</summary>
    public static Box BoxOf(Sprite s)
    {
        var e = s.Entity;
        var scale = e.LossyScale;
        var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pivot = s.Pivot;
        var px = scale.X < 0 ^ s.FlipX ? 1 - pivot.X : pivot.X;
        Vector2[] corners =
        [
            new(-px * size.X, pivot.Y * size.Y), new((1 - px) * size.X, pivot.Y * size.Y),
            new(-px * size.X, -(1 - pivot.Y) * size.Y), new((1 - px) * size.X, -(1 - pivot.Y) * size.Y),
        ];
        var turn = e.EulerAngles.Z * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);
        var at = new Vector2(e.Position.X, e.Position.Y);
        var pts = corners.Select(v => at + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos)).ToArray();
        return Box.Of(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    public static Box BoxOf(Entity e) => BoxOf(e.Require<Sprite>());

    /// <summary>Every sprite drawn in the world right now (active, enabled, not see-through) under an object, itself included.</summary>
    public static IEnumerable<Sprite> Sprites(Entity root)
    {
        var all = new List<Sprite>();
        root.GetInTree(all, activeOnly: true);
        return all.Where(IsDrawn);
    }

    public static IEnumerable<Sprite> Sprites(HeadlessHost h) =>
        h.Host.Entities.SelectMany(e => e.Components).OfType<Sprite>().Where(IsDrawn);

    private static bool IsDrawn(Sprite s) =>
        s.Enabled && !s.IsDestroyed && s.Entity.ActiveInHierarchy && s.Entity.Space == Space.World && s.Color.A > 0.01f
        && s.Size.X * s.Entity.LossyScale.X != 0 && s.Size.Y * s.Entity.LossyScale.Y != 0;

    /// <summary>
    /// Whether the edge of the view cuts the sprite: it is partly in and partly out of view, and along some edge it
    /// crosses, the strip of it just inside that edge is not wholly behind one of the covers drawn over it.
    /// </summary>
    public static bool IsCut(Sprite s, Box view, IEnumerable<Sprite> covers)
    {
        const float strip = 0.05f;
        var b = BoxOf(s);
        if (view.Contains(b) || !view.Overlaps(b)) return false;
        var over = covers.Where(c => c != s && c.SortingOrder > s.SortingOrder).Select(BoxOf).ToList();
        float y0 = MathF.Max(b.Min.Y, view.Min.Y), y1 = MathF.Min(b.Max.Y, view.Max.Y);
        float x0 = MathF.Max(b.Min.X, view.Min.X), x1 = MathF.Min(b.Max.X, view.Max.X);
        var crossings = new List<Box>();
        if (b.Min.X < view.Min.X - 0.01f) crossings.Add(Box.Of(view.Min.X, y0, view.Min.X + strip, y1));
        if (b.Max.X > view.Max.X + 0.01f) crossings.Add(Box.Of(view.Max.X - strip, y0, view.Max.X, y1));
        if (b.Min.Y < view.Min.Y - 0.01f) crossings.Add(Box.Of(x0, view.Min.Y, x1, view.Min.Y + strip));
        if (b.Max.Y > view.Max.Y + 0.01f) crossings.Add(Box.Of(x0, view.Max.Y - strip, x1, view.Max.Y));
        return crossings.Any(c => !over.Any(o => o.Contains(c)));
    }

    /// <summary>The names (paths) of the sprites under these roots that the view's edge cuts.</summary>
    public static List<string> CutAmong(HeadlessHost h, IEnumerable<Entity> roots)
    {
        var view = View(h);
        var covers = Sprites(h).ToList();
        return roots.SelectMany(Sprites).Where(s => IsCut(s, view, covers))
            .Select(s => $"{PathOf(s.Entity)} {BoxOf(s)} in view {view}").ToList();
    }

    public static string PathOf(Entity e) => e.Parent is null ? e.Name : PathOf(e.Parent) + "/" + e.Name;
}
