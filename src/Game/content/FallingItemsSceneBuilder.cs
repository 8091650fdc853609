using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.MiniGames;

namespace Game.Content;

/// <summary>
/// Scene 8: the orchard. Tomatoes (and now and then a rock or an old boot) drop from the trees; the orange
/// pick-up is dragged along the farm track to catch the tomatoes in its load box.
/// </summary>
public static class FallingItemsSceneBuilder
{
    /// <summary>The truck's pivot sits a little behind the middle of its load box, so its whole drag range catches items.</summary>
    public static readonly Vector2 TruckStart = new(0.3f, Drag6.Height);

    /// <summary>The fill bar's frame, top middle, in world units.</summary>
    public static readonly Vector2 BarAt = new(0.5f, 4.35f);
    public const float BarHeight = 0.46f;

    public const int ItemOrder = -10;

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_orchard");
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
        host.Obj("BarTomato").At(BarAt.X - 2.05f, BarAt.Y).Art("mg_tomato", 202, size: new Vector2(0.8f, 0.8f));
        game.FillingBar = fill;

        var popup = host.Ui("PopUp").At(0, 60).Art("ui_popup", 250)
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
            () => truck.Position + new Vector3(1.3f, 0.5f, 0)));

        Common.Sounds(host, "Click", "Benefit", "nonbenefit");
        Common.Celebration(host, x: 0.5f, y: 1.5f);
        Common.Music(host);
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
        truck.Child("Shadow").At(1.12f, -1.2f).Art("shadow", -2, new Color(1, 1, 1, 0.6f), new Vector2(3.4f, 0.35f));
        truck.Child("Body").At(1.12f, -0.29f).Scaled(0.9f).Art("mg_catch_truck", 0);

        // The whole truck can be grabbed; its outline is the truck's hull.
        var outline = truck.Add<PolygonCollider>();
        outline.IsTrigger = true;
        outline.Points = [new(-0.68f, -1.2f), new(2.92f, -1.2f), new(2.92f, -0.15f), new(2.3f, 0.4f), new(1.55f, 0.42f), new(-0.68f, 0.2f)];

        truck.Anim("Drive", new AnimationClip("Drive", true,
            AnimationTrack.Wave("Body", TrackProperty.PositionY, 0.05f, 0.28f),
            AnimationTrack.Wave("Body", TrackProperty.RotationZ, 1.5f, 0.56f))).AnimatorOff();
        truck.With<Drag6>(d => d.Cam = host.MainCamera.Entity);

        // The catch is inside the box, below its rim, so a tomato sinks in before it goes.
        var box = truck.Child("Backbucket").At(0.49f, -0.25f).Box(new Vector2(1.88f, 0.5f), trigger: true);
        box.With<Collider3>(c => c.MinniGames3Bg = game);
        var yum = box.Child("Yum").Particles(ParticlePreset.Hearts, new Vector2(0.6f, 0.1f), Common.EffectOrder).Require<ParticleEmitter>();
        var puff = box.Child("Puff").Particles(ParticlePreset.Dust, new Vector2(0.6f, 0.1f), Common.EffectOrder).Require<ParticleEmitter>();
        puff.Style = puff.Style with { Rate = 0, Burst = 12 };
        box.With<CatchSparkle>(c => { c.Good = yum; c.Bad = puff; });
        return truck;
    }
}
