using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Flow;

/// <summary>
/// Scene 1: the showroom. Five truck stands, one in view at a time on the turntable; big arrows to browse,
/// the select button (greyed with a padlock while the truck on show is still locked) and the home button.
/// </summary>
public static class SelectionSceneBuilder
{
    public const float TruckScale = 0.75f;

    /// <summary>The trucks' ground line on the turntable of bg_showroom.</summary>
    public static readonly Vector2 StandAt = new(0, -1.75f);

    private const int UiOrder = 200;

    /// <summary>
    /// The medal is a small one, hung high on the wall above the truck (which draws from order 10), so it tells what
    /// it tells without taking the eye from the truck.
    /// </summary>
    public static readonly Vector2 BadgeAt = new(0, 5.3f);
    public const float BadgeScale = 0.42f;
    private const int BadgeOrder = -50;

    /// <summary>The select button, well clear of the bottom edge even at the top of its breath.</summary>
    public static readonly Vector2 SelectAt = new(0, -350);
    public const float SelectScale = 0.9f;

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_showroom");
        Common.Sounds(host, "Swoosh", "Pop");
        host.Obj("Click").Sound("Click", volume: Common.VolumeOf("Click")).Add<ButtonClickSound>();

        var swoosh = host.Find("Swoosh")?.Get<SoundSource>();
        var pop = host.Find("Pop")?.Get<SoundSource>();
        var stands = new Entity[Trucks.Count];
        var locks = new Entity[Trucks.Count];
        var stars = new Entity[Trucks.Count];
        for (var k = 0; k < Trucks.Count; k++)
        {
            var stand = host.Obj("Display" + k).At(StandAt);
            var truck = Trucks.Build(host, k, "ShowTruck" + k, TruckScale, stand, order: 10, colliderEnabled: false,
                defaultState: Trucks.SelectionIdle(k));
            var sparkle = stand.Child("Stars").At(0, 2f).Particles(ParticlePreset.Stars, new Vector2(2.5f, 0.6f), Common.EffectOrder);
            // The medal on the wall behind the turntable belongs to the truck on show: a star for a truck the
            // child may take, a padlock in its middle while it is still locked.
            var badge = stand.Child("Badge").At(BadgeAt).Scaled(BadgeScale).Art("sel_badge", BadgeOrder);
            var star = badge.Child("Star").At(0, 0.03f).Art("sel_star", BadgeOrder + 1);
            star.Anim("Twinkle", new AnimationClip("Twinkle", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.05f, 1.8f)));
            var padlock = badge.Child("Lock" + k).At(0, 0.42f).Art("ui_padlock", BadgeOrder + 1).Scaled(0.85f).Hidden();
            padlock.Anim("Swing", new AnimationClip("Swing", true, AnimationTrack.Wave("", TrackProperty.RotationZ, 6f, 1.6f)));
            var index = k;
            stand.With<ShowroomDisplay>(d =>
            {
                d.Truck = truck;
                d.MovingState = Trucks.Moving(index);
                d.IdleState = Trucks.SelectionIdle(index);
                // Every truck drives in forwards: the lifter faces left, so it comes from the right.
                d.EnterFromX = Trucks.FacesLeft(index) ? 9f : -9f;
                d.Stars = sparkle.Get<ParticleEmitter>();
                d.ArriveSound = pop;
                d.DriveSound = swoosh;
            });
            if (k != 0) stand.SetActive(false);
            stands[k] = stand;
            locks[k] = padlock;
            stars[k] = star;
        }

        Toys(host);

        var scene = host.Obj("SelectionController").With<SelectionScene>(s =>
        {
            s.abs = stands;
            s.Locks = locks;
        });

        var left = host.Ui("LeftArrow").At(-600, -60).Art("ui_arrow_left", UiOrder).Clickable(() => scene.BtnCalling(0));
        left.Anim("Nudge", new AnimationClip("Nudge", true, AnimationTrack.Wave("", TrackProperty.PositionX, 10f, 1.2f)));
        var right = host.Ui("RightArrow").At(600, -60).Art("ui_arrow_right", UiOrder).Clickable(() => scene.BtnCalling(1));
        right.Anim("Nudge", new AnimationClip("Nudge", true, AnimationTrack.Wave("", TrackProperty.PositionX, 10f, 1.2f, MathF.PI)));

        var select = host.Ui("SelectionBtn").At(SelectAt).Scaled(SelectScale).Art("ui_select", UiOrder).Clickable(scene.Selection);
        select.Anim("Pulse", new AnimationClip("Pulse", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.06f, 1.1f)));
        var selectLock = select.Child("SelectPadlock").At(80, 70).Art("ui_padlock", UiOrder + 1).Scaled(0.6f).Hidden();
        select.With<SelectButtonLook>(l =>
        {
            l.Padlock = selectLock;
            l.StandLocks = locks;
            l.StandStars = stars;
        });

        host.Ui("HomeBtn").At(-640, 405).Art("ui_home", UiOrder).Scaled(0.7f).Clickable(scene.HomeBTn);

        // Two fingers may zoom in on the truck a little; the view never pans off the showroom.
        host.MainCamera.Entity.With<PinchZoomVantaLearn>(p =>
        {
            p.orthoZoomSpeed = 0.01f;
            p.minOrthoZoom = 4f;
            p.maxOrthoZoom = 5f;
            p.panLimitMin = Vector2.Zero;
            p.panLimitMax = Vector2.Zero;
        });
    }

    /// <summary>The two ceiling lamps swing, the bird on the window flies off and the showroom cat hops when tapped.</summary>
    private static void Toys(GameHost host)
    {
        foreach (var (name, x) in new[] { ("ToyLampLeft", -3.3f), ("ToyLampRight", 3.3f) })
            SceneryToys.ShadeOnly(host.Toy(name, "toy_lamp_small", x, 4.47f, ToyMotion.Swing, "Ding"), new Vector2(0.85f, 0.5f), -0.52f);
        host.Toy("ToyBird", "toy_bird", 6.2f, 3.72f, ToyMotion.FlyAway, "Chirp");
        host.Toy("ToyCat", "toy_cat", 5.7f, -3.1f, ToyMotion.Hop, "Meow");
    }
}
