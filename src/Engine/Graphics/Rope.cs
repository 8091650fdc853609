using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// A soft hose or rope hanging between two objects: it sags by its slack under its own weight, lies on the
/// floor where it would reach below it, and is drawn where both ends are drawn at the moment of drawing (an end
/// that pops or hops is followed too), so it follows a dragged or tweened end in every frame. The renderer draws
/// it as a row of overlapping dots of <see cref="DotArt"/>: an outline, a fill and a thin highlight along its top.
/// </summary>
public sealed class Rope : Component
{
    /// <summary>Points <see cref="Sample"/> gives at most.</summary>
    public const int MaxPoints = 48;

    public Entity? Start { get; set; }
    public Entity? End { get; set; }

    /// <summary>The rope's length in world units: the more of it there is beyond the distance of its ends, the lower it hangs.</summary>
    public float Length { get; set; } = 5f;

    /// <summary>
    /// When set, the rope is on a reel that pays it out and winds it in: it is always this much longer than the
    /// distance of its ends, at the moment of drawing, and <see cref="Length"/> is not used.
    /// </summary>
    public float? ReeledSlack { get; set; }

    /// <summary>The height (world y) it never hangs below.</summary>
    public float FloorY { get; set; } = float.NegativeInfinity;

    /// <summary>How high above the floor the rope starts to bend onto it.</summary>
    public const float FloorBend = 0.2f;

    /// <summary>Thickness of the fill and of the outline around it, in world units.</summary>
    public float Width { get; set; } = 0.16f;
    public float OutlineWidth { get; set; } = 0.06f;

    public Color Color { get; set; } = new(0.29f, 0.32f, 0.4f, 1);
    public Color OutlineColor { get; set; } = new(0.17f, 0.18f, 0.26f, 1);
    public Color HighlightColor { get; set; } = new(0.55f, 0.58f, 0.68f, 1);

    public string DotArt { get; set; } = "";
    public int SortingOrder { get; set; }

    /// <summary>
    /// How far below the line between its ends the middle of the rope hangs: a shallow curve while it is nearly
    /// taut, half its slack once the ends are close together, nothing when they are a rope's length apart.
    /// </summary>
    public static float SagOf(float distance, float length)
    {
        if (distance >= length) return 0;
        var slack = length - distance;
        return MathF.Max(MathF.Sqrt(3f * distance * slack / 8f), slack / 2f);
    }

    /// <summary>
    /// Writes the rope's centre line in world units, from the start object to the end object, into the span
    /// (at most <see cref="MaxPoints"/>) and gives the number of points written; 0 while an end is missing.
    /// </summary>
    public int Sample(Span<Vector2> into)
    {
        if (Start is not { IsDestroyed: false } s || End is not { IsDestroyed: false } e) return 0;
        var n = Math.Min(into.Length, MaxPoints);
        if (n < 2) return 0;
        var a = Look.Point(s, new Vector2(s.Position.X, s.Position.Y));
        var b = Look.Point(e, new Vector2(e.Position.X, e.Position.Y));
        var distance = Vector2.Distance(a, b);
        var sag = SagOf(distance, ReeledSlack is { } slack ? distance + slack : Length);
        // A quadratic curve whose middle hangs `sag` below the middle of the chord.
        var control = (a + b) / 2 - new Vector2(0, 2 * sag);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)(n - 1);
            var u = 1 - t;
            var p = u * u * a + 2 * u * t * control + t * t * b;
            // Near the floor the rope bends softly onto it instead of meeting it at a corner.
            if (p.Y < FloorY + FloorBend) p.Y = FloorY + FloorBend * MathF.Exp((p.Y - FloorY - FloorBend) / FloorBend);
            into[i] = p;
        }
        return n;
    }
}
