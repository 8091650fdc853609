using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.Tests.Support;
using Game.Workshop;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>How the fuel station looks while it plays: the hose, the nozzle's rest in its holster, the truck's exit.</summary>
public class FuelStationLookTests
{
    private static readonly Vector2 ViewHalf = new(7.5f, 5f);

    /// <summary>Plays the whole station through to the Next moment, calling the check before every frame.</summary>
    private static HeadlessHost PlayToNext(int truck, Action<HeadlessHost>? everyFrame = null)
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: truck);
        if (everyFrame is not null) h.Driver = (_, _) => everyFrame(h);
        FillUp(h);
        var t = Fuel(h).TruckList[truck];
        h.PointTo(Flat(t.Position) + t.Require<BoxCollider>().Offset * new Vector2(t.LossyScale.X, t.LossyScale.Y));
        h.Step();
        var next = h.FindAny("NextBtn")!;
        h.RunUntil(() => next.ActiveSelf, 10, "the Next button");
        h.Driver = null;
        return h;
    }

    /// <summary>The corners of a sprite's picture in the world, through every parent's move, turn and scale.</summary>
    private static Vector2[] Corners(Sprite s)
    {
        var size = s.Size;
        var pivot = s.Pivot;
        var left = -pivot.X * size.X;
        var top = pivot.Y * size.Y;
        return new[] { new Vector2(left, top), new Vector2(left + size.X, top), new Vector2(left, top - size.Y), new Vector2(left + size.X, top - size.Y) }
            .Select(c => Flat(s.Entity.TransformPoint(new Vector3(c, 0)))).ToArray();
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Sprite s)
    {
        var c = Corners(s);
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    private static bool Inside(Vector2 p, (Vector2 Min, Vector2 Max) b, float slack = 0) =>
        p.X >= b.Min.X - slack && p.X <= b.Max.X + slack && p.Y >= b.Min.Y - slack && p.Y <= b.Max.Y + slack;

    // Before every frame of a whole fill, for every truck: the hose is drawn from the pump's outlet to the stub of
    // the nozzle's picture, wherever the nozzle is (hanging, coming out, dragged, jumping onto the tank, pumping,
    // going back), never lower than the island's top and never out of the view further than the nozzle is.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_hose_runs_from_the_pump_to_the_nozzle_in_every_frame(int truck)
    {
        var points = new Vector2[Rope.MaxPoints];
        var frames = 0;
        var farthest = 0f;
        PlayToNext(truck, h =>
        {
            var hose = h.Get("Hose").Require<Rope>();
            var nozzle = h.Get("Nozel");
            var n = hose.Sample(points);
            Assert.True(n >= 2, "the hose is not drawn");
            // Where the stub is drawn: while the nozzle pops as it is taken up, the hose meets the bigger picture.
            var body = nozzle.FindChild("Grip/Body")!;
            var stub = Look.Point(body, Flat(body.TransformPoint(new Vector3(FuelSceneBuilder.HoseOnNozzle, 0))));
            Assert.True(Vector2.Distance(points[n - 1], stub) < 1e-4f, $"frame {frames}: the hose ends at {points[n - 1]}, the nozzle's stub is at {stub}");
            Assert.True(Vector2.Distance(points[0], FuelSceneBuilder.HoseOutlet) < 1e-4f, $"frame {frames}: the hose starts at {points[0]}");
            for (var i = 0; i < n; i++)
            {
                Assert.True(points[i].Y >= FuelSceneBuilder.IslandTop - 1e-4f, $"frame {frames}: the hose hangs below the island at {points[i]}");
                // Only where the nozzle itself swings out for a moment (its springy way back to the pump) may the hose follow it.
                var right = MathF.Max(ViewHalf.X, stub.X + 0.05f);
                Assert.True(points[i].X >= -ViewHalf.X && points[i].X <= right && MathF.Abs(points[i].Y) <= ViewHalf.Y, $"frame {frames}: the hose leaves the view at {points[i]}");
            }
            farthest = MathF.Max(farthest, Vector2.Distance(stub, FuelSceneBuilder.HoseOutlet));
            frames++;
        });
        // The nozzle really went from the pump to the truck and back while the hose was checked.
        Assert.True(farthest > 4f, $"the nozzle never went further than {farthest} from the pump");
    }

    // At the Next moment the nozzle hangs back on the pump: its spout in the holster, its whole picture in view,
    // beside the pump's cabinet.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_nozzle_comes_to_rest_in_the_pumps_holster_inside_the_view(int truck)
    {
        var h = PlayToNext(truck);
        h.RunFor(1);
        var nozzle = h.Get("Nozel");
        Assert.Equal(FillingOilScene.NozzleGonePoint, nozzle.Position);
        var picture = nozzle.FindChild("Grip/Body")!.Require<Sprite>();
        foreach (var c in Corners(picture))
            Assert.True(MathF.Abs(c.X) <= ViewHalf.X && MathF.Abs(c.Y) <= ViewHalf.Y, $"the resting nozzle's corner {c} is out of the view");
        Assert.True(Inside(Flat(nozzle.Position), Bounds(h.Get("Holster").Require<Sprite>())), "the spout is not in the holster");
        var stand = Bounds(h.Get("PumpStand").Require<Sprite>());
        var (min, max) = Bounds(picture);
        Assert.True(min.X < stand.Max.X + 0.3f && max.Y > stand.Min.Y && min.Y < stand.Max.Y, "the nozzle does not hang beside the pump");
        // It hangs spout-down: the stub where the hose joins is well above the spout.
        var stub = Flat(picture.Entity.TransformPoint(new Vector3(FuelSceneBuilder.HoseOnNozzle, 0)));
        Assert.True(stub.Y - nozzle.Position.Y > 1f, "the nozzle does not hang spout-down");
    }

    // While the pump runs, the spout's tip is in the opening of the neck's mouth, and the mouth's front is drawn over the
    // nozzle, so the spout is seen going into the truck's tank rather than ending on its door.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_nozzle_pumps_with_its_spout_in_the_mouth_of_the_necks_pipe(int truck)
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: truck);
        var nozzle = h.Get("Nozel");
        var pumping = false;
        h.Driver = (_, _) =>
        {
            // The strokes: the nozzle is placed and still, the pump shown at its full size.
            if (h.FindAny("Pump") is not { ActiveInHierarchy: true } pump || pump.LocalScale.X < 0.99f || h.Host.Tweens.IsTweening(pump)
                || nozzle.Get<BoxCollider>() is { IsDestroyed: false } || h.Host.Tweens.IsTweening(nozzle)) return;
            pumping = true;
            var neck = h.Get("FuelTank");
            var mouth = Flat(neck.Position) + new Vector2(0, FuelSceneBuilder.MouthAbovePoint);
            var tip = Flat(nozzle.FindChild("Grip/Body")!.Position);
            Assert.True(MathF.Abs(tip.X - mouth.X) < 0.15f && MathF.Abs(tip.Y - mouth.Y) < 0.05f, $"the spout's tip {tip} is not in the mouth at {mouth}");
            var lip = neck.FindChild("Lip")!.Require<Sprite>();
            Assert.True(lip.SortingOrder > nozzle.FindChild("Grip/Body")!.Require<Sprite>().SortingOrder, "the mouth's front is drawn under the nozzle");
            Assert.True(Inside(tip, Bounds(lip), 0.02f), "the mouth's front is not drawn where the spout goes in");
        };
        FillUp(h);
        h.Driver = null;
        Assert.True(pumping, "the pump never ran with the nozzle in the neck");
    }

    // At the Next moment nothing of the truck that left is left in view, except what the car wash and the pump
    // stand in front of.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_truck_that_left_is_out_of_view_or_behind_the_car_wash(int truck)
    {
        var h = PlayToNext(truck);
        var covers = new[] { "CarWash", "PumpStand" }.Select(n => Bounds(h.Get(n).Require<Sprite>())).ToArray();
        var sprites = new List<Sprite>();
        Fuel(h).TruckList[truck].GetInTree(sprites, activeOnly: true);
        foreach (var s in sprites)
        {
            var (min, max) = Bounds(s);
            // The part of the picture that is in the view...
            var inMin = Vector2.Max(min, -ViewHalf);
            var inMax = Vector2.Min(max, ViewHalf);
            if (inMin.X >= inMax.X || inMin.Y >= inMax.Y) continue;
            // ...lies behind one cover, or is split between the pump stand and the car wash beside it.
            var hidden = covers.Any(c => Inside(inMin, c) && Inside(inMax, c))
                || (inMin.X >= covers[1].Min.X && inMax.X <= covers[0].Max.X && inMin.Y >= MathF.Max(covers[0].Min.Y, covers[1].Min.Y) && inMax.Y <= MathF.Min(covers[0].Max.Y, covers[1].Max.Y));
            Assert.True(hidden, $"{s.Entity.Name} ({s.Art}) of truck {truck} is left in view from {inMin} to {inMax}");
        }
    }
}
