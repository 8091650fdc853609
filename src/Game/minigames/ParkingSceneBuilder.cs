using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Content;
using Game.Scenery;

namespace Game.MiniGames;

/// <summary>
/// Scene 4: a car park seen from above. The little car waits at the bottom of the left lane, its bay is at
/// the top of the same lane, so holding the forward button gets it there in a few seconds.
/// </summary>
public static class ParkingSceneBuilder
{
    /// <summary>The paved lot inside its kerbs, in world units.</summary>
    public const float LotLeft = -6.3f, LotRight = 6.3f, LotTop = 3.9f, LotBottom = -3.9f;

    public static readonly Vector2 CarStart = new(-5.3f, -1.8f);
    public static readonly Vector2 Bay = new(-5.3f, 2.55f);

    /// <summary>
    /// Light and with a strong drag: one unit of push gives a top speed of about 1.2 units a second, reached
    /// in a blink, and the car stops within a quarter of a unit when the button is let go.
    /// </summary>
    public const float CarMass = 0.17f, CarDrag = 5f, CarAngularDrag = 4f;

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_parking");
        Walls(host);
        Island(host);

        var game = host.Obj("MiniGame1").With<MiniGame1>();

        // The trigger sits at the far end of the bay, as wide as the lane, so the car is nearly in place when it is caught.
        var bay = host.Obj("Parking").At(Bay).Art("mg_parking", -60, size: new Vector2(1.8f, 2.3f))
            .Box(new Vector2(1.9f, 0.4f), trigger: true, offset: new Vector2(0, 0.75f));
        bay.With<Collider3>(c => c.MinniGames3Bg = game.Entity);
        // A golden star twinkles on the empty bay until the car covers it.
        bay.Child("Twinkle").Art("fx_star", -59, new Color(1f, 0.85f, 0.15f, 1f), new Vector2(0.9f, 0.9f))
            .Anim("Twinkle", new AnimationClip("Twinkle", true,
                AnimationTrack.Wave("", TrackProperty.Scale, 0.15f, 1.2f),
                AnimationTrack.Wave("", TrackProperty.RotationZ, 8f, 2.4f)));

        var car = host.Obj("Car").At(CarStart).Art("mg_car", 20, size: new Vector2(1.1f, 1.8f))
            .Box(new Vector2(1.0f, 1.7f))
            .Body(BodyType.Dynamic, CarMass, gravityScale: 0, linearDrag: CarDrag, angularDrag: CarAngularDrag);
        car.Child("Shadow").At(0.08f, -0.08f).Art("shadow", 19, new Color(1, 1, 1, 0.5f), new Vector2(1.2f, 1.9f));
        var steering = car.With<CarSteering>();
        car.Add<ArrowKeyDriving>();

        var buttons = host.Ui("BTns");
        DriveButton(host, buttons, "Left", "ui_drive_left", -620, -360, steering.LeftBtn, steering.BreakStearing);
        DriveButton(host, buttons, "Right", "ui_drive_right", -420, -360, steering.RightBtn, steering.BreakStearing);
        var up = DriveButton(host, buttons, "Up", "ui_drive_up", 620, -170, steering.MoveUp, steering.Break);
        DriveButton(host, buttons, "Down", "ui_drive_down", 620, -370, steering.RevUp, steering.Break);
        // Forward is all it takes, so that button calls gently.
        up.Anim("Pulse", new AnimationClip("Pulse", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.06f, 1f)));

        game.BTns = buttons;

        // The hand points at the forward button until the car first rolls.
        var rolled = false;
        var body = car.Require<RigidBody>();
        Common.Indication(host).With<HintHand>().Cues.Add((
            () => !(rolled |= body.Velocity.Length() > 0.2f),
            () => new Vector3(up.Position.X / 100f, (up.Position.Y + 90) / 100f, 0)));
        game.NextBtn = Common.NextButton(host, game.NExtBtnCallingToWork);

        var stars = Common.Celebration(host, x: Bay.X, y: Bay.Y);
        if (stars.FindChild("Confetti") is { } confetti) confetti.Position = new Vector3(0, 5.3f, 0);
        Common.Music(host);
    }

    private static Entity DriveButton(GameHost host, Entity parent, string name, string art, float x, float y, Action press, Action release)
    {
        var b = host.Ui(name, parent).At(x, y).Art(art, 150);
        var button = b.Add<Button>();
        button.PressedDown += press;
        button.Released += release;
        return b;
    }

    // The kerbs all round the lot; the car bumps into them instead of leaving.
    private static void Walls(GameHost host)
    {
        const float t = 1f;
        float w = LotRight - LotLeft, h = LotTop - LotBottom;
        host.Obj("WallLeft").At(LotLeft - t / 2, 0).Box(new Vector2(t, h + 2 * t));
        host.Obj("WallRight").At(LotRight + t / 2, 0).Box(new Vector2(t, h + 2 * t));
        host.Obj("WallTop").At(0, LotTop + t / 2).Box(new Vector2(w + 2 * t, t));
        host.Obj("WallBottom").At(0, LotBottom - t / 2).Box(new Vector2(w + 2 * t, t));
    }

    // The middle of the lot is a little garden inside a kerb. The kerb keeps the car in the lane round it, so
    // driving forward from anywhere in the left lane still ends in the bay (one finger cannot drive and steer at once).
    private static void Island(GameHost host)
    {
        host.Obj("Island").At(0.15f, 0.05f).Box(new Vector2(8.7f, 4.8f));
        host.Obj("TreeLeft").At(-2.2f, 0.2f).Art("mg_tree", 30, size: new Vector2(2f, 2f));
        host.Obj("TreeMiddle").At(0.4f, -0.6f).Art("mg_tree", 30, size: new Vector2(1.6f, 1.6f));
        host.Obj("TreeRight").At(2.8f, 0.4f).Art("mg_tree", 30, size: new Vector2(2.2f, 2.2f));
        // Things to tap where the car never goes: a cat in the garden, a bird and flowers on the grass round the lot.
        host.Toy("ToyCat", "toy_cat", -0.7f, 1.35f, ToyMotion.Hop, "Meow", scale: 0.95f, order: 31);
        host.Toy("ToyBird", "toy_bird", 2.6f, -4.5f, ToyMotion.FlyAway, "Chirp", scale: 0.85f);
        host.Toy("ToyFlower", "toy_flower", 3.4f, 4.55f, ToyMotion.Wiggle, "Boing", scale: 0.7f);
        host.Toy("ToyFlowerRight", "toy_flower", 6.95f, 2.2f, ToyMotion.Wiggle, "Boing", scale: 0.7f);

        float[] coneX = [-3.6f, -1.2f, 1.4f, 3.8f];
        for (var i = 0; i < coneX.Length; i++)
        {
            host.Obj("ConeTop" + i).At(coneX[i], 2f).Art("prop_cone", 25, size: new Vector2(0.5f, 0.7f));
            host.Obj("ConeBottom" + i).At(coneX[i], -2f).Art("prop_cone", 25, size: new Vector2(0.5f, 0.7f));
        }
    }
}
