using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Content;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scene 9: a building site, where the mixer swings its chute out and pours a heap of cement.</summary>
public static class MixerWorkSceneBuilder
{
    private const int Truck = 2;

    public static void Build(GameHost host)
    {
        WorkScenes.Place(host, "bg_building_site", 1f, 0f);

        var truck = WorkScenes.Truck(host, Truck, new Vector2(-9.8f, MixtureUsingTruck.ArrivalSpot.Y));
        var handler = Trucks.FindPiece(truck, "Handler")
            ?? throw new InvalidOperationException("The mixer has no \"Handler\" piece to swing.");

        // The pour comes out of the chute's open end, so it rides on the chute as it swings.
        var chuteEnd = ChuteEndLocal(host);
        var partic = handler.Child("Pour").At(chuteEnd).Particles(ParticlePreset.Cement, new Vector2(0.12f, 0.05f), Common.EffectOrder, 1.5f);
        // Short-lived drops, so the pour ends on the heap instead of falling through the ground.
        var pour = partic.Require<ParticleEmitter>();
        pour.Style = pour.Style with { Lifetime = 0.2f, Speed = 1.6f, Rate = 60 };

        // The heap grows on the ground right under where the chute's end comes to rest when swung out.
        var pivot = WorkScenes.PieceAt(Truck, "Handler", MixtureUsingTruck.ArrivalSpot);
        var turn = MixtureUsingTruck.ChuteOut.Z * MathF.PI / 180f;
        var end = chuteEnd * WorkScenes.TruckScale;
        var endX = pivot.X + end.X * MathF.Cos(turn) - end.Y * MathF.Sin(turn);
        var cement = host.Obj("Cement").At(endX - 0.1f, MixtureUsingTruck.ArrivalSpot.Y - 0.05f).Scaled(0.85f)
            .Art("prop_cement", WorkScenes.PropOrder, new Color(1, 1, 1, 0));

        SiteFront(host);

        // The drum keeps turning while it pours, though the mixing holds the rest of the truck still.
        var drum = Trucks.FindPiece(truck, Trucks.DrumPiece)
            ?? throw new InvalidOperationException("The mixer has no drum to turn.");
        host.Obj("PouringDrum").With<PouringDrum>(p =>
        {
            p.pour = pour;
            p.frames = Trucks.DrumFrames.Select(f => drum.FindChild(f)!.Require<Sprite>()).ToArray();
        });

        var controller = host.Obj("MixtureUsingTruck").With<MixtureUsingTruck>();
        controller.truck = truck;
        controller.handler = handler;
        controller.partic = partic;
        controller.Cement = cement;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f, "StoneCrush");
    }

    /// <summary>
    /// The front of the building site: cones along the mixer's lane, pipes with the site cat, the workers' hut,
    /// tyres, a puddle with a duck, flowers, a butterfly, and a bird on the crane.
    /// </summary>
    private static void SiteFront(GameHost host)
    {
        foreach (var (x, i) in new[] { -6.3f, -2.9f, -1.3f }.Select((x, i) => (x, i)))
            WorkScenes.Prop(host, $"Cone{i + 1}", "prop_cone", x, -1.45f, 0.8f);
        WorkScenes.Prop(host, "Pipes", "prop_pipes", -4.4f, -2.75f, 0.95f);
        host.Toy("ToyCat", "toy_cat", -4.25f, -1.55f, ToyMotion.Hop, "Meow", 0.95f, WorkScenes.PropOrder + 5);
        WorkScenes.Hut(host, 3.2f, -2.55f);
        host.Toy("ToyTyres", "prop_tyres", 0.9f, -2.2f, ToyMotion.Hop, "Boing", 0.95f, WorkScenes.PropOrder);
        WorkScenes.DuckPond(host, -1.4f, -3.75f);
        host.Toy("ToyFlower", "toy_flower", 0.7f, -3.85f, ToyMotion.Wiggle, "Boing", 1f, WorkScenes.PropOrder);
        host.Toy("ToyButterfly", "toy_butterfly", 6.1f, -1.3f, ToyMotion.FlyAway, "Sparkle", 1f, WorkScenes.PropOrder + 3);
        host.Toy("ToyBird", "toy_bird", 4.25f, 4.25f, ToyMotion.FlyAway, "Chirp", 0.85f, WorkScenes.PropOrder);
    }

    /// <summary>The chute's open end (the top left of its art) from its hinge, in the chute's own units.</summary>
    private static Vector2 ChuteEndLocal(GameHost host)
    {
        var art = Trucks.Piece(Truck, "Handler").Art;
        var size = host.Art.SizeOf(art, Engine.Scene.Space.World);
        var pivot = host.Art.PivotOf(art);
        return new Vector2((0.12f - pivot.X) * size.X, (pivot.Y - 0.1f) * size.Y);
    }
}
