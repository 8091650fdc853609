using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 7: a sunny quarry, where the lifter tips out three stones behind it.</summary>
public static class LifterWorkSceneBuilder
{
    private const int Truck = 0;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_quarry", 1f, 0f);

        // The lifter faces left, so it comes in from the right and leaves to the left.
        var truck = WorkScenes.Truck(host, Truck, new Vector2(9.8f, Truck1Working.ArrivalSpot.Y));
        var box = Trucks.FindPiece(truck, "Box")
            ?? throw new InvalidOperationException("The lifter has no \"Box\" piece to tip.");

        // The stones land just past the box's hinge, where it tips them out, and make a little pile.
        var hinge = WorkScenes.PieceAt(Truck, "Box", Truck1Working.ArrivalSpot);
        var ground = Truck1Working.ArrivalSpot.Y - 0.25f;
        var places = new (string art, float dx, float dy, float scale)[]
        {
            ("prop_stone2", 0.75f, 0.35f, 0.95f),
            ("prop_stone1", 1.75f, 0.3f, 0.9f),
            ("prop_stone3", 1.25f, 1.0f, 0.85f),
        };
        var stones = new Entity[places.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var (art, dx, dy, scale) = places[i];
            stones[i] = host.Obj("Stone" + (i + 1)).At(hinge.X + dx, ground + dy).Scaled(scale)
                .Art(art, WorkScenes.PropOrder + i)
                .Anim("Tumble", WorkScenes.Drop("Tumble", 1.1f, -0.5f - 0.3f * i, 70f))
                .Hidden();
        }

        QuarryFloor(host);

        var controller = host.Obj("Truck1Working").With<Truck1Working>();
        controller.truck = truck;
        controller.box = box;
        controller.Stone = stones;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f, "Lifting");
    }

    /// <summary>
    /// A pile of boulders at the left, which the lifter drives behind as it leaves (the game stops it half in
    /// view there), and the quarry floor in front: the hut, tyres, a sign and cones, a puddle with a duck,
    /// flowers and a butterfly, a cat on the boulders.
    /// </summary>
    private static void QuarryFloor(GameHost host)
    {
        WorkScenes.Hideaway(host, "prop_rock_pile", -6.315f, 0.14f, 1.1f);
        host.Toy("ToyCat", "toy_cat", -6.75f, 1.72f, ToyMotion.Hop, "Meow", 0.9f, WorkScenes.PropOrder + 25);

        WorkScenes.Hut(host, 3.3f, -2.45f);
        host.Toy("ToyBird", "toy_bird", 4.3f, -1.25f, ToyMotion.FlyAway, "Chirp", 0.8f, WorkScenes.PropOrder + 2);
        host.Toy("ToyTyres", "prop_tyres", -4.4f, -2.6f, ToyMotion.Hop, "Boing", 1f, WorkScenes.PropOrder);
        WorkScenes.Prop(host, "Sign", "prop_sign", -3.3f, -2.2f, 1f);
        WorkScenes.Cones(host, "Cone", -2.4f, 0.0f, -2.75f, 3);
        WorkScenes.DuckPond(host, -0.7f, -3.9f);
        host.Toy("ToyFlower", "toy_flower", -6.2f, -3.7f, ToyMotion.Wiggle, "Boing", 1f, WorkScenes.PropOrder);
        host.Toy("ToyButterfly", "toy_butterfly", 1.4f, -3.3f, ToyMotion.FlyAway, "Sparkle", 1f, WorkScenes.PropOrder + 3);
    }
}
