using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>An axis-aligned box in world units. An empty box (from a disabled collider) contains nothing.</summary>
public readonly record struct Aabb(Vector2 Min, Vector2 Max, bool IsEmpty = false)
{
    public static readonly Aabb Empty = new(Vector2.Zero, Vector2.Zero, true);

    public Vector2 Centre => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    public bool Contains(Vector2 p) => !IsEmpty && p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Overlaps(in Aabb o) =>
        !IsEmpty && !o.IsEmpty && Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;
}

/// <summary>
/// A collision shape on an object. It takes presses and trigger contacts only while it is enabled and its
/// object is active; otherwise it has no bounds and contains no point.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>
    /// A shape that only takes presses (scenery a child may tap): it is no wall to rigid bodies and makes no trigger
    /// contacts, so it can never change how a falling tomato, the car or a tool behaves.
    /// </summary>
    public bool PointerOnly { get; set; }

    /// <summary>Centre of the shape relative to the object's pivot, in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    internal int Id;
    internal bool ShapeChanged = true;

    public bool IsLive => IsActiveAndEnabled;

    /// <summary>World bounds of the shape; empty while the collider is off.</summary>
    public Aabb Bounds => IsLive ? ComputeBounds() : Aabb.Empty;

    public bool ContainsPoint(Vector2 world) => IsLive && ComputeBounds().Contains(world) && ShapeContains(world);

    public bool ContainsPoint(Vector3 world) => ContainsPoint(new Vector2(world.X, world.Y));

    internal abstract Aabb ComputeBounds();

    internal abstract bool ShapeContains(Vector2 world);

    /// <summary>World outline for overlap tests; circles report no polygon.</summary>
    internal abstract int WorldPolygon(Span<Vector2> into);

    internal virtual bool IsCircle => false;
    internal virtual Vector2 CircleCentre => default;
    internal virtual float CircleRadius => 0;

    protected Vector2 ToWorld(Vector2 local)
    {
        var p = Entity.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    protected static Aabb BoundsOf(ReadOnlySpan<Vector2> pts)
    {
        var min = pts[0];
        var max = pts[0];
        for (var i = 1; i < pts.Length; i++)
        {
            min = Vector2.Min(min, pts[i]);
            max = Vector2.Max(max, pts[i]);
        }
        return new Aabb(min, max);
    }

    protected static bool PolygonContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units (before its scale).</summary>
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged = true; } }

    internal override int WorldPolygon(Span<Vector2> into)
    {
        var h = _size * 0.5f;
        into[0] = ToWorld(Offset + new Vector2(-h.X, -h.Y));
        into[1] = ToWorld(Offset + new Vector2(h.X, -h.Y));
        into[2] = ToWorld(Offset + new Vector2(h.X, h.Y));
        into[3] = ToWorld(Offset + new Vector2(-h.X, h.Y));
        return 4;
    }

    internal override Aabb ComputeBounds()
    {
        Span<Vector2> pts = stackalloc Vector2[4];
        WorldPolygon(pts);
        return BoundsOf(pts);
    }

    internal override bool ShapeContains(Vector2 world)
    {
        Span<Vector2> pts = stackalloc Vector2[4];
        WorldPolygon(pts);
        return PolygonContains(pts, world) || BoundsOf(pts).Contains(world) && IsAxisAligned();
    }

    private bool IsAxisAligned() => MathF.Abs(Entity.EulerAngles.Z % 90f) < 1e-4f;
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override bool IsCircle => true;
    internal override Vector2 CircleCentre => ToWorld(Offset);

    internal override float CircleRadius
    {
        get
        {
            var s = Entity.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override int WorldPolygon(Span<Vector2> into) => 0;

    internal override Aabb ComputeBounds()
    {
        var c = CircleCentre;
        var r = new Vector2(CircleRadius);
        return new Aabb(c - r, c + r);
    }

    internal override bool ShapeContains(Vector2 world) => Vector2.DistanceSquared(world, CircleCentre) <= CircleRadius * CircleRadius;
}

public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>Outline in local units, at most 16 points, in order around the shape.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            if (value.Length is < 3 or > 16) throw new ArgumentException("A polygon collider needs 3 to 16 points.", nameof(value));
            _points = value;
            ShapeChanged = true;
        }
    }

    internal override int WorldPolygon(Span<Vector2> into)
    {
        for (var i = 0; i < _points.Length; i++) into[i] = ToWorld(Offset + _points[i]);
        return _points.Length;
    }

    internal override Aabb ComputeBounds()
    {
        Span<Vector2> pts = stackalloc Vector2[16];
        var n = WorldPolygon(pts);
        return BoundsOf(pts[..n]);
    }

    internal override bool ShapeContains(Vector2 world)
    {
        Span<Vector2> pts = stackalloc Vector2[16];
        var n = WorldPolygon(pts);
        return PolygonContains(pts[..n], world);
    }
}
