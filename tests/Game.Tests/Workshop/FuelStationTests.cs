/*
 * Plays the fuel scene through simulated taps, drags and time, and checks positions, colliders,
 * sounds and counters against the scene's own tables. Two helpers share the opening steps: one
 * stops once the nozzle is let go on the tank, the other goes on to tap the pump four times. Steps
 * must come in the order cap, nozzle, pump, because a tap is only made after waiting for the
 * collider of its object to be enabled. The last tests skip the filling and look at an unknown
 * truck number and at the choice of the next scene.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Game.Flow;
using Game.Tests.Support;
using Game.Workshop;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>The fuel station: cap, nozzle, four pump strokes, the departure and the way to the work scene.</summary>
public class FuelStationTests
{
    /// <summary>
    /// Returns right after the nozzle is let go over the tank, before its landing has been given
    /// time to finish. Callers must run time on, or wait for the pump's collider, before they check
    /// or tap anything.
    /// </summary>
    private static HeadlessHost ReadyToPump(int truck)
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: truck);
        var cap = h.FindAny("Cap")!;
        h.RunUntil(() => cap.Get<BoxCollider>()!.Enabled, 10, "the cap");
        h.TapOn("Cap");
        var nozzle = h.Get("Nozel");
        // The pattern is also false while the nozzle has no collider at all, so the wait covers
        // both a missing and a disabled one.
        h.RunUntil(() => nozzle.Get<BoxCollider>() is { Enabled: true }, 5, "the nozzle");
        Carry(h, nozzle, Flat(h.Get("FuelTank").Position));
        h.Release();
        return h;
    }

    /// <summary>
    /// Uses two separate runs: the first lets the truck drive in untouched for 5.1 seconds, the
    /// second starts again and plays up to the nozzle. After the second start, truckObj still
    /// belongs to the first run and must not be used.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_truck_stops_at_its_mark_with_the_tank_over_its_filler_and_the_nozzle_lands_just_above(int truck)
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: truck);
        var truckObj = Fuel(h).TruckList[truck];
        var (tank, stopX) = FillingOilScene.Arrival[truck];
        h.RunFor(5.1);
        Assert.Equal(stopX, truckObj.Position.X, 4);
        Assert.Equal(tank, h.Get("FuelTank").Position);
        var filler = Trucks_FillerOf(truck, truckObj);
        Assert.Equal(tank.X, filler.X, 3);
        Assert.Equal(tank.Y, filler.Y, 3);

        h = ReadyToPump(truck);
        h.RunFor(1.1);
        var nozzle = h.Get("Nozel");
        Assert.Equal(new Vector3(tank.X, tank.Y + ItemToMoveSpecificPoint.LandingHeight, 0), nozzle.Position);
        Assert.Equal(2, GameManager.Instance.TaskCounter);
        Assert.Equal(108, h.Get("Cap").EulerAngles.Z, 3);
    }

    // Where the drawn filler of the truck ends up: the truck's "Frame" sits at its catalogue offset, so the
    // filler is the same distance from the frame as in the catalogue (mirrored for a truck drawn turned round).
    private static Vector2 Trucks_FillerOf(int truck, Engine.Scene.Entity truckObj)
    {
        var m = Content.Trucks.Model(truck);
        var frame = Content.Trucks.FindPiece(truckObj, "Frame")!;
        var s = new Vector2(truckObj.LossyScale.X, truckObj.LossyScale.Y);
        // Multiplying by the world scale both sizes and mirrors the catalogue offset: an offset of
        // (1, 0.5) under a scale of (-0.5, 0.5) becomes (-0.5, 0.25).
        return Flat(frame.Position) + (m.FuelTank - m.PositionOf("Frame")) * s;
    }

    [Fact]
    public void Four_strokes_each_half_a_second_after_its_tap_turn_the_needle_to_30_0_minus30_minus60()
    {
        var h = ReadyToPump(2);
        var pump = h.FindAny("Pump")!;
        var needle = h.FindAny("Needle")!;
        var targets = new List<float>();
        for (var stroke = 1; stroke <= 4; stroke++)
        {
            h.RunUntil(() => pump.ActiveInHierarchy && pump.Get<BoxCollider>()!.Enabled, 5, $"stroke {stroke}");
            // Counted before the tap, so that the stroke shows up as a rise in the count whatever
            // was played earlier.
            var pressures = h.Audio.CountOf("Pressure");
            h.TapOn("Pump");
            var tappedAt = h.Time - h.StepSeconds;
            // The pump is locked as soon as it is tapped, so a second tap cannot start another
            // stroke while this one runs.
            Assert.False(pump.Require<BoxCollider>().Enabled);
            h.RunUntil(() => h.Audio.CountOf("Pressure") > pressures, 1, "the stroke");
            // The allowed range is 0.479 to 0.521 seconds, since time moves in whole frames and
            // the stroke can only be noticed at the end of one.
            Assert.InRange(h.Time - tappedAt, 0.5 - 0.021, 0.5 + 0.021);
            h.RunFor(2.01);
            targets.Add(needle.EulerAngles.Z);
        }
        // Each stroke takes 30 degrees off the needle. The comparison is exact, so the needle must
        // have come to rest within the 2.01 seconds, and its angle must read as -30 rather than
        // 330.
        Assert.Equal(new[] { 30f, 0f, -30f, -60f }, targets);

        // The fourth stroke ends the pumping: the pump never takes a fifth tap.
        h.RunFor(3);
        Assert.False(pump.Require<BoxCollider>().Enabled);
        Assert.Equal(Vector3.Zero, pump.LocalScale);
        Assert.Equal(Vector3.Zero, h.FindAny("FuelTank")!.LocalScale);
        Assert.Equal(FillingOilScene.NozzleGonePoint, h.Get("Nozel").Position);
        Assert.Equal(4, h.Audio.CountOf("Pressure"));
        Assert.Equal(1, h.Get("StarP").Require<Engine.Graphics.ParticleEmitter>().PlayCount);
    }

    /// <summary>
    /// The pointer is only moved onto the truck, never pressed, and the truck must still leave. The
    /// Next button has to appear between 7.9 and 8.1 seconds later, with the truck 10 units further
    /// right.
    /// </summary>
    [Fact]
    public void A_pointer_already_resting_on_the_truck_sends_it_off_as_soon_as_it_may_leave()
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: 1);
        FillUpUntilLastStroke(h);
        var truck = Fuel(h).TruckList[1];
        var box = truck.Require<BoxCollider>();
        h.PointTo(Flat(truck.Position) + new Vector2(0, 1));
        // Accepts either sign, because with the pointer already there the truck may unlock and set
        // off within one frame, and the enabled collider would then never be seen from here.
        h.RunUntil(() => box.Enabled || truck.Get<Engine.Graphics.Animator>()!.Enabled, 5, "the truck free to leave");
        var x = truck.Position.X;
        h.Step();
        Assert.False(box.Enabled);
        Assert.True(truck.Require<Engine.Graphics.Animator>().Enabled);
        var next = h.FindAny("NextBtn")!;
        h.RunFor(7.9);
        Assert.False(next.ActiveSelf);
        h.RunFor(0.2);
        Assert.True(next.ActiveSelf);
        Assert.Equal(x + 10, truck.Position.X, 3);
    }

    /// <summary>
    /// Returns straight after the fourth tap without waiting for that stroke, which leaves the
    /// caller time to place the pointer before the truck is free to go.
    /// </summary>
    private static void FillUpUntilLastStroke(HeadlessHost h)
    {
        var cap = h.FindAny("Cap")!;
        h.RunUntil(() => cap.Get<BoxCollider>()!.Enabled, 10, "the cap");
        h.TapOn("Cap");
        var nozzle = h.Get("Nozel");
        h.RunUntil(() => nozzle.Get<BoxCollider>() is { Enabled: true }, 5, "the nozzle");
        Carry(h, nozzle, Flat(h.Get("FuelTank").Position));
        h.Release();
        var pump = h.FindAny("Pump")!;
        for (var stroke = 0; stroke < 4; stroke++)
        {
            h.RunUntil(() => pump.ActiveInHierarchy && pump.Get<BoxCollider>()!.Enabled, 5, "the pump");
            h.TapOn("Pump");
        }
    }

    /// <summary>
    /// Valid numbers are 0 to 4. With 7 the scene must stay idle: no truck active, no task counted
    /// and no change of scene.
    /// </summary>
    [Fact]
    public void A_truck_number_outside_the_five_brings_no_truck_and_breaks_nothing()
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: 7);
        h.RunFor(6);
        Assert.All(Fuel(h).TruckList, t => Assert.False(t.ActiveSelf));
        Assert.Equal(0, GameManager.Instance.TaskCounter);
        Assert.Equal(SceneIndex.Fuel, h.Host.CurrentScene);
    }

    /// <summary>
    /// The destination follows ChosedColor as it stands at the click, not the truck the scene was
    /// started with. The unknown number 7 stays in the fuel scene, yet the banner is still shown.
    /// </summary>
    [Theory]
    [InlineData(0, SceneIndex.LifterWork)]
    [InlineData(1, SceneIndex.DrillingWork)]
    [InlineData(2, SceneIndex.MixerWork)]
    [InlineData(3, SceneIndex.RobotWork)]
    [InlineData(4, SceneIndex.BulldozerWork)]
    [InlineData(7, SceneIndex.Fuel)]
    public void Next_shows_the_banner_and_goes_to_the_chosen_trucks_work_scene(int chosen, int expected)
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: 0);
        // Set by hand so that the id in the recorded ShowBanner call can be matched to a known
        // banner.
        MainMenu.cab = h.Host.Ads.CreateBanner();
        h.Step();
        GameManager.Instance.ChosedColor = chosen;
        h.FindAny("NextBtn")!.SetActive(true);
        h.Click("NextBtn");
        Assert.Equal(expected, h.Host.CurrentScene);
        var shown = Assert.Single(h.Ads.Calls, c => c.Method == "ShowBanner");
        Assert.Equal(0, shown.Placement);
        Assert.Equal(MainMenu.cab.Id, shown.Banner);
    }
}
