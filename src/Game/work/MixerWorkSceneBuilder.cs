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
        WorkScenes.Place(host, "work_bg_building_site", 1f, 0f);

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
        // The wooden formwork for the new path waits empty on the ground until the concrete fills it.
        WorkScenes.Prop(host, "Formwork", "work_prop_formwork", cement.Position.X, cement.Position.Y - 0.26f, 1f, WorkScenes.GroundOrder + 1);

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
    /// The yard in front of the new house: a pallet of bricks, cement bags, a bucket with a trowel, a sawhorse
    /// with planks, a toolbox; overhead, the crane's hook with its load.
    /// </summary>
    private static void SiteFront(GameHost host)
    {
        host.Toy("ToyCraneHook", "work_toy_crane_hook", -0.6f, 4.2f, ToyMotion.Swing, "Whirr", 1f, WorkScenes.PropOrder);
        host.Toy("ToyBricks", "work_toy_bricks", -5.3f, -2.6f, ToyMotion.Hop, "Bump", 1.2f, WorkScenes.PropOrder);
        host.Toy("ToyCementBags", "work_toy_cement_bags", -2.4f, -3.45f, ToyMotion.Puff, "Puff", 1.2f, WorkScenes.PropOrder);
        host.Toy("ToyBucket", "work_toy_bucket", 3.0f, -2.5f, ToyMotion.Hop, "Pop", 1.2f, WorkScenes.PropOrder);
        WorkScenes.Prop(host, "Sawhorse", "work_prop_sawhorse", 5.4f, -1.9f, 1.1f);
        WorkScenes.Prop(host, "Toolbox", "work_prop_toolbox", 4.0f, -3.45f, 1.1f);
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
