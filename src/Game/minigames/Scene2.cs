/*
 * Steers a claw with a lever and runs each drop as a chain of tweens. OnFrame turns the pointer's
 * side of the lever into a velocity on the catcher's body. btnCallingToPick lowers and lifts the
 * claw, Lifted checks whether a toy hangs from it, and Delivered counts the toy, lets it go and
 * brings the catcher back. isMovingHorizontal locks the lever from the button press until the
 * chain ends, so tweens and steering do not both drive the catcher.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Flow;

namespace Game.MiniGames;

/// <summary>
/// Scene 12: the claw crane. Pulling the lever left or right moves the catcher; the drop button lowers the
/// open claw, closes it and lifts it. A caught toy is carried to the prize chute on the left with a word of
/// praise; the fourth toy ends the game with the celebration and Next.
/// </summary>
public sealed class Scene2 : Behaviour
{
    public static readonly Vector3 TiltRight = new(0, 0, -15);
    public static readonly Vector3 TiltLeft = new(0, 0, 15);
    public const float LeverSeconds = 1f;
    public const float SteerSpeed = 100f;
    public const float DriftSpeed = 0.1f;
    public static readonly Vector3 RightClawOpen = new(0, 0, 60);
    public static readonly Vector3 LeftClawOpen = new(0, 0, -60);
    public const float ClawSeconds = 0.5f;
    public const float DropDepth = 3f;
    public const float DropSeconds = 2f;
    public const float DropZoneX = -7.03f;
    public const float ReturnX = 3f;
    public const float CarrySeconds = 2f;
    public const int ItemsToDeliver = 4;

    public Entity Handle = null!;
    public Entity Catcher = null!;
    public Entity ClawChild = null!;
    public Entity rightClaw = null!;
    public Entity leftClaw = null!;
    public Entity NextBtn = null!;
    /// <summary>
    /// True once the lever has steered during this press, so that releasing the pointer elsewhere
    /// on the screen does not reset the lever or touch the catcher's velocity.
    /// </summary>
    private bool isHandle;
    /// <summary>
    /// Acts as the busy flag for the whole drop, vertical moves included, and not just for sideways
    /// travel.
    /// </summary>
    public bool isMovingHorizontal;
#pragma warning disable CS0414, CS0169 // kept with the crane's layout; no step reads them
    public bool isMovingVerticaldown;
    private bool IsDown;
    private bool IsUp;
    private bool IsMove;
    private float yPos;
    private float xPos = 2;
    private float xPosR = 2.15f;
    private float xPosL = -2.7f;
    private float yPosUp;
    private float yPosDown = -2.35f;
    private bool MovementOFHandle;
    private int z;
#pragma warning restore CS0414, CS0169
    private int counter;
    /// <summary>
    /// Latched when the press touches the lever and held until release, so the finger may slide off
    /// the lever and still steer.
    /// </summary>
    public bool movemnetOfHandling;

    protected override void OnFrame()
    {
        var input = Host.Input;
        var p = Host.MainCamera.ScreenToWorld(new Vector3(input.PointerPosition, 0));
        // Only sets the latch; the steering below depends on which side of the lever the pointer
        // is, not on how far away. A pointer exactly at the lever's x changes nothing.
        if (input.PointerHeld && Handle.Require<CircleCollider>().Bounds.Contains(new Vector3(p.X, p.Y, 0)))
            movemnetOfHandling = true;
        var right = Entity.Right;
        if (movemnetOfHandling && !isMovingHorizontal)
        {
            isHandle = true;
            MovementOFHandle = true;
            if (p.X > Handle.Position.X)
            {
                Tweens.Rotate(Handle, TiltRight, LeverSeconds);
                CatcherBody.Velocity = right * PhysicsWorld.Step * SteerSpeed;
            }
            if (p.X < Handle.Position.X)
            {
                Tweens.Rotate(Handle, TiltLeft, LeverSeconds);
                CatcherBody.Velocity = right * PhysicsWorld.Step * -SteerSpeed;
            }
        }
        if (input.PointerReleased && isHandle)
        {
            Tweens.Rotate(Handle, Vector3.Zero, LeverSeconds);
            isHandle = false;
            MovementOFHandle = false;
            movemnetOfHandling = false;
            // Replaces the steering velocity with one a thousandth as large (0.1 against 100),
            // always to the right, so the catcher all but stops.
            CatcherBody.Velocity = right * PhysicsWorld.Step * DriftSpeed;
        }
    }

    private RigidBody CatcherBody => Catcher.Require<RigidBody>();

    /// <summary>The drop button: one drop of the claw, and the delivery when it caught something.</summary>
    public void btnCallingToPick()
    {
        FindRequired("Robot").Require<SoundSource>().Play();
        // The button and the lever are both locked before the first tween starts. A second drop
        // during this one would begin from a moving height, and the claw would not return to its
        // own level.
        DropButton.Interactable = false;
        isMovingHorizontal = true;
        Tweens.Rotate(rightClaw, RightClawOpen, ClawSeconds);
        Tweens.Rotate(leftClaw, LeftClawOpen, ClawSeconds);
        // The claw opens in 0.5 s during the 2 s descent, so it is open well before the bottom. It
        // closes while rising, and the equal distance up brings it back to its starting height.
        Tweens.MoveY(Catcher, Catcher.Position.Y - DropDepth, DropSeconds).OnComplete(() =>
        {
            Tweens.Rotate(rightClaw, Vector3.Zero, ClawSeconds);
            Tweens.Rotate(leftClaw, Vector3.Zero, ClawSeconds);
            Tweens.MoveY(Catcher, Catcher.Position.Y + DropDepth, DropSeconds).OnComplete(Lifted);
        });
    }

    private void Lifted()
    {
        // A caught toy hangs as a child of ClawChild, so an empty child list means a miss.
        if (ClawChild.ChildCount == 0)
        {
            // Nothing caught: no penalty, the player may drop again from here.
            isMovingHorizontal = false;
            DropButton.Interactable = true;
            return;
        }
        Tweens.MoveX(Catcher, DropZoneX, CarrySeconds).OnComplete(Delivered);
    }

    private void Delivered()
    {
        counter += 1;
        FindRequired("Particles").Require<sounding>().all_sound();
        // The fourth delivery returns before the toy is detached and the controls are unlocked, so
        // the claw keeps that toy and no further drop can start.
        if (counter == ItemsToDeliver)
        {
            NextBtn.SetActive(true);
            FindRequired("StarP").Require<ParticleEmitter>().Play();
            FindRequired("greet1").Require<SoundSource>().Play();
            return;
        }
        // Losing its parent is what tells a toy's PrizeDrop to hop to the shelf, so this comes
        // before the catcher moves away.
        ClawChild.DetachChildren();
        Tweens.MoveX(Catcher, ReturnX, CarrySeconds).OnComplete(() =>
        {
            isMovingHorizontal = false;
            // The claw's box is switched on only back at ReturnX, clear of the chute, and together
            // with the controls, so the next drop starts with it ready.
            ClawChild.Require<BoxCollider>().Enabled = true;
            DropButton.Interactable = true;
        });
    }

    private Button DropButton => FindRequired("MoveDown").Require<Button>();

    public void NextBtnCalling() => Host.LoadScene(13);
}
