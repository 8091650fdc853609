using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.MiniGames;
using Game.Offers;

namespace Game.Access;

/// <summary>Where things are for a hand that does not drag: the boxes to ring, the place a carried thing goes, the toys along the claw's rail.</summary>
internal static class Reach
{
    /// <summary>How large (world units) a goal that is only a point is taken to be: a tool's spot, the tank's neck.</summary>
    public const float PointGoalSize = 1.3f;

    /// <summary>How much a goal's box grows to take a tap (world units): small fingers land beside what they mean.</summary>
    public const float GoalSlack = 0.3f;

    /// <summary>The box an object takes presses in (its live collider), else the box it is drawn in, else a small one at its place.</summary>
    public static Aabb WorldBox(Entity e)
    {
        if (e.Get<Collider>() is { IsLive: true } c) return c.Bounds;
        return DrawnBox(e) ?? Around(e.Position, 0.6f);
    }

    /// <summary>The box the object's own sprite is drawn in (its turn left out), or null when it has none.</summary>
    public static Aabb? DrawnBox(Entity e)
    {
        if (e.Get<Sprite>() is not { } s) return null;
        var scale = e.LossyScale;
        var size = new Vector2(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Y));
        var pivot = s.Pivot;
        var p = e.Position;
        var min = new Vector2(p.X - pivot.X * size.X, p.Y - (1 - pivot.Y) * size.Y);
        return new Aabb(min, min + size);
    }

    public static Aabb Around(Vector3 p, float size) =>
        new(new Vector2(p.X - size / 2, p.Y - size / 2), new Vector2(p.X + size / 2, p.Y + size / 2));

    public static Aabb Grow(Aabb b, float by) => new(b.Min - new Vector2(by), b.Max + new Vector2(by));

    public static Aabb Union(Aabb a, Aabb b) => new(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>The carried thing's behaviour on the object, or null.</summary>
    public static ICarryable? Carried(Entity e)
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ICarryable c && components[i].IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>Where a carried thing goes: its spot, or the middle of the object it is placed on.</summary>
    public static Vector3? GoalPoint(ICarryable c) => c.Spot ?? c.Goal?.Position;

    /// <summary>The box of a carried thing's goal: the picture it is placed on (a part's silhouette) and a finger's room around its spot.</summary>
    public static Aabb? GoalBox(ICarryable c)
    {
        if (GoalPoint(c) is not { } spot) return null;
        var box = Around(spot, PointGoalSize);
        if (c.Goal is { } goal && DrawnBox(goal) is { } drawn) box = Union(box, drawn);
        return box;
    }

    /// <summary>A world box on the canvas (its corners through the camera).</summary>
    public static Aabb OnCanvas(GameHost h, Aabb world)
    {
        var a = h.ScreenToCanvas(h.MainCamera.WorldToScreen(new Vector3(world.Min, 0)));
        var b = h.ScreenToCanvas(h.MainCamera.WorldToScreen(new Vector3(world.Max, 0)));
        return new Aabb(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A button's box on the canvas, its finger margin left out.</summary>
    public static Aabb OnCanvas(Button b)
    {
        var half = (b.HitSize - new Vector2(b.Margin * 2)) / 2;
        var p = new Vector2(b.Entity.Position.X, b.Entity.Position.Y);
        return new Aabb(p - half, p + half);
    }

    public static Vector2 Screen(GameHost h, Vector2 world) => h.MainCamera.WorldToScreen(new Vector3(world, 0));

    public static Vector2 World(GameHost h, Vector2 screen)
    {
        var w = h.MainCamera.ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The x of the next toy along the claw's rail on that side of the catcher (-1 or 1), more than a hair away; null when that side has none.</summary>
    public static float? ToyAhead(GameHost h, Scene2 claw, int direction) => OfferQuery.ToyAlongRail(h, claw, direction, LeverStopReach);

    /// <summary>How near the catcher must come to the toy it runs to: well inside the claw's grip (0.8 wide).</summary>
    public const float LeverStopReach = 0.06f;

    /// <summary>The lowest good item still falling above the catch truck, or null.</summary>
    public static Vector2? LowestTomato(GameHost h, float aboveY)
    {
        Vector2? best = null;
        var entities = h.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.Tag != "tomato" || !e.ActiveInHierarchy || e.IsDestroyed || e.Position.Y < aboveY || e.Get<GeneratingObjects>() is null) continue;
            if (best is null || e.Position.Y < best.Value.Y) best = Flat(e.Position);
        }
        return best;
    }

    /// <summary>How far the catch truck's load box sits from the truck's own place (x), so the box, not the cab, goes under a tomato.</summary>
    public static float LoadBoxOffset(Entity truck)
    {
        var box = FindInTree(truck, "Backbucket");
        return box is null ? 0 : box.Position.X - truck.Position.X;
    }

    private static Entity? FindInTree(Entity e, string name)
    {
        if (e.Name == name) return e;
        for (var i = 0; i < e.ChildCount; i++)
            if (FindInTree(e.GetChild(i), name) is { } found) return found;
        return null;
    }
}
