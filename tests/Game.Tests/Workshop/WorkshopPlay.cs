using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Workshop;

namespace Game.Tests.Workshop;

/// <summary>Scripted hands for the workshop scenes: grab an object, carry it onto its target, let go.</summary>
public static class WorkshopPlay
{
    public static AssemblingOfTruck Assembly(HeadlessHost h) => h.Get("bg").Require<AssemblingOfTruck>();

    public static FillingOilScene Fuel(HeadlessHost h) => h.Get("bg").Require<FillingOilScene>();

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Presses on the object's collider and carries it so that its own position ends at <paramref name="end"/>
    /// (the grip offset kept), over <paramref name="seconds"/>; the finger stays down.
    /// </summary>
    public static void Carry(HeadlessHost h, Entity e, Vector2 end, double seconds = 0.4)
    {
        var grip = HeadlessHost.WorldPointOf(e);
        var offset = Flat(e.Position) - grip;
        h.Press(grip);
        h.DragTo(end - offset, seconds);
    }

    /// <summary>
    /// What an object's sprites cover as they are drawn (size, scale, pivot and turn, through its parents), in world
    /// units; the window's draw-only hop and pop are left out.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) DrawnBounds(Entity e)
    {
        var sprites = new List<Sprite>();
        e.GetInTree(sprites, activeOnly: true);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in sprites)
        {
            if (!s.Enabled || s.Art.Length == 0) continue;
            var scale = s.Entity.LossyScale;
            var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var (sin, cos) = MathF.SinCos(s.Entity.EulerAngles.Z * MathF.PI / 180f);
            foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            {
                var x = (u - s.Pivot.X) * size.X;
                var y = (s.Pivot.Y - v) * size.Y;
                var corner = Flat(s.Entity.Position) + new Vector2(x * cos - y * sin, x * sin + y * cos);
                min = Vector2.Min(min, corner);
                max = Vector2.Max(max, corner);
            }
        }
        return (min, max);
    }

    /// <summary>The middle of what an object's sprites cover as they are drawn.</summary>
    public static Vector2 DrawnCentre(Entity e)
    {
        var (min, max) = DrawnBounds(e);
        return (min + max) / 2;
    }

    public static void PlacePart(HeadlessHost h, Entity part)
    {
        var target = part.Require<MoveAbleItems>().PositionToMoveObjectSecond!;
        Carry(h, part, Flat(target.Position));
        h.Release();
        h.RunFor(0.2);
    }

    public static void PlaceAllParts(HeadlessHost h)
    {
        var bg = Assembly(h);
        while (bg.Allparts.Count > 0) PlacePart(h, bg.Allparts[0]);
    }

    /// <summary>Waits for tool k to be offered and to arrive, then puts it on its spot.</summary>
    public static void PlaceTool(HeadlessHost h, int k)
    {
        var tool = Assembly(h).AllToolsElement[k];
        var drag = tool.Require<ToolsDrag>();
        h.RunUntil(() => drag.AllowToDrag && !h.Host.Tweens.IsTweening(tool), 10, $"tool {k} offered");
        Carry(h, tool, Flat(drag.PositionToMoveObjectSecond));
        h.Release();
    }

    /// <summary>Builds the whole truck: every part, then every tool with its work and exit.</summary>
    public static void AssembleTruck(HeadlessHost h)
    {
        PlaceAllParts(h);
        for (var k = 0; k < 4; k++)
        {
            PlaceTool(h, k);
            h.RunFor(ToolsDrag.WorkSeconds + 0.7);
        }
    }

    /// <summary>Runs the fuel station from the arrival to the pumped, celebrated truck waiting for a touch.</summary>
    public static void FillUp(HeadlessHost h)
    {
        var cap = h.FindAny("Cap")!;
        h.RunUntil(() => cap.Get<BoxCollider>()!.Enabled, 10, "the cap to open for a tap");
        h.TapOn("Cap");
        var nozzle = h.Get("Nozel");
        h.RunUntil(() => nozzle.Get<BoxCollider>() is { Enabled: true }, 5, "the nozzle to come in");
        var tank = h.Get("FuelTank");
        Carry(h, nozzle, Flat(tank.Position));
        h.Release();
        var pump = h.FindAny("Pump")!;
        for (var stroke = 0; stroke < 4; stroke++)
        {
            h.RunUntil(() => pump.ActiveInHierarchy && pump.Get<BoxCollider>()!.Enabled, 5, $"the pump ready for stroke {stroke + 1}");
            h.TapOn("Pump");
        }
        var truck = Fuel(h).TruckList[Game.Flow.GameManager.Instance.ChosedColor];
        h.RunUntil(() => truck.Get<BoxCollider>()!.Enabled, 10, "the truck to be ready to leave");
    }
}
