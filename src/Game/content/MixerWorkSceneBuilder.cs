using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Work;

namespace Game.Content;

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

        var controller = host.Obj("MixtureUsingTruck").With<MixtureUsingTruck>();
        controller.truck = truck;
        controller.handler = handler;
        controller.partic = partic;
        controller.Cement = cement;
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
        WorkScenes.Shared(host, 1.2f, "StoneCrush");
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
