using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>
/// Scene 3: the earthworks for a new playground (its picture stands on a board at the back), where the bulldozer
/// pushes a heap of mud flat in one run.
/// </summary>
public static class BulldozerWorkSceneBuilder
{
    private const int Truck = 4;

    /// <summary>Drawn larger than the other trucks: it works alone on a wide, open site and must fill it.</summary>
    public const float Scale = 0.62f;

    /// <summary>
    /// How far the bulldozer's picture sits forward in its object. Where its run ends the game leaves it just short
    /// of the edge; this puts it wholly out of view there, and on arrival right under the hint.
    /// </summary>
    public const float PictureForward = 0.8f;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "work_bg_earthworks", 1f, 0f);

        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, BuildoserWorking.ArrivalSpot.Y), Scale);
        WorkScenes.ShiftPicture(truck, PictureForward);

        // The heap stands in the bulldozer's way; the flattened mud takes its place as the blade goes through.
        var y = BuildoserWorking.ArrivalSpot.Y;
        var flat = host.Obj("MudFlat").At(0.9f, y - 0.1f).Scaled(0.7f, 0.42f)
            .Art("work_mud_levelled", WorkScenes.GroundOrder, new Color(1, 1, 1, 0));
        var pile = host.Obj("MudPile").At(-0.1f, y - 0.1f).Scaled(0.62f)
            .Art("prop_mud_pile", WorkScenes.TruckOrder - 5, new Color(1, 1, 1, 1));

        SiteFront(host);

        var controller = host.Obj("BuildoserWorking").With<BuildoserWorking>();
        controller.truck = truck;
        controller.Mud1 = pile;
        controller.Mud2 = flat;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 0.95f);
    }

    /// <summary>
    /// The front of the site, below the bulldozer's lane: a survey stake marking the level, a mole in a hard hat
    /// on its molehill, boulders already pushed aside, a barrow of earth, a frog by the rain rut; a kite overhead.
    /// The bottom right stays open ground for the Next button.
    /// </summary>
    private static void SiteFront(GameHost host)
    {
        host.Toy("ToyStake", "work_toy_stake", -2.6f, -1.2f, ToyMotion.Wiggle, "Boing", 1.15f, WorkScenes.PropOrder);
        host.Toy("ToyMole", "work_toy_mole", -5.4f, -1.3f, ToyMotion.Hop, "Pop", 1.25f, WorkScenes.PropOrder);
        WorkScenes.Prop(host, "Turf", "work_prop_turf", 5.0f, -0.95f, 1f);
        WorkScenes.Prop(host, "Boulders", "work_prop_boulders", -5.7f, -4.75f, 1.1f);
        WorkScenes.Prop(host, "Barrow", "work_prop_barrow", -3.3f, -3.0f, 1.2f);
        host.Toy("ToySand", "work_toy_sand", 0.6f, -4.3f, ToyMotion.Puff, "Puff", 1.2f, WorkScenes.PropOrder);
        host.Toy("ToyFrog", "work_toy_frog", 2.8f, -2.05f, ToyMotion.Hop, "Boing", 1.2f, WorkScenes.PropOrder);
        host.Toy("ToyBalloon", "work_toy_air_balloon", 1.6f, 4.2f, ToyMotion.Puff, "Puff", 0.95f, WorkScenes.PropOrder);
    }
}
