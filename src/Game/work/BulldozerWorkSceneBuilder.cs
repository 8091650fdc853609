using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 3: a muddy dirt site, where the bulldozer pushes a heap of mud flat in one run.</summary>
public static class BulldozerWorkSceneBuilder
{
    private const int Truck = 4;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_dirt_site", 1f, 0f);

        // Where its run ends the game leaves it just short of the edge, so its picture sits a little forward in
        // the object: out of view at the end, and standing right under the hint on arrival.
        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, BuildoserWorking.ArrivalSpot.Y));
        WorkScenes.ShiftPicture(truck, 0.45f);

        // The heap stands in the bulldozer's way; the flattened mud takes its place as the blade goes through.
        var y = BuildoserWorking.ArrivalSpot.Y;
        var flat = host.Obj("MudFlat").At(0.9f, y - 0.1f).Scaled(0.7f, 0.42f)
            .Art("prop_mud_flat", WorkScenes.GroundOrder, new Color(1, 1, 1, 0));
        var pile = host.Obj("MudPile").At(-0.1f, y - 0.1f).Scaled(0.62f)
            .Art("prop_mud_pile", WorkScenes.TruckOrder - 5, new Color(1, 1, 1, 1));

        Yard(host);

        var controller = host.Obj("BuildoserWorking").With<BuildoserWorking>();
        controller.truck = truck;
        controller.Mud1 = pile;
        controller.Mud2 = flat;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f);
    }

    /// <summary>
    /// The site yard in front of the bulldozer's run: cones along its lane, the workers' hut, a stack of pipes
    /// with the site cat on it, tyres, a puddle with a duck, and a bird over the heap. All of it stays below
    /// the lane or high above it, clear of the Next button.
    /// </summary>
    private static void Yard(GameHost host)
    {
        WorkScenes.Cones(host, "Cone", -3.4f, 3.2f, -0.45f, 4);
        WorkScenes.Hut(host, -4.6f, -2.35f);
        WorkScenes.Prop(host, "Sign", "prop_sign", -2.2f, -2.05f, 1.05f);
        WorkScenes.Prop(host, "Pipes", "prop_pipes", 3.2f, -2.55f, 0.95f);
        host.Toy("ToyCat", "toy_cat", 3.35f, -1.35f, ToyMotion.Hop, "Meow", 0.95f, WorkScenes.PropOrder + 5);
        host.Toy("ToyTyres", "prop_tyres", 6.1f, -1.35f, ToyMotion.Hop, "Boing", 1f, WorkScenes.PropOrder);
        WorkScenes.DuckPond(host, 0.1f, -3.75f);
        host.Toy("ToyFlower", "toy_flower", -2.75f, -3.75f, ToyMotion.Wiggle, "Boing", 1f, WorkScenes.PropOrder);
        host.Toy("ToyFlower2", "toy_flower", -2.05f, -3.95f, ToyMotion.Wiggle, "Boing", 0.85f, WorkScenes.PropOrder);
        host.Toy("ToyBird", "toy_bird", 1.6f, 3.55f, ToyMotion.FlyAway, "Chirp");
    }
}
