/*
 * Builds the drilling scene in one pass: backdrop, truck, one hole per drilling spot, then the
 * controller that receives them. The spots come from DrillingHoles, so moving one there moves its
 * hole here too.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Work;

namespace Game.Content;

/// <summary>Scene 5: a town road with a roadworks zone, where the drilling truck drills three holes.</summary>
public static class DrillingWorkSceneBuilder
{
    private const int Truck = 1;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_road", 1.06f, 0.3f);

        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, DrillingHoles.ArrivalSpot.Y));

        // Each hole opens right under the drill bit at its spot, from nothing to full size.
        var spots = new[] { DrillingHoles.ArrivalSpot, DrillingHoles.SecondSpot, DrillingHoles.ThirdSpot };
        var holes = new Entity[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            // Only the bit's X is used, because the drill is offset from the truck's own position;
            // the height comes from the spot.
            var bit = WorkScenes.PieceAt(Truck, "Drill", spots[i]);
            var hole = host.Obj("Hole" + (i + 1)).At(bit.X, spots[i].Y - 0.12f)
                .Art("prop_hole", WorkScenes.GroundOrder, size: new Vector2(1.6f, 0.62f));
            // Zero scale also hides the child crumbs; scale 1 gives the full 1.6 by 0.62.
            hole.LocalScale = Vector3.Zero;
            hole.Child("CrumbLeft").At(-0.9f, 0.05f).Scaled(0.22f).Art("prop_stone3", WorkScenes.GroundOrder + 1);
            hole.Child("CrumbRight").At(0.88f, -0.08f).Scaled(0.18f).Art("prop_stone1", WorkScenes.GroundOrder + 1);
            hole.Child("Dust").At(0, 0.1f).Particles(ParticlePreset.Dust, new Vector2(0.45f, 0.08f), Common.EffectOrder, 1.6f);
            // Keeps spot order: holes[0] is Hole1, at ArrivalSpot.
            holes[i] = hole;
        }

        var controller = host.Obj("DrillingHoles").With<DrillingHoles>();
        controller.truck = truck;
        controller.Holes = holes;
        // Needs the controller first, as its method handles the click.
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.3f, "Drilling");
    }
}
