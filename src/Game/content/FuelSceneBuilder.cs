using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Workshop;

namespace Game.Content;

/// <summary>
/// Scene 14, the fuel station: the chosen truck stops in front of the shop, its tank pops up over its
/// filler, the nozzle waits by the pump and the pump, with its gauge on top, appears once the nozzle is in.
/// </summary>
public static class FuelSceneBuilder
{
    /// <summary>Trucks are shown a little bigger here than in the workshop: the station is their stage.</summary>
    public const float TruckScale = 0.6f;

    public static readonly Vector2 PumpAt = new(4.4f, -0.2f);
    public const float PumpScale = 0.6f;
    public const float NeedleStart = 60f;
    public static readonly Vector2 NozzleStart = new(9.5f, -0.56f);

    public static void Build(GameHost host)
    {
        var bg = host.Obj("bg").Art("bg_fuel_station", Common.BackgroundOrder);
        var controller = bg.Add<FillingOilScene>();

        Common.Music(host);
        Common.Sounds(host, "Click", "TruckMoving", "Pressure");
        Common.Celebration(host, x: 0, y: 1.5f);
        var hint = Common.Indication(host);

        for (var i = 0; i < Trucks.Count; i++) controller.TruckList.Add(MakeTruck(host, i));

        var tank = host.Obj("FuelTank").Scaled(0).Art("fuel_tank", 60);
        controller.FuelTank = tank;
        // The cap hangs on a hinge at the tank's left rim, so turning it swings it open like a fuel flap.
        var cap = tank.Child("Cap").At(-0.38f, 0).Tagged("Rotator");
        cap.Child("CapArt").At(0.38f, 0).Art("fuel_cap", 62);
        cap.Box(host.Art.SizeOf("fuel_cap", Space.World), enabled: false, offset: new Vector2(0.38f, 0));
        cap.Add<UniversalUse>();

        controller.Nozel = MakeNozzle(host, hint);
        controller.Pump = MakePump(host);
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
    }

    /// <summary>
    /// One truck, hidden, parked off screen: the lifter (which faces left) waits on the right, the others
    /// on the left. Its picture is moved inside the truck object so that, when the truck stops at its
    /// mark, its fuel filler is exactly where the tank pops up.
    /// </summary>
    private static Entity MakeTruck(GameHost host, int i)
    {
        var (tankAt, stopX) = FillingOilScene.Arrival[i];
        var filler = Trucks.Model(i).FuelTank;
        var groundY = tankAt.Y - TruckScale * filler.Y;
        var startX = Trucks.FacesLeft(i) ? stopX + 11f : stopX - 11f;
        var truck = Trucks.Build(host, i, $"Truck{i + 1}", TruckScale, colliderEnabled: false).At(startX, groundY);
        var shift = (tankAt.X - stopX - TruckScale * filler.X) / TruckScale;
        foreach (var child in truck.Children) child.LocalPosition += new Vector3(shift, 0, 0);
        var box = truck.Require<BoxCollider>();
        box.Offset += new Vector2(shift, 0);
        truck.SetActive(false);
        return truck;
    }

    private static Entity MakeNozzle(GameHost host, Entity hint)
    {
        var nozzle = host.Obj("Nozel").At(NozzleStart).Scaled(0.8f);
        nozzle.Child("Body").Art("fuel_nozzle", 70);
        var size = host.Art.SizeOf("fuel_nozzle", Space.World);
        var pivot = host.Art.PivotOf("fuel_nozzle");
        nozzle.Box(size, enabled: false, offset: new Vector2((0.5f - pivot.X) * size.X, (pivot.Y - 0.5f) * size.Y));
        // While fuel flows the nozzle throbs a little.
        nozzle.Anim("Flow", new AnimationClip("Flow", true,
            AnimationTrack.Wave("Body", TrackProperty.PositionY, 0.025f, 0.22f),
            AnimationTrack.Wave("Body", TrackProperty.RotationZ, 1.5f, 0.22f))).AnimatorOff();
        nozzle.With<ItemToMoveSpecificPoint>(n =>
        {
            n.AllowToDrag = true;
            n.Indication = hint;
            n.RotationAsneeded = new Vector3(0, 0, 12);
            n.ScaleAsNeeded = new Vector3(0.8f, 0.8f, 1);
        });
        return nozzle;
    }

    private static Entity MakePump(GameHost host)
    {
        var pump = host.Obj("Pump").At(PumpAt).Scaled(PumpScale).Tagged("Pump").Hidden();
        pump.Child("Body").Art("fuel_pump", 40);
        pump.Box(host.Art.SizeOf("fuel_pump", Space.World));
        pump.Add<UniversalUse>();
        // A stroke squashes the pump down onto its foot and lets it spring back.
        var times = new[] { 0f, 0.18f, 0.5f };
        pump.Anim("PumpStroke", new AnimationClip("PumpStroke", true,
            AnimationTrack.Keys("Body", TrackProperty.ScaleY, times, new[] { 0f, -0.08f, 0f }),
            AnimationTrack.Keys("Body", TrackProperty.ScaleX, times, new[] { 0f, 0.05f, 0f }),
            AnimationTrack.Keys("Body", TrackProperty.PositionY, times, new[] { 0f, -0.165f, 0f }))).AnimatorOff();
        var gauge = pump.Child("Gauge").At(0, 3.35f).Scaled(1.25f).Art("fuel_gauge", 41);
        gauge.Child("Needle").At(0, 0.02f).Rotated(NeedleStart).Art("fuel_needle", 42);
        return pump;
    }
}
