using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 11: a country track strewn with rocks, where the robot picker clears four of them.</summary>
public static class RobotWorkSceneBuilder
{
    private const int Truck = 3;

    // Where the stones sit in the tray, from the body's pivot, in the truck's own units.
    private const float TrayLeft = -3.0f;
    private const float TrayTop = 0.12f;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_rock_field", 1.07f, 0.35f);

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
        var places = new (string art, float dx, float dy, float scale)[]
        {
            ("prop_stone1", 0.05f, -0.3f, 0.7f),
            ("prop_stone3", -0.75f, -0.1f, 0.62f),
            ("prop_stone2", -0.45f, -0.75f, 0.72f),
            ("prop_stone1", -1.3f, -0.5f, 0.6f),
        };
        var stones = new Entity[places.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var (art, dx, dy, scale) = places[i];
            stones[i] = host.Obj("Stone" + (i + 1)).At(rear + dx, ground + dy).Scaled(scale)
                .Art(art, WorkScenes.PropOrder + (dy < -0.5f ? 4 : 0) + i);
        }

        // Each stone taken off the ground lands in the robot's own tray.
        var body = Trucks.FindPiece(truck, Trucks.Model(Truck).BodyPiece)
            ?? throw new InvalidOperationException("The robot has no body to carry its tray.");
        var bodyOrder = Trucks.Piece(Truck, Trucks.Model(Truck).BodyPiece).Order;
        var tray = new Entity[stones.Length];
        for (var i = 0; i < stones.Length; i++)
        {
            tray[i] = body.Child("TrayStone" + (i + 1)).At(TrayLeft + i * 0.42f, TrayTop + (i % 2) * 0.1f).Scaled(0.62f)
                .Art(places[i].art, WorkScenes.TruckOrder + bodyOrder - 1).Hidden();
        }
        var puff = host.Obj("StonePuff").Particles(ParticlePreset.Dust, new Vector2(0.35f, 0.1f), Common.EffectOrder, 1.3f);
        var burst = puff.Require<ParticleEmitter>();
        burst.Style = burst.Style with { Rate = 0, Burst = 14 };
        var taken = host.Obj("TakenStones").With<TakenStones>();
        taken.ground = stones;
        taken.tray = tray;
        taken.puff = puff;

        Meadow(host);

        var controller = host.Obj("PickingITems").With<PickingITems>();
        controller.truck = truck;
        controller.othertruck = other;
        controller.stones = stones;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f, "Robot");
    }

    /// <summary>The meadow below the track: a pond with a duck, bushes, flowers, a butterfly, the farm cat, a bird.</summary>
    private static void Meadow(GameHost host)
    {
        WorkScenes.DuckPond(host, -1.2f, -3.75f, 1.1f);
        WorkScenes.Prop(host, "Bush", "prop_bush", -5.7f, -3.4f, 0.8f);
        host.Toy("ToyCat", "toy_cat", -4.6f, -3.8f, ToyMotion.Hop, "Meow", 0.95f, WorkScenes.PropOrder + 2);
        WorkScenes.Prop(host, "Bush2", "prop_bush", 3.9f, -3.45f, 0.7f);
        host.Toy("ToyFlower", "toy_flower", 2.2f, -3.6f, ToyMotion.Wiggle, "Boing", 1f, WorkScenes.PropOrder);
        host.Toy("ToyFlower2", "toy_flower", 1.6f, -3.95f, ToyMotion.Wiggle, "Boing", 0.85f, WorkScenes.PropOrder);
        // A rain puddle on the track, in front of the trucks' way, with a butterfly over it.
        WorkScenes.Prop(host, "TrackPuddle", "prop_puddle", 2.3f, -1.75f, 1.1f, WorkScenes.GroundOrder + 2);
        host.Toy("ToyButterfly", "toy_butterfly", 3.1f, -1.2f, ToyMotion.FlyAway, "Sparkle", 1f, WorkScenes.PropOrder + 3);
        host.Toy("ToyBird", "toy_bird", 1.2f, 3.7f, ToyMotion.FlyAway, "Chirp");
    }
}
