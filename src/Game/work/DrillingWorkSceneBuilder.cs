using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 5: a town road with a roadworks zone, where the drilling truck drills three holes.</summary>
public static class DrillingWorkSceneBuilder
{
    private const int Truck = 1;

    /// <summary>Drawn a little larger than the other trucks, so it holds its own against the town's houses.</summary>
    public const float Scale = 0.58f;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_road", 1.06f, 0.3f);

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
    /// The closed lane in front: cones along the works, temporary traffic lights, pipes waiting to go in with
    /// the works cat on them, a sign, a puddle with a duck; and the tunnel the truck drives off into, so that it
    /// is out of sight where the game leaves it.
    /// </summary>
    private static void RoadWorks(GameHost host)
    {
        WorkScenes.Hideaway(host, "prop_tunnel", 5.955f, -0.515f, 1.15f);
        host.Toy("ToyBird", "toy_bird", 5.6f, 4.35f, ToyMotion.FlyAway, "Chirp", 0.9f, WorkScenes.PropOrder + 25);

        WorkScenes.Cones(host, "Cone", -6.2f, 2.8f, -1.05f, 6);
        var lights = host.Toy("ToyTrafficLight", "toy_traffic_light", -6.5f, -2.55f, ToyMotion.Light, "Ding", 1.05f, WorkScenes.PropOrder);
        lights.Child("Lit").Art("toy_traffic_light_lit", WorkScenes.PropOrder + 1);
        WorkScenes.Prop(host, "Pipes", "prop_pipes", -4.3f, -3.0f, 1f);
        host.Toy("ToyCat", "toy_cat", -4.15f, -1.75f, ToyMotion.Hop, "Meow", 0.95f, WorkScenes.PropOrder + 5);
        WorkScenes.Prop(host, "Sign", "prop_sign", -1.9f, -2.45f, 1.05f);
        WorkScenes.DuckPond(host, 0.3f, -3.25f);
        WorkScenes.Prop(host, "Barrier", "prop_barrier", 2.2f, -2.3f, 0.95f);
    }
}
