using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 11: a farm track beside a new field, where the robot picker clears four stones off the edge of the track.</summary>
public static class RobotWorkSceneBuilder
{
    private const int Truck = 3;

    // Where the stones sit in the tray, from the body's pivot, in the truck's own units.
    private const float TrayLeft = -3.0f;
    private const float TrayTop = 0.12f;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "work_bg_farm_track", 1f, 0f);

        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, PickingITems.ArrivalSpot.Y));

        // A tipper waits further along the track and rolls away once the field is clear.
        var other = host.Obj("OtherTruck").At(4.6f, 0.35f);
        other.Child("Shadow").At(0, 0.05f).Art("shadow", WorkScenes.TruckOrder - 3, size: new Vector2(2.6f, 0.45f));
        other.Child("Body").At(0, 0.85f).Scaled(0.62f).Art("prop_other_truck", WorkScenes.TruckOrder - 2);
        other.Anim("Rolling", new AnimationClip("Rolling", true,
            AnimationTrack.Wave("Body", TrackProperty.PositionY, 0.04f, 0.3f),
            AnimationTrack.Wave("Body", TrackProperty.RotationZ, 1.2f, 0.6f)));
        other.AnimatorOff();

        // Four rocks on the track behind the robot, where its arm swings down to the ground.
        var rear = PickingITems.ArrivalSpot.X + (Trucks.Model(Truck).BoundsCentre.X - Trucks.Model(Truck).BoundsSize.X / 2) * WorkScenes.TruckScale;
        var ground = PickingITems.ArrivalSpot.Y;
        // Each is drawn from a field stone picture, larger than the little rocks it keeps in its tray.
        var places = new (int shape, float dx, float dy, float scale)[]
        {
            (1, 0.05f, -0.3f, 0.7f),
            (3, -0.75f, -0.1f, 0.62f),
            (2, -0.45f, -0.75f, 0.72f),
            (1, -1.3f, -0.5f, 0.6f),
        };
        var stones = new Entity[places.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var (shape, dx, dy, scale) = places[i];
            stones[i] = host.Obj("Stone" + (i + 1)).At(rear + dx, ground + dy).Scaled(scale)
                .Art($"work_field_stone{shape}", WorkScenes.PropOrder + (dy < -0.5f ? 4 : 0) + i);
        }

        // Each stone taken off the ground lands in the robot's own tray.
        var body = Trucks.FindPiece(truck, Trucks.Model(Truck).BodyPiece)
            ?? throw new InvalidOperationException("The robot has no body to carry its tray.");
        var bodyOrder = Trucks.Piece(Truck, Trucks.Model(Truck).BodyPiece).Order;
        var tray = new Entity[stones.Length];
        for (var i = 0; i < stones.Length; i++)
        {
            tray[i] = body.Child("TrayStone" + (i + 1)).At(TrayLeft + i * 0.42f, TrayTop + (i % 2) * 0.1f).Scaled(0.62f)
                .Art($"prop_stone{places[i].shape}", WorkScenes.TruckOrder + bodyOrder - 1).Hidden();
        }
        var puff = host.Obj("StonePuff").Particles(ParticlePreset.Dust, new Vector2(0.35f, 0.1f), Common.EffectOrder, 1.3f);
        var burst = puff.Require<ParticleEmitter>();
        burst.Style = burst.Style with { Rate = 0, Burst = 14 };
        var taken = host.Obj("TakenStones").With<TakenStones>();
        taken.ground = stones;
        taken.tray = tray;
        taken.puff = puff;

        Field(host);

        var controller = host.Obj("PickingITems").With<PickingITems>();
        controller.truck = truck;
        controller.othertruck = other;
        controller.stones = stones;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f, "Robot");
    }

    /// <summary>
    /// The new field in front of the track: a hen at the ploughed end, a crate of pulled carrots, a watering can,
    /// a rabbit among the rows of cabbages, a butterfly over them.
    /// </summary>
    private static void Field(GameHost host)
    {
        host.Toy("ToyHen", "work_toy_hen", -6.4f, -2.05f, ToyMotion.Hop, "Chirp", 1.1f, WorkScenes.PropOrder);
        WorkScenes.Prop(host, "CarrotCrate", "work_prop_carrot_crate", -3.7f, -2.5f, 1.1f);
        host.Toy("ToyWateringCan", "work_toy_watering_can", -0.9f, -3.4f, ToyMotion.Hop, "Pop", 1.1f, WorkScenes.PropOrder);
        host.Toy("ToyRabbit", "work_toy_rabbit", 3.0f, -2.45f, ToyMotion.Hop, "Boing", 1.1f, WorkScenes.PropOrder);
        host.Toy("ToyButterfly", "toy_butterfly", 5.3f, -1.1f, ToyMotion.FlyAway, "Sparkle", 1.2f, WorkScenes.PropOrder + 3);
    }
}
