using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Work;

namespace Game.Content;

/// <summary>Scene 3: a muddy dirt site, where the bulldozer pushes a heap of mud flat in one run.</summary>
public static class BulldozerWorkSceneBuilder
{
    private const int Truck = 4;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_dirt_site", 1f, 0f);

        // A little smaller than the others, so that where its run ends it is out of view, not stuck at the edge.
        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, BuildoserWorking.ArrivalSpot.Y), 0.42f);

        // The heap stands in the bulldozer's way; the flattened mud takes its place as the blade goes through.
        var y = BuildoserWorking.ArrivalSpot.Y;
        var flat = host.Obj("MudFlat").At(0.9f, y - 0.1f).Scaled(0.7f, 0.42f)
            .Art("prop_mud_flat", WorkScenes.GroundOrder, new Color(1, 1, 1, 0));
        var pile = host.Obj("MudPile").At(-0.1f, y - 0.1f).Scaled(0.62f)
            .Art("prop_mud_pile", WorkScenes.TruckOrder - 5, new Color(1, 1, 1, 1));

        var controller = host.Obj("BuildoserWorking").With<BuildoserWorking>();
        controller.truck = truck;
        controller.Mud1 = pile;
        controller.Mud2 = flat;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f);
    }
}
