using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.MiniGames;

/// <summary>
/// Scene 10: a long town street, wider than the screen, with a rough bed waiting to be paved in its far lane, the
/// pavement and a little park in front. The mixer pours three patches of cement on its way from right to left, then
/// the bulldozer smooths the bed from left to right while the camera follows the work.
/// </summary>
public static class PavingSceneBuilder
{
    private const int Mixer = 2;
    private const int Bulldozer = 4;
    /// <summary>The trucks are drawn a little larger here than in the work scenes: they are the street's subject.</summary>
    private const float Scale = 0.6f;

    /// <summary>The road picture is 36 units wide; the work happens between x -21 and 15.</summary>
    public const float RoadCentreX = -3f;

    /// <summary>Where the camera looks first: the mixer's first stop, with the road's right end at the view's edge.</summary>
    public const float CameraStartX = 7.5f;

    public static readonly Vector2 BushSize = new(2.1f, 3.1f);

    /// <summary>
    /// The street tree stands between the two trucks in the drawing order: the mixer drives off behind its crown, the
    /// bulldozer comes along in front of it. Its crown runs on past the left edge of the view the camera keeps while
    /// the mixer pours its last patch, so the mixer leaving that view goes out of sight behind the tree.
    /// </summary>
    public const int TreeOrder = 30;
    public const int BulldozerOrder = 40;
    public static readonly Vector2 TreeSize = new(3.1f, 5.6f);

    public static readonly Vector2 MixerStart = new(17.5f, MiniGame4.MixerArrival.Y);
    public static readonly Vector2 BulldozerStart = new(-20.5f, MiniGame4.BulldozerArrival.Y);

    /// <summary>
    /// The line the wheels run on in the far lane of the street. The game drives the mixer along y 0.11 and the
    /// bulldozer along y 0.85; both pictures (and the boxes a tap hits) sit lower inside their objects, on this line.
    /// The bulldozer's sits a little forward too, so that once it has driven off to the right it is wholly gone.
    /// </summary>
    public const float Ground = -0.6f;
    public static readonly Vector2 MixerPicture = new(0, Ground - MiniGame4.MixerArrival.Y);
    public static readonly Vector2 BulldozerPicture = new(0.35f, Ground - MiniGame4.BulldozerArrival.Y);

    /// <summary>Half the width of the view: the camera shows 15 units across.</summary>
    public const float HalfView = 7.5f;

    /// <summary>Where the bed of the road works begins and ends, and where its stretches meet, left to right.</summary>
    public static readonly float[] BedEdges = [-11.6f, MiniGame4.BulldozerPans[1] - HalfView, 2.1f, 9.1f];

    /// <summary>
    /// The bed's three stretches, left to right, as (middle x, width), each smoothed by one bulldozer drive. The bed
    /// is a band of the road itself, so where the view's edge crosses it, it is the road running on. The first
    /// stretch ends at the left edge of the view the camera settles on for the bulldozer's last run, so when Next
    /// shows, the stretch being smoothed is wholly in view and the one finished before it wholly out.
    /// </summary>
    public static readonly (float X, float Width)[] Stretches =
        [.. BedEdges.Zip(BedEdges.Skip(1), (a, b) => ((a + b) / 2, b - a))];

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_paving_street", RoadCentreX);
        host.MainCamera.Entity.Position = host.MainCamera.Entity.Position with { X = CameraStartX };
        Props(host);

        var concrete1 = new List<Entity>();
        var concrete2 = new List<Entity>();
        for (var i = 0; i < Stretches.Length; i++)
        {
            var (x, width) = Stretches[i];
            var size = new Vector2(width, 0.7f);
            // The two outer stretches end in a rounded lip where the bed meets the old road.
            var end = i == 0 || i == Stretches.Length - 1 ? "_end" : "";
            var rough = host.Obj("Rough" + (i + 1)).At(x, Ground - 0.14f).Art("prop_concrete_rough" + end, -45, new Color(1, 1, 1, 1), size);
            var smooth = host.Obj("Smooth" + (i + 1)).At(x, Ground - 0.14f).Art("prop_concrete_smooth" + end, -38, new Color(1, 1, 1, 0), size);
            rough.Require<Sprite>().FlipX = smooth.Require<Sprite>().FlipX = i == Stretches.Length - 1;
            concrete1.Add(rough);
            concrete2.Add(smooth);
        }

        var mixer = Trucks.Build(host, Mixer, "Mixer", Scale, order: 0, colliderEnabled: false, defaultState: Trucks.Moving(Mixer))
            .At(MixerStart);
        TruckPicture.Move(mixer, MixerPicture);
        var handler = Trucks.FindPiece(mixer, "Handler") ?? throw new InvalidOperationException("The mixer has no \"Handler\" piece to swing.");
        var chuteEnd = ChuteEnd(host);
        var partic = handler.Child("Pour").At(chuteEnd).Particles(ParticlePreset.Cement, new Vector2(0.12f, 0.05f), Common.EffectOrder, 1.5f);
        var pour = partic.Require<ParticleEmitter>();
        pour.Style = pour.Style with { Lifetime = 0.24f, Rate = 45 };

        // Each patch spreads on the road right under where the swung-out chute ends, at the mixer's three stops.
        var stops = new[] { MiniGame4.MixerArrival, MiniGame4.MixerStops[0], MiniGame4.MixerStops[1] };
        var patches = new List<Entity>();
        for (var i = 0; i < stops.Length; i++)
        {
            var x = stops[i].X + ChuteDrop(chuteEnd);
            var patch = host.Obj("Patch" + (i + 1)).At(x, Ground - 0.1f).Art("prop_cement_patch", -42, size: new Vector2(2.2f, 0.58f))
                .Anim("Spread", Spread()).AnimatorOff();
            patch.LocalScale = Vector3.Zero;
            patches.Add(patch);
        }

        var dozer = Trucks.Build(host, Bulldozer, "Bulldozer", Scale, order: BulldozerOrder, colliderEnabled: false, defaultState: Trucks.Idle(Bulldozer))
            .At(BulldozerStart);
        TruckPicture.Move(dozer, BulldozerPicture);

        var game = host.Obj("MiniGame4").With<MiniGame4>();
        game.truck = mixer;
        game.handler = handler;
        game.partic = partic;
        game.Cement = Trucks.FindPiece(mixer, "Drum") ?? mixer;
        game.truck2 = dozer;
        game.patches = patches;
        game.Concrete1 = concrete1;
        game.Concrete2 = concrete2;
        game.NextBtn = Common.NextButton(host, game.NextBtnCalling);

        // The hand rests on whichever truck takes the next tap.
        var hint = Common.Indication(host).With<HintHand>();
        foreach (var t in new[] { mixer, dozer })
        {
            var box = t.Require<Engine.Physics.BoxCollider>();
            hint.Cues.Add((() => box.IsLive, () => new Vector3(box.Bounds.Centre.X, box.Bounds.Max.Y - 0.4f, 0)));
        }

        Common.Sounds(host, "TruckStart", "TruckMoving", "TruckStop", "Click", "StoneCrush");
        // The celebration rides with the camera, so it bursts wherever the work has got to.
        var stars = Common.Celebration(host);
        stars.SetParent(host.MainCamera.Entity, keepWorldPose: false);
        stars.LocalPosition = new Vector3(0, 1.5f, 10);
        Common.Music(host);
    }

    /// <summary>The chute's open end (the top left of its art) from its hinge, in the chute's own units.</summary>
    private static Vector2 ChuteEnd(GameHost host)
    {
        var art = Trucks.Piece(Mixer, "Handler").Art;
        var size = host.Art.SizeOf(art, Space.World);
        var pivot = host.Art.PivotOf(art);
        return new Vector2((0.12f - pivot.X) * size.X, (pivot.Y - 0.1f) * size.Y);
    }

    /// <summary>How far from the mixer's pivot, along the road, the cement lands when the chute is swung out.</summary>
    private static float ChuteDrop(Vector2 chuteEnd)
    {
        var hinge = Trucks.PieceOffset(Mixer, "Handler") * Scale + MixerPicture;
        var turn = MiniGame4.ChuteOut.Z * MathF.PI / 180f;
        var end = chuteEnd * Scale;
        return hinge.X + end.X * MathF.Cos(turn) - end.Y * MathF.Sin(turn);
    }

    /// <summary>The cement lands as a blob and spreads out flat while it pours, with a little wobble.</summary>
    private static AnimationClip Spread() => new("Spread", false,
        AnimationTrack.Keys("", TrackProperty.ScaleX, [0f, 0.4f, 1.2f, 2f, 2.4f], [0.1f, 0.45f, 0.8f, 1.05f, 1f], absolute: true),
        AnimationTrack.Keys("", TrackProperty.ScaleY, [0f, 0.4f, 1.2f, 2f, 2.4f], [0.2f, 1.1f, 1.2f, 0.95f, 1f], absolute: true));

    // Road works along the way: cones and a barrier at each end of the bed in the near lane, clear of the trucks' wheels,
    // and a work sign. A bush at the far left end hides the mixer's nose once it has driven off, and the bulldozer comes
    // out from behind it.
    private static void Props(GameHost host)
    {
        // The bush stands at the left edge of the view the camera keeps while the bulldozer comes and works there.
        var viewLeft = MiniGame4.MixerPans[2] - HalfView;
        host.Obj("Bush").At(viewLeft + BushSize.X / 2, Ground - 0.25f + BushSize.Y / 2).Art("prop_hedge", BulldozerOrder + 30, size: BushSize);
        var lastPourLeft = MiniGame4.MixerPans[1] - HalfView;
        host.Obj("StreetTree").At(lastPourLeft + 0.34f, Ground - 2.32f + TreeSize.Y / 2).Art("prop_street_tree", TreeOrder, size: TreeSize);
        host.Obj("BarrierLeft").At(-10.5f, Ground - 1.05f).Scaled(0.5f).Art("prop_barrier", 40);
        // The work sign stands in the lane in front of the first pour, at the right edge of the view the camera
        // keeps while the mixer waits at its second stop, so the cement there is seen going behind the sign.
        host.Obj("WorkSign").At(MiniGame4.MixerPans[0] + HalfView - 0.33f, Ground - 0.3f).Art("prop_work_sign", 45, size: new Vector2(0.66f, 1.1f));
        host.Obj("BarrierRight").At(9.9f, Ground - 1.05f).Scaled(0.5f).Art("prop_barrier", 40);
        float[] cones = [-9.3f, -5f, 2f, 8.7f];
        foreach (var (x, i) in cones.Select((x, i) => (x, i)))
            host.Obj("Cone" + (i + 1)).At(x, Ground - 0.85f).Scaled(0.55f).Art("prop_cone", 40);

        // In the park below the street and up in the sky, well away from the trucks' lane: something to tap in
        // every stretch the camera stops at.
        host.Toy("ToyCloud", "toy_cloud", -9.2f, 4.25f, ToyMotion.Puff, "Puff", scale: 1f);
        host.Toy("ToyCloudRight", "toy_cloud", 6.4f, 4.3f, ToyMotion.Puff, "Puff", scale: 0.85f);
        host.Toy("ToyBird", "toy_bird", -14.2f, -4.3f, ToyMotion.FlyAway, "Chirp", scale: 0.9f);
        host.Toy("ToyCat", "toy_cat", 0.9f, -4.25f, ToyMotion.Hop, "Meow", scale: 0.85f);
        host.Toy("ToyFlower", "toy_flower", -5.6f, -4.3f, ToyMotion.Wiggle, "Boing", scale: 0.8f);
        host.Toy("ToyFlowerRight", "toy_flower", 8.2f, -4.35f, ToyMotion.Wiggle, "Boing", scale: 0.75f);
    }
}
