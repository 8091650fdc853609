using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// Where the picture of a point of the scene is drawn once the looks of its object and of the objects above it
/// (<see cref="Entity.LookOffset"/>, <see cref="Entity.LookScale"/>) are applied. Drawing code asks here; the game's
/// own positions never change.
/// </summary>
public static class Look
{
    /// <summary>Moves a point of <paramref name="e"/>'s picture (in its space) and scales a size there by the looks above it.</summary>
    public static void Apply(Entity e, ref Vector2 at, ref Vector2 size)
    {
        // The nearest look first: an outer one moves and squashes what the inner one already made.
        for (var a = e; a is not null; a = a.Parent)
        {
            if (!a.HasLook) continue;
            var p = a.Position;
            var pivot = new Vector2(p.X, p.Y) + a.LookPivot;
            at = pivot + (at - pivot) * a.LookScale + a.LookOffset;
            size *= a.LookScale;
        }
    }

    /// <summary>Where a point of <paramref name="e"/>'s picture is drawn.</summary>
    public static Vector2 Point(Entity e, Vector2 at)
    {
        var size = Vector2.One;
        Apply(e, ref at, ref size);
        return at;
    }

    /// <summary>Whether <paramref name="e"/> or an object above it is drawn away from where it is.</summary>
    public static bool Any(Entity e)
    {
        for (var a = e; a is not null; a = a.Parent)
            if (a.HasLook) return true;
        return false;
    }
}
