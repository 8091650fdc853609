using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Desktop.Rendering;

public enum DrawKind : byte { Sprite, Label, Ring, Particles, Rope }

/// <summary>One thing the renderer draws, with the order it draws it in.</summary>
public readonly record struct DrawItem(int Order, long Serial, DrawKind Kind, Component Target);

/// <summary>
/// What one space (the world or the UI canvas) draws this frame and in which order: sorting order, then
/// creation order. The renderer draws from it, and the picture checks look at the same list.
/// </summary>
public static class DrawList
{
    private static readonly Comparison<DrawItem> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial);

    public static void Collect(GameHost host, Space space, List<DrawItem> into)
    {
        into.Clear();
        var c = host.Components;
        foreach (var s in c.Sprites)
            if (Visible(s, space) && s.Art.Length > 0 && s.Color.A > 0.001f) into.Add(new DrawItem(s.SortingOrder, s.Serial, DrawKind.Sprite, s));
        foreach (var l in c.Labels)
            if (Visible(l, space) && l.Text.Length > 0 && l.Color.A > 0.001f) into.Add(new DrawItem(l.SortingOrder, l.Serial, DrawKind.Label, l));
        foreach (var r in c.Rings)
            if (Visible(r, space)) into.Add(new DrawItem(r.SortingOrder, r.Serial, DrawKind.Ring, r));
        foreach (var r in c.Ropes)
            if (Visible(r, space)) into.Add(new DrawItem(r.SortingOrder, r.Serial, DrawKind.Rope, r));
        foreach (var e in c.Emitters)
            if (!e.IsDestroyed && e.Entity.Space == space && e.Entity.ActiveInHierarchy && e.AliveCount > 0)
                into.Add(new DrawItem(e.SortingOrder, e.Serial, DrawKind.Particles, e));
        into.Sort(ByOrder);
    }

    private static bool Visible(Component c, Space space) =>
        c.Enabled && !c.IsDestroyed && c.Entity.Space == space && c.Entity.ActiveInHierarchy;
}

/// <summary>
/// Where a sprite's picture lands in its space (world or canvas units): its pivot point, its size, whether it
/// is mirrored and how far it is turned.
/// </summary>
public readonly record struct SpriteQuad(Vector2 At, float Width, float Height, bool FlipX, bool FlipY, Vector2 Pivot, float Degrees)
{
    public static SpriteQuad Of(Sprite s)
    {
        var e = s.Entity;
        var scale = e.LossyScale;
        var w = s.Size.X * scale.X;
        var h = s.Size.Y * scale.Y;
        var p = e.Position;
        return new SpriteQuad(new Vector2(p.X, p.Y), MathF.Abs(w), MathF.Abs(h), w < 0 ^ s.FlipX, h < 0, s.Pivot, e.EulerAngles.Z);
    }

    /// <summary>A point of the picture (fractions from its left and its top) in the sprite's space.</summary>
    public Vector2 ToSpace(float u, float v)
    {
        var x = (u - Pivot.X) * Width * (FlipX ? -1 : 1);
        var y = (Pivot.Y - v) * Height * (FlipY ? -1 : 1);
        var (sin, cos) = MathF.SinCos(Degrees * MathF.PI / 180f);
        return At + new Vector2(x * cos - y * sin, x * sin + y * cos);
    }

    /// <summary>The picture's fractions (from its left and its top) at a point of the sprite's space.</summary>
    public Vector2 ToPicture(Vector2 point)
    {
        var d = point - At;
        var (sin, cos) = MathF.SinCos(-Degrees * MathF.PI / 180f);
        var x = d.X * cos - d.Y * sin;
        var y = d.X * sin + d.Y * cos;
        var u = Pivot.X + (Width > 0 ? x / Width : 0) * (FlipX ? -1 : 1);
        var v = Pivot.Y - (Height > 0 ? y / Height : 0) * (FlipY ? -1 : 1);
        return new Vector2(u, v);
    }
}
