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
        WorkScenes.Place(host, "work_bg_quarry", 1f, 0f);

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
    /// view there), and the quarry floor in front: bays of sorted gravel, a geode that sparkles, a lizard on a
    /// warm stone on top of the boulders, cut stone blocks, a rail wagon of stones; a cloud over the rock face.
    /// </summary>
    private static void QuarryFloor(GameHost host)
    {
        WorkScenes.Hideaway(host, "prop_rock_pile", -6.315f, 0.14f, 1.1f);
        host.Toy("ToyLizard", "work_toy_lizard", -6.6f, 1.36f, ToyMotion.Hop, "Pop", 1.1f, WorkScenes.PropOrder + 25);

        WorkScenes.Prop(host, "GravelBays", "work_prop_gravel_bays", -3.75f, -4.25f, 1.3f);
        var geode = host.Toy("ToyGeode", "work_toy_geode", 0.6f, -2.7f, ToyMotion.Light, "Sparkle", 1.3f, WorkScenes.PropOrder);
        geode.Child("Lit").Art("work_toy_geode_lit", WorkScenes.PropOrder + 1);
        WorkScenes.Prop(host, "StoneBlocks", "work_prop_stone_blocks", 2.3f, -4.4f, 1.25f);
        host.Toy("ToyWagon", "work_toy_wagon", 4.7f, -2.65f, ToyMotion.Hop, "Bump", 1.3f, WorkScenes.PropOrder);
        host.Toy("ToyCloud", "toy_cloud", -3.6f, 4.35f, ToyMotion.Puff, "Puff");
    }
}
