using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 5: a town street, where the drilling truck drills three holes in its lane and leaves through the tunnel.</summary>
public static class DrillingWorkSceneBuilder
{
    private const int Truck = 1;

    /// <summary>Drawn a little larger than the other trucks, so it holds its own against the town's houses.</summary>
    public const float Scale = 0.58f;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "work_bg_town_road", 1f, 0f);

        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, DrillingHoles.ArrivalSpot.Y), Scale);

        // Each hole opens right under the drill bit at its spot, from nothing to full size.
        var spots = new[] { DrillingHoles.ArrivalSpot, DrillingHoles.SecondSpot, DrillingHoles.ThirdSpot };
        var holes = new Entity[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            var bit = WorkScenes.PieceAt(Truck, "Drill", spots[i], Scale);
            var hole = host.Obj("Hole" + (i + 1)).At(bit.X, spots[i].Y - 0.12f)
                .Art("prop_hole", WorkScenes.GroundOrder, size: new Vector2(1.45f, 0.6f));
            hole.LocalScale = Vector3.Zero;
            hole.Child("CrumbLeft").At(-0.9f, 0.05f).Scaled(0.22f).Art("prop_stone3", WorkScenes.GroundOrder + 1);
            hole.Child("CrumbRight").At(0.88f, -0.08f).Scaled(0.18f).Art("prop_stone1", WorkScenes.GroundOrder + 1);
            hole.Child("Dust").At(0, 0.1f).Particles(ParticlePreset.Dust, new Vector2(0.45f, 0.08f), Common.EffectOrder, 1.6f);
            holes[i] = hole;
        }

        RoadWorks(host);

        var controller = host.Obj("DrillingHoles").With<DrillingHoles>();
        controller.truck = truck;
        controller.Holes = holes;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.3f * Scale / WorkScenes.TruckScale, "Drilling");
    }

    /// <summary>
    /// Where the tunnel's hill stands: its art is drawn in the street's own pixels, so this is the middle of the
    /// piece of street it covers. The truck leaves into its mouth, so that it is out of sight where the game
    /// leaves it half in view.
    /// </summary>
    public static readonly Vector2 TunnelAt = new(5.65f, 1.0f);

    /// <summary>
    /// The street in front of the works: barriers closing the lane either side of the holes, temporary traffic
    /// lights, and on the front pavement a bench with a bird on it, a pillar box and a hydrant; a dog with its ball on the verge.
    /// </summary>
    private static void RoadWorks(GameHost host)
    {
        WorkScenes.Hideaway(host, "prop_tunnel", TunnelAt.X, TunnelAt.Y);

        WorkScenes.Prop(host, "BarrierLeft", "prop_barrier", -4.3f, -1.42f, 0.9f);
        WorkScenes.Prop(host, "BarrierRight", "prop_barrier", 2.35f, -1.42f, 0.9f);
        var lights = host.Toy("ToyTrafficLight", "toy_traffic_light", -6.4f, -1.8f, ToyMotion.Light, "Ding", 1.3f, WorkScenes.PropOrder);
        lights.Child("Lit").Art("toy_traffic_light_lit", WorkScenes.PropOrder + 1);
        WorkScenes.Prop(host, "Bench", "work_prop_bench", -3.4f, -2.95f, 1f);
        host.Toy("ToyBird", "toy_bird", -2.75f, -1.62f, ToyMotion.FlyAway, "Chirp", 1.1f, WorkScenes.PropOrder + 2);
        host.Toy("ToyPillarBox", "work_toy_pillar_box", 0.2f, -2.97f, ToyMotion.Hop, "Pop", 1f, WorkScenes.PropOrder);
        host.Toy("ToyHydrant", "work_toy_hydrant", 3.3f, -2.95f, ToyMotion.Puff, "Shower", 1f, WorkScenes.PropOrder);
        host.Toy("ToyDog", "work_toy_dog", -5.2f, -4.3f, ToyMotion.Hop, "Boing", 1.1f, WorkScenes.PropOrder);
    }
}
