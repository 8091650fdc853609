using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Game.Work;

namespace Game.Content;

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

        var controller = host.Obj("Truck1Working").With<Truck1Working>();
        controller.truck = truck;
        controller.box = box;
        controller.Stone = stones;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f, "Lifting");
    }
}
