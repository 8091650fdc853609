using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Workshop;

/// <summary>
/// Scene 14, the fuel station: the chosen truck stops in the lane in front of the shop with its own fuel tank on
/// its chassis; the filler neck pops up out of the tank; the nozzle hangs in the holster of the pump on its island
/// and comes out on its hose; the pump wakes up (a face, a big red button, the gauge on top) once the nozzle is in.
/// The truck leaves behind the island into the car wash at the right.
/// </summary>
public static class FuelSceneBuilder
{
    /// <summary>Trucks are shown a little bigger here than in the workshop: the station is their stage.</summary>
    public const float TruckScale = 0.6f;

    /// <summary>The pump's cabinet on the island; its holster is where the nozzle is put away after the fill.</summary>
    public static readonly Vector2 StandAt = new(5.8f, -0.55f);

    /// <summary>The pump's face and button, laid over the cabinet's screen and button socket.</summary>
    public static readonly Vector2 PumpAt = new(5.57f, -0.47f);
    public const float PumpScale = 1f;
    public const float NeedleStart = 60f;

    /// <summary>The nozzle starts in the holster, where the fill puts it back.</summary>
    public static readonly Vector2 NozzleStart = new(FillingOilScene.NozzleGonePoint.X, FillingOilScene.NozzleGonePoint.Y);
    public const float NozzleScale = 0.8f;

    /// <summary>The nozzle's picture turned so that it hangs spout-down in the holster.</summary>
    public const float HangingAngle = 62f;

    /// <summary>The end of the hose on the nozzle's picture (its stub), from the spout's tip, at scale 1.</summary>
    public static readonly Vector2 HoseOnNozzle = new(1.66f, 0.87f);

    /// <summary>Where the hose leaves the cabinet (behind its swivel at the top right).</summary>
    public static readonly Vector2 HoseOutlet = new(6.16f, 1.1f);
    public const float HoseLength = 10f;

    /// <summary>The top of the island: the hose lies on it rather than hanging below.</summary>
    public const float IslandTop = -2.4f;

    /// <summary>The truck's tank reaches this far above the neck's point (world units); the neck's mouth is above it.</summary>
    public const float TankTopBelowRim = 0.05f;

    /// <summary>
    /// The middle of the neck's mouth above the neck's point: the nozzle lands its spout's tip there, 0.27 above the
    /// tank's point, so the spout goes into the opening. The cap's hinge is on the mouth's rim, this far above the point.
    /// </summary>
    public const float MouthAbovePoint = ItemToMoveSpecificPoint.LandingHeight, CapHingeAbovePoint = 0.35f;

    /// <summary>
    /// The neck rises from behind the tank, which draws in front of the truck's body and behind its wheels; the front
    /// of the mouth's ring draws over the nozzle, so its spout is seen inside it.
    /// </summary>
    private const int NeckOrder = 15, TankOrder = 16, LipOrder = 71;

    /// <summary>Sorting orders of the station's furniture: in front of the trucks (which draw up to 30), behind the tank and nozzle.</summary>
    private const int CarWashOrder = 42, IslandOrder = 43, HoseOrder = 45, StandOrder = 46, PumpOrder = 47, HolsterOrder = 72;

    public static void Build(GameHost host)
    {
        var bg = host.Obj("bg").Art("bg_fuel_station", Common.BackgroundOrder);
        var controller = bg.Add<FillingOilScene>();

        Common.Music(host);
        Common.Sounds(host, "Click", "TruckMoving", "Pressure");
        Common.Celebration(host, x: 0, y: 1.5f);
        var hint = Common.Indication(host);

        for (var i = 0; i < Trucks.Count; i++) controller.TruckList.Add(MakeTruck(host, i));

        controller.FuelTank = MakeFillerNeck(host);
        Station(host);
        controller.Nozel = MakeNozzle(host, hint);
        controller.Pump = MakePump(host);
        Toys(host);
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
    }

    /// <summary>
    /// One truck, hidden, parked off screen on the left: every truck drives in forwards and leaves forwards to the
    /// right, so the lifter, which faces left everywhere else, is drawn turned round here. Its picture, with the tank
    /// it carries, is moved inside the truck object so that, when the truck stops at its mark, the top of its filler
    /// neck is exactly where the neck pops up.
    /// </summary>
    private static Entity MakeTruck(GameHost host, int i)
    {
        var (tankAt, stopX) = FillingOilScene.Arrival[i];
        var filler = Trucks.Model(i).FuelTank;
        var groundY = tankAt.Y - TruckScale * filler.Y;
        var truck = Trucks.Build(host, i, $"Truck{i + 1}", TruckScale, colliderEnabled: false).At(stopX - 11f, groundY);
        var facing = 1f;
        if (Trucks.FacesLeft(i))
        {
            facing = -1f;
            truck.Scaled(-TruckScale, TruckScale);
            TurnWheels(i, truck);
        }
        TruckTank(host, i, truck, filler);
        var shift = (tankAt.X - stopX) / (facing * TruckScale) - filler.X;
        foreach (var child in truck.Children) child.LocalPosition += new Vector3(shift, 0, 0);
        var box = truck.Require<BoxCollider>();
        box.Offset += new Vector2(shift, 0);
        truck.SetActive(false);
        return truck;
    }

    /// <summary>
    /// A truck drawn turned round still turns its wheels the way it faces in every other scene; its moving state
    /// here turns them the other way, so they roll the way it drives.
    /// </summary>
    private static void TurnWheels(int i, Entity truck)
    {
        var m = Trucks.Model(i);
        var wheels = m.WheelPieces.Select(w => AnimationTrack.Spin(Trucks.PathOf(i, w), -300f));
        var bob = AnimationTrack.Wave(Trucks.PathOf(i, m.BodyPiece), TrackProperty.PositionY, 0.035f, 0.32f);
        truck.Anim(null, new AnimationClip(Trucks.Moving(i), true, wheels.Append(bob).ToArray()));
    }

    /// <summary>
    /// The tank on the truck's chassis, silver with straps in the truck's colour, drawn over the small tank of the
    /// truck's frame; its top is just under the rim of the filler neck, which rises out of it.
    /// </summary>
    private static void TruckTank(GameHost host, int i, Entity truck, Vector2 filler)
    {
        var height = host.Art.SizeOf("fuel_truck_tank", Space.World).Y;
        var top = filler.Y + TankTopBelowRim / TruckScale;
        var tank = truck.Child("FuelTankBody").At(filler.X, top - height / 2).Art("fuel_truck_tank", TankOrder);
        tank.Child("Straps").Art("fuel_truck_tank_bands", TankOrder + 1, Trucks.BodyColor(i));
    }

    /// <summary>
    /// The filler neck ("FuelTank") that pops up out of the truck's tank: a steel pipe with a wide yellow mouth where the
    /// nozzle's spout goes in, and its cap on a hinge at the rim's left end, so turning the cap swings it open like a
    /// lid. The cap takes a press anywhere around the neck.
    /// </summary>
    private static Entity MakeFillerNeck(GameHost host)
    {
        var neck = host.Obj("FuelTank").Scaled(0).Art("fuel_tank", NeckOrder);
        // The lip's ring is drawn 0.04 above the middle of its picture.
        neck.Child("Lip").At(0, MouthAbovePoint - 0.04f).Art("fuel_tank_lip", LipOrder);
        var capSize = host.Art.SizeOf("fuel_cap", Space.World);
        var rim = CapHingeAbovePoint;
        var cap = neck.Child("Cap").At(-capSize.X / 2 + 0.03f, rim).Tagged("Rotator");
        cap.Child("CapArt").At(capSize.X / 2 - 0.03f, capSize.Y / 2 - 0.03f).Art("fuel_cap", 62);
        cap.Box(new Vector2(1.0f, 0.9f), enabled: false, offset: new Vector2(capSize.X / 2 - 0.03f, -rim + 0.2f));
        cap.Add<UniversalUse>();
        return neck;
    }

    /// <summary>The island with its bollard, the pump's cabinet and holster, and the car wash the trucks leave into.</summary>
    private static void Station(GameHost host)
    {
        host.Obj("CarWash").At(6.935f, -0.225f).Art("fuel_carwash", CarWashOrder);
        host.Obj("PumpIsland").At(5.83f, -2.27f).Art("fuel_island", IslandOrder);
        host.Obj("PumpStand").At(StandAt).Art("fuel_dispenser", StandOrder);
        host.Obj("HoseOutlet").At(HoseOutlet);
        var holster = FillingOilScene.NozzleGonePoint;
        host.Obj("Holster").At(holster.X + 0.02f, holster.Y - 0.14f).Art("fuel_holster", HolsterOrder);
    }

    /// <summary>
    /// The nozzle, hanging in its holster at first. Its picture sits on a grip that turns it spout-down while it
    /// hangs; the hose runs from the cabinet to the stub on the picture and is drawn where both are in every frame.
    /// </summary>
    private static Entity MakeNozzle(GameHost host, Entity hint)
    {
        var nozzle = host.Obj("Nozel").At(NozzleStart).Scaled(NozzleScale);
        // Hanging from the first drawn frame on.
        var grip = nozzle.Child("Grip").Rotated(HangingAngle);
        var body = grip.Child("Body").Art("fuel_nozzle", 70);
        var hoseEnd = body.Child("HoseEnd").At(HoseOnNozzle);
        var size = host.Art.SizeOf("fuel_nozzle", Space.World);
        var pivot = host.Art.PivotOf("fuel_nozzle");
        nozzle.Box(size, enabled: false, offset: new Vector2((0.5f - pivot.X) * size.X, (pivot.Y - 0.5f) * size.Y));
        // While fuel flows the nozzle throbs a little.
        nozzle.Anim("Flow", new AnimationClip("Flow", true,
            AnimationTrack.Wave("Grip/Body", TrackProperty.PositionY, 0.025f, 0.22f),
            AnimationTrack.Wave("Grip/Body", TrackProperty.RotationZ, 1.5f, 0.22f))).AnimatorOff();
        nozzle.With<ItemToMoveSpecificPoint>(n =>
        {
            n.AllowToDrag = true;
            n.Indication = hint;
            n.RotationAsneeded = new Vector3(0, 0, 12);
            n.ScaleAsNeeded = new Vector3(NozzleScale, NozzleScale, 1);
        });
        nozzle.With<NozzleHolster>(n =>
        {
            n.Grip = grip;
            n.Holster = FillingOilScene.NozzleGonePoint;
            n.HangingAngle = HangingAngle;
        });
        host.Obj("Hose").With<Rope>(r =>
        {
            r.Start = host.Find("HoseOutlet");
            r.End = hoseEnd;
            r.Length = HoseLength;
            r.FloorY = IslandTop;
            r.Width = 0.15f;
            r.OutlineWidth = 0.05f;
            r.Color = Color.FromHex("#4b5166");
            r.HighlightColor = Color.FromHex("#7c839b");
            r.DotArt = "fuel_hose_dot";
            r.SortingOrder = HoseOrder;
        });
        return nozzle;
    }

    /// <summary>
    /// The pump's face and big red button ("Pump"), hidden until the nozzle is in; the gauge stands on the cabinet's top.
    /// A stroke presses the button in and makes the face bob.
    /// </summary>
    private static Entity MakePump(GameHost host)
    {
        var pump = host.Obj("Pump").At(PumpAt).Scaled(PumpScale).Tagged("Pump").Hidden();
        pump.Child("Body").At(0, 0.63f).Art("fuel_pump", PumpOrder);
        pump.Child("Button").At(0, -0.63f).Art("fuel_pump_button", PumpOrder + 1);
        pump.Box(new Vector2(1.2f, 2.3f));
        pump.Add<UniversalUse>();
        var times = new[] { 0f, 0.18f, 0.5f };
        pump.Anim("PumpStroke", new AnimationClip("PumpStroke", true,
            AnimationTrack.Keys("Button", TrackProperty.Scale, times, new[] { 0f, -0.18f, 0f }),
            AnimationTrack.Keys("Body", TrackProperty.PositionY, times, new[] { 0f, -0.05f, 0f }),
            AnimationTrack.Keys("Body", TrackProperty.ScaleY, times, new[] { 0f, -0.05f, 0f }))).AnimatorOff();
        var gauge = pump.Child("Gauge").At(0, 2.42f).Scaled(0.5f).Art("fuel_gauge", PumpOrder + 3);
        gauge.Child("Needle").At(0, 0.02f).Rotated(NeedleStart).Art("fuel_needle", PumpOrder + 4);
        return pump;
    }

    /// <summary>A bird on the canopy, a cloud and a flower by the pillar play back when tapped.</summary>
    private static void Toys(GameHost host)
    {
        host.Toy("ToyBird", "toy_bird", -3.2f, 4.55f, ToyMotion.FlyAway, "Chirp");
        host.Toy("ToyCloud", "toy_cloud", 3.9f, 2.35f, ToyMotion.Puff, "Puff");
        host.Toy("ToyFlower", "toy_flower", -6.85f, -0.55f, ToyMotion.Wiggle, "Boing", scale: 0.8f);
    }
}
