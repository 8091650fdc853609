using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.MiniGames;

/// <summary>
/// Scene 8: the tomato garden. Tomatoes (and now and then a rock or an old boot) drop from the vines on the frame
/// overhead; the lifter is dragged along the farm track to catch the tomatoes in its tipper box. Once the bar is
/// full, what is still falling comes down as a bonus shower.
/// </summary>
public static class FallingItemsSceneBuilder
{
    /// <summary>The truck's pivot sits a little behind the middle of its load box, so its whole drag range catches items.</summary>
    public static readonly Vector2 TruckStart = new(0.3f, Drag6.Height);

    /// <summary>The fill bar's frame, top middle, in world units.</summary>
    public static readonly Vector2 BarAt = new(0.5f, 4.35f);
    public const float BarHeight = 0.46f;

    public const int ItemOrder = -10;

    /// <summary>The catch truck is the lifter, at this scale, its ground line's middle here under the truck's pivot.</summary>
    private const int Lifter = 0;
    public const float CatchTruckScale = 0.46f;

    /// <summary>
    /// How much higher than the truck's point the lifter is drawn, on the track of the garden: so high that at the
    /// right end of its run its front wheel stays clear of the Next button in the corner. The tipper box is still
    /// round the catching box, which now sits in its lower half, so a tomato sinks right in before it goes.
    /// </summary>
    public const float Raise = 0.8f;

    public static readonly Vector2 CatchTruckAt = new(1.07f, -1.22f + Raise);
    public static readonly Vector2 CatchTruckMiddle = new(1.1f, -0.3f + Raise);

    /// <summary>The track the lifter's wheels run on.</summary>
    public static float TrackLine => Drag6.Height + CatchTruckAt.Y;

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_tomato_garden");
        Garden(host);
        var game = host.Obj("MiniGame2").With<MiniGame2>();

        // The templates wait under a switched-off holder: they never fall, and the copies are made live.
        var holder = host.Obj("Objs").Hidden();
        game.Objs =
        [
            Item(host, holder, "Tomato", "mg_tomato", 0.42f, good: true),
            Item(host, holder, "Rock", "mg_rock", 0.4f, good: false),
            Item(host, holder, "Tomato", "mg_tomato", 0.42f, good: true),
            Item(host, holder, "Boot", "mg_boot", 0.45f, good: false),
            Item(host, holder, "Tomato", "mg_tomato", 0.42f, good: true),
        ];
        game.point = host.Obj("point").At(0, 5.6f);

        var truck = BuildTruck(host, game.Entity);

        host.Obj("BarFrame").At(BarAt).Art("ui_bar_frame", 200, size: new Vector2(3.8f, 0.7f));
        var fill = host.Obj("FillingBar").At(BarAt).Art("ui_bar_fill", 201, size: new Vector2(0, BarHeight));
        fill.With<FillFromLeft>(f => f.Left = BarAt.X - MiniGame2.ShownWhenFull / 2);
        // It fills from nothing to its full width: its picture is made full-size with the scene.
        fill.Require<Sprite>().LargestSize = new Vector2(MiniGame2.ShownWhenFull, BarHeight);
        host.Obj("BarTomato").At(BarAt.X - 2.05f, BarAt.Y).Art("mg_tomato", 202, size: new Vector2(0.8f, 0.8f));
        game.FillingBar = fill;

        var popup = host.Ui("PopUp").At(0, 60).Art("mg_popup", 250)
            .Anim("PopIn", new AnimationClip("PopIn", false,
                AnimationTrack.Keys("", TrackProperty.Scale, [0f, 0.3f, 0.45f, 0.6f], [0f, 1.1f, 0.95f, 1f], absolute: true)))
            .AnimatorOff();
        popup.LocalScale = Vector3.Zero;
        game.PopUp = popup;
        game.Next = Common.NextButton(host, game.NextBtnCAlling);

        // Once the pop-up has gone and until the truck is first taken hold of, the hand shows where to grab it.
        var grabbed = false;
        var animator = truck.Require<Animator>();
        Common.Indication(host).With<HintHand>().Cues.Add((
            () => !(grabbed |= animator.Enabled) && !popup.ActiveSelf,
            () => truck.Position + new Vector3(1.3f, 0.5f + Raise, 0)));

        Common.Sounds(host, "Click", "Benefit", "nonbenefit");
        Common.Celebration(host, x: 0.5f, y: 1.5f);
        BonusShower(host, game.Next, truck);
        Common.Music(host);
    }

    /// <summary>The present after the win: golden tomatoes and daisies with star trails, a chime and confetti in the box.</summary>
    private static void BonusShower(GameHost host, Entity next, Entity truck)
    {
        var trails = new ParticleEmitter[MiniGame2.ReadyCopies + 2];
        for (var i = 0; i < trails.Length; i++)
        {
            var trail = host.Obj("BonusTrail" + (i + 1)).Particles(ParticlePreset.Stars, new Vector2(0.3f, 0.3f), ItemOrder - 1, 0.7f).Hidden().Require<ParticleEmitter>();
            trail.Style = trail.Style with { Rate = 14, Burst = 10, Speed = 1.2f, SpeedJitter = 0.6f, Gravity = 0.5f, Lifetime = 0.9f };
            trails[i] = trail;
        }
        var box = truck.FindChild("Backbucket")!;
        var burst = box.Child("Bonus").At(0, Raise + 0.45f).Particles(ParticlePreset.Confetti, new Vector2(0.8f, 0.1f), Common.EffectOrder).Hidden().Require<ParticleEmitter>();
        burst.Style = burst.Style with { Rate = 0, Burst = 40, Speed = 4.5f };
        var shower = host.Obj("BonusShower").Sound("Bonus", volume: 0.8f).With<BonusShower>(b =>
        {
            b.Next = next;
            b.Trails = trails;
            b.Catch = burst;
        });
        shower.Sound = shower.Entity.Get<Engine.Audio.SoundSource>();
        box.Require<CatchSparkle>().Bonus = shower;
    }

    /// <summary>The leafy band along the top of the view: every item comes out of the leaves, never half in view.</summary>
    public const float CanopyBottom = 3.7f;
    public const int CanopyOrder = -5;

    /// <summary>
    /// The grass in front of the track, drawn over the items: one that is missed drops into it before the game
    /// takes it away (below y -3.95), so nothing vanishes in mid-air.
    /// </summary>
    public const float VergeTop = -3.3f;
    public const int VergeOrder = ItemOrder + 2;

    /// <summary>How far a falling item reaches to either side of its middle.</summary>
    public const float ItemHalf = 0.45f;

    /// <summary>
    /// The vines on the frame overhead, drawn over the falling items, the verge in front, and things to tap that keep
    /// out of the items' way (they fall between x -3.6 and 5, from the leaves to the verge): a bird on the tomato
    /// bed, a cat by the greenhouse and flowers on the verge.
    /// </summary>
    private static void Garden(GameHost host)
    {
        host.Obj("Canopy").At(0, (CanopyBottom + 5f) / 2).Art("mg_tomato_canopy", CanopyOrder, size: new Vector2(15f, 5f - CanopyBottom));
        host.Obj("Verge").At(0, (VergeTop - 5f) / 2).Art("mg_verge", VergeOrder, size: new Vector2(15f, VergeTop + 5f));
        host.Toy("ToyBird", "toy_bird", -6.3f, -0.5f, ToyMotion.FlyAway, "Chirp", scale: 0.9f);
        host.Toy("ToyCat", "toy_cat", 6.4f, -0.75f, ToyMotion.Hop, "Meow", scale: 0.9f);
        host.Toy("ToyFlower", "toy_flower", -5.1f, -4.3f, ToyMotion.Wiggle, "Boing", scale: 0.85f, order: VergeOrder + 1);
        host.Toy("ToyFlowerSmall", "toy_flower", -6.6f, -4.45f, ToyMotion.Wiggle, "Boing", scale: 0.75f, order: VergeOrder + 1);
    }

    private static Entity Item(GameHost host, Entity holder, string name, string art, float radius, bool good)
    {
        var e = host.Obj(name, holder).Art(art, ItemOrder, size: new Vector2(0.9f, 0.9f)).Circle(radius)
            .Body(BodyType.Dynamic, mass: 1f, gravityScale: 0f, angularDrag: 0.5f);
        if (good) e.Tagged("tomato");
        e.Add<GeneratingObjects>();
        return e;
    }

    private static Entity BuildTruck(GameHost host, Entity game)
    {
        var truck = host.Obj("bucketfront").At(TruckStart);
        // The lifter itself comes to catch, turned round so that its tipper box is behind the cab and under the
        // tomatoes. "Body" holds it at the middle of the picture, where a finger takes hold of it.
        var body = truck.Child("Body").At(CatchTruckMiddle);
        var lifter = Trucks.Build(host, Lifter, "Lifter", CatchTruckScale, body, order: 0, colliderEnabled: false, defaultState: null);
        lifter.LocalPosition = new Vector3(CatchTruckAt - CatchTruckMiddle, 0);
        lifter.LocalScale = new Vector3(-CatchTruckScale, CatchTruckScale, 1);

        // The whole truck can be grabbed: its outline is the truck's hull, drawn higher by Raise, and the road
        // under it, where the hull used to be. It takes presses only: nothing in the scene reacts to its touching.
        var outline = truck.Add<PolygonCollider>();
        outline.IsTrigger = true;
        outline.Points = [new(-0.62f, -1.22f), new(2.82f, -1.22f), new(2.82f, 0.05f + Raise), new(2.45f, 0.82f + Raise), new(1.05f, 0.82f + Raise), new(1.0f, 0.42f + Raise), new(-0.62f, 0.42f + Raise)];

        // While it is held the truck rolls: wheels turning (forwards for a truck turned round), body bobbing.
        var wheels = Trucks.Model(Lifter).WheelPieces.Select(w => AnimationTrack.Spin("Body/Lifter/" + Trucks.PathOf(Lifter, w), -300f));
        truck.Anim("Drive", new AnimationClip("Drive", true, wheels.Concat(
        [
            AnimationTrack.Wave("Body", TrackProperty.PositionY, 0.05f, 0.28f),
            AnimationTrack.Wave("Body", TrackProperty.RotationZ, 1.5f, 0.56f),
        ]).ToArray())).AnimatorOff();
        truck.With<Drag6>(d => d.Cam = host.MainCamera.Entity);

        // The catch is inside the box, below its rim, so a tomato sinks in before it goes.
        var box = truck.Child("Backbucket").At(0.49f, -0.25f).Box(new Vector2(1.88f, 0.5f), trigger: true);
        box.With<Collider3>(c => c.MinniGames3Bg = game);
        // The bursts come out of the top of the drawn tipper box, above the catching box in its lower half.
        var yum = box.Child("Yum").At(0, Raise + 0.3f).Particles(ParticlePreset.Hearts, new Vector2(0.6f, 0.1f), Common.EffectOrder).Require<ParticleEmitter>();
        var puff = box.Child("Puff").At(0, Raise + 0.3f).Particles(ParticlePreset.Dust, new Vector2(0.6f, 0.1f), Common.EffectOrder).Require<ParticleEmitter>();
        puff.Style = puff.Style with { Rate = 0, Burst = 12 };
        box.With<CatchSparkle>(c => { c.Good = yum; c.Bad = puff; });
        return truck;
    }
}
