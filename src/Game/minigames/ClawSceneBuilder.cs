using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.MiniGames;

/// <summary>
/// Scene 12: a claw crane full of toys. The lever on the left moves the claw, the big button on the right drops
/// it; caught toys go to the prize shelf by the chute on the left.
/// </summary>
public static class ClawSceneBuilder
{
    /// <summary>The top of the ball pit's floor, where the toys rest.</summary>
    public const float PitFloor = -2.55f;
    public const float PitLeft = -1.75f, PitRight = 7.1f;

    /// <summary>The claw hangs this high, so a drop of 3 units brings the grip down onto a toy.</summary>
    public static readonly Vector2 CatcherStart = new(Scene2.ReturnX, 2.3f);

    /// <summary>The right end of the rail, where the claw still fits inside the machine.</summary>
    public const float RailRight = 6.4f;

    public static readonly Vector2 LeverAt = new(-4.3f, -3.55f);

    /// <summary>The toys, left to right: art, width, x.</summary>
    public static readonly (string Name, string Art, float Size, float X)[] Toys =
    [
        ("BallRed", "mg_ball_red", 0.85f, -0.6f),
        ("BallBlue", "mg_ball_blue", 0.85f, 1.1f),
        ("Teddy", "mg_teddy", 1.08f, 3f),
        ("BallYellow", "mg_ball_yellow", 0.85f, 4.7f),
        ("BallStar", "mg_ball_blue", 0.85f, 6.2f),
    ];

    /// <summary>Delivered toys sit on the shelf above the chute, in the order they come.</summary>
    public static readonly Vector3[] Shelf = [new(-6.65f, -3.05f, 0), new(-6.05f, -3.05f, 0), new(-5.45f, -3.05f, 0)];

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_claw");
        Frame(host);
        host.Obj("PitFloor").At((PitLeft + PitRight) / 2, PitFloor - 0.4f).Box(new Vector2(PitRight - PitLeft, 0.8f));
        host.Obj("PitWallLeft").At(PitLeft - 0.15f, PitFloor + 1.5f).Box(new Vector2(0.3f, 3f));
        host.Obj("PitWallRight").At(PitRight + 0.15f, PitFloor + 1.5f).Box(new Vector2(0.3f, 3f));

        foreach (var (name, art, size, x) in Toys)
        {
            var toy = host.Obj(name).At(x, PitFloor + size / 2).Tagged("tomato").Art(art, 20, size: new Vector2(size, size))
                .Box(new Vector2(size * 0.92f, size * 0.98f)).Body(BodyType.Dynamic, mass: 1f, gravityScale: 1f, linearDrag: 0.5f, angularDrag: 2f);
            toy.Get<RigidBody>()!.FreezeRotation = true;
            toy.With<PrizeDrop>(p => p.Shelf = Shelf);
        }

        var game = host.Obj("Scene2").With<Scene2>();
        BuildCatcher(host, game);

        host.Obj("LeverBase").At(LeverAt.X, LeverAt.Y - 0.2f).Art("mg_lever_base", 41, size: new Vector2(1.6f, 0.72f));
        game.Handle = host.Obj("Handle").At(LeverAt).Art("mg_lever_stick", 40, size: new Vector2(0.56f, 1.76f)).Circle(0.95f);
        game.Handle.Require<CircleCollider>().Offset = new Vector2(0, 1f);

        var drop = host.Ui("MoveDown").At(330, -380).Art("ui_drop", 150).Clickable(game.btnCallingToPick);

        // First the hand shows the lever, then, once it has been pulled, the drop button; after the first drop it rests.
        bool pulled = false, dropped = false;
        var hint = Common.Indication(host).With<HintHand>();
        hint.Cues.Add((() =>
        {
            dropped |= game.isMovingHorizontal;
            return !(pulled |= game.movemnetOfHandling);
        }, () => new Vector3(LeverAt.X, LeverAt.Y + 1.9f, 0)));
        hint.Cues.Add((() => !(dropped |= game.isMovingHorizontal), () => new Vector3(drop.Position.X / 100f, (drop.Position.Y + 110) / 100f, 0)));
        game.NextBtn = Common.NextButton(host, game.NextBtnCalling);

        Common.Sounds(host, "Robot", "HookGlapping");
        Common.VoicePrompts(host);
        Common.Celebration(host, withGreet: false, x: 2.5f, y: 1.2f);
        Common.Music(host);
    }

    /// <summary>The machine's roof, drawn in front of the claw: the rope runs up into it.</summary>
    public const int FrameOrder = 46;

    /// <summary>The machine's slim left post at the edge of the view, behind the toys and the claw.</summary>
    public const int PostOrder = 12;
    public const float PostWidth = 0.3f;

    /// <summary>
    /// The machine's roof over the rail, in front of the claw, so the rope disappears into it; its left post stands
    /// flush with the edge of the view behind everything, so the claw parked over the drop chute at the left end of
    /// the rail shows whole with the toy it brought. On top and on the floor, things to tap out of the claw's reach.
    /// </summary>
    private static void Frame(GameHost host)
    {
        host.Obj("MachineRoof").At(0, 4.35f).Art("mg_claw_roof", FrameOrder, size: new Vector2(15f, 1.3f));
        host.Obj("MachinePost").At(-7.5f + PostWidth / 2, 0.2f).Art("mg_claw_post", PostOrder, size: new Vector2(PostWidth, 7.6f));

        host.Toy("ToyBalloon", "toy_balloon", -5.6f, 4.36f, ToyMotion.Puff, "Pop", scale: 0.75f, order: FrameOrder + 2);
        host.Toy("ToyBird", "toy_bird", 1.6f, 4.66f, ToyMotion.FlyAway, "Chirp", scale: 0.8f, order: FrameOrder + 2);
        host.Toy("ToyDuck", "toy_duck", -2.7f, -4.15f, ToyMotion.Hop, "Boing", scale: 0.8f, order: FrameOrder + 2);
    }

    private static void BuildCatcher(GameHost host, Scene2 game)
    {
        var catcher = host.Obj("Catcher").At(CatcherStart).Body(BodyType.Kinematic, gravityScale: 0f);
        catcher.With<StayOnRail>(r => { r.MinX = Scene2.DropZoneX; r.MaxX = RailRight; });
        // The rope is long enough to reach past the top of the view at the lowest point of a drop.
        catcher.Child("Rope").At(0, 0.3f).Art("mg_claw_rope", 28, size: new Vector2(0.16f, 6f)).Rotated(180);
        // The claw is drawn narrow enough (0.9 across, arms closed) to stay wholly in the picture when it stops over
        // the chute at the very end of the rail, 0.47 from the edge of the view.
        catcher.Child("Carriage").Art("mg_claw_carriage", 31, size: new Vector2(0.8f, 0.56f));

        var grip = catcher.Child("ClawChild").At(0, -0.6f).Art("mg_claw_grip", 32, size: new Vector2(0.8f, 0.6f))
            .Box(new Vector2(0.8f, 0.75f), trigger: true, offset: new Vector2(0, -0.175f));
        grip.Add<Coliders>();

        game.Catcher = catcher;
        game.ClawChild = grip;
        game.rightClaw = catcher.Child("RightClaw").At(0.22f, -0.85f).Art("mg_claw_arm_right", 33, size: new Vector2(0.46f, 1.2f));
        game.leftClaw = catcher.Child("LeftClaw").At(-0.22f, -0.85f).Art("mg_claw_arm_left", 33, size: new Vector2(0.46f, 1.2f));
    }
}
