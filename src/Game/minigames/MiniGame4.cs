/*
 * Plays two jobs in turn, each a chain of drives, tweens and timers started by a tap. For the
 * mixer, Pour leads to timeOfWoking and MixerDrivesOn, which moves on to the next patch or, after
 * the third, brings in the bulldozer. For the bulldozer, Smooth starts the drive and, through
 * timeOfWorking, the fade in absa. Both jobs share stop, which shuts out taps while a step runs,
 * and counter, which is reset between them.
 */
using System.Collections;
using System.Numerics;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Engine.Tweens;
using Game.Work;

namespace Game.MiniGames;

/// <summary>
/// Scene 10: paving a long road. The cement mixer pours three patches, one tap each, driving from patch to
/// patch while the camera follows; then the bulldozer comes and smooths them, one tap each. At its third tap
/// the celebration plays and Next shows while it drives off.
/// </summary>
public sealed class MiniGame4 : WorkSceneController
{
    public static readonly Vector3 MixerArrival = new(9.76f, 0.11f, 0);
    public static readonly Vector3[] MixerStops = [new(3.38f, 0.11f, 0), new(-3.96f, 0.11f, 0)];
    public static readonly Vector3 MixerExit = new(-18.59f, 0.11f, 0);
    public static readonly Vector3 ChuteOut = new(0, 0, 77.22f);
    public const float TurnSeconds = 1.5f;
    public const float PourSeconds = 2f;
    public const float PanSeconds = 2f;
    /// <summary>
    /// Camera x after each mixer drive, indexed by finished pours less one; the third value is used
    /// once the mixer has left, before the bulldozer drives in.
    /// </summary>
    public static readonly float[] MixerPans = [0f, -4.79f, -9.4f];
    public static readonly Vector3 BulldozerArrival = new(-13.28f, 0.85f, 0);
    public static readonly Vector3[] BulldozerStops = [new(-6.37f, 0.85f, 0), new(0.32f, 0.85f, 0)];
    public static readonly Vector3 BulldozerExit = new(13.79f, 0.85f, 0);
    public const float BulldozerDriveSeconds = 6f;
    public static readonly float[] BulldozerPans = [-4.79f, 4.55f];
    public const float SmoothDelay = 1f;
    public const float FadeWait = 0.1f;
    public const float FadeStep = 0.05f;

    public Entity truck = null!;
    public Entity handler = null!;
    public Entity partic = null!;
    public Entity Cement = null!;
    public Entity truck2 = null!;
    public Entity NextBtn = null!;
    private Vector3 location;
    private bool stop;
    /// <summary>
    /// Index of the mixer's current patch, 0 to 2. It is set to -1 for the bulldozer, whose tap
    /// raises it before the fade reads it, so the fades also use 0 to 2.
    /// </summary>
    private int counter;
    public List<Entity> patches = new();
    public List<Entity> Concrete1 = new();
    public List<Entity> Concrete2 = new();

    protected override void OnSceneStart()
    {
        PlayState(truck, "Truck3MovingAnimation");
        stop = false;
        Play("TruckMoving");
        Play("TruckStart");
        Drive(truck, MixerArrival, DriveSeconds).OnComplete(() =>
        {
            Halt("TruckMoving");
            Play("TruckStop");
            PlayState(truck, "Truck3AnimationIdle");
            SetCollider(truck, true);
        });
    }

    protected override void OnFrame()
    {
        if (PointerHeld) OnTouchDown();
    }

    /// <summary>
    /// The tap test on both trucks. Only one of their boxes is ever switched on, so a tap starts one of the
    /// two jobs; the second test runs even after the first took the tap.
    /// </summary>
    private void OnTouchDown()
    {
        // Converted anew on each held frame because the camera pans between stops. Setting z to 0
        // puts the point in the plane the trucks drive in, whatever depth the conversion gives.
        var world = Host.MainCamera.ScreenToWorld(new Vector3(Host.Input.PointerPosition, 0));
        location = new Vector3(world.X, world.Y, 0);
        if (stop) return;
        if (truck.Require<BoxCollider>().Bounds.Contains(location)) Pour();
        if (truck2.Require<BoxCollider>().Bounds.Contains(location)) Smooth();
    }

    private void Pour()
    {
        // Set at once because the pointer is polled on every held frame; without it, a finger kept
        // down could start the same pour again.
        stop = true;
        Play("Click");
        SetCollider(truck, false);
        // The animator stays off while the chute tilts, pours and tilts back; MixerDrivesOn turns
        // it on before asking for the moving state.
        SetAnimator(truck, false);
        Tweens.Rotate(handler, ChuteOut, TurnSeconds).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            partic.Require<ParticleEmitter>().Play();
            Play("StoneCrush");
            // counter still names this patch here. It goes up only in MixerDrivesOn, after the
            // pour and the chute's return.
            patches[counter].Require<Animator>().Enabled = true;
            CallLater(nameof(timeOfWoking), PourSeconds);
        });
    }

    private void timeOfWoking()
    {
        partic.Require<ParticleEmitter>().Stop();
        Halt("StoneCrush");
        Tweens.Rotate(handler, Vector3.Zero, TurnSeconds).SetEase(Ease.OutBounce).OnComplete(MixerDrivesOn);
    }

    private void MixerDrivesOn()
    {
        SetAnimator(truck, true);
        Play("TruckMoving");
        Halt("TruckStop");
        PlayState(truck, "Truck3MovingAnimation");
        // The old value chooses the drive: 0 and 1 go to the next patch, 2 takes the mixer out and
        // hands over to the bulldozer.
        var before = counter++;
        switch (before)
        {
            case 0:
                Drive(truck, MixerStops[0], DriveSeconds).OnComplete(() =>
                {
                    PlayState(truck, "Truck3AnimationIdle");
                    // Taps open only after the pan, so the player aims at a view that has come to
                    // rest. The driving sound runs on through this pan, while at the second stop
                    // it ends before the pan.
                    Pan(MixerPans[0]).OnComplete(() =>
                    {
                        Halt("TruckMoving");
                        Play("TruckStop");
                        SetCollider(truck, true);
                        stop = false;
                    });
                });
                break;
            case 1:
                Drive(truck, MixerStops[1], DriveSeconds).OnComplete(() =>
                {
                    PlayState(truck, "Truck3AnimationIdle");
                    Halt("TruckMoving");
                    Play("TruckStop");
                    Pan(MixerPans[1]).OnComplete(() =>
                    {
                        SetCollider(truck, true);
                        stop = false;
                    });
                });
                break;
            default:
                // The mixer stays far off to the left, still driving, while the bulldozer takes over.
                Drive(truck, MixerExit, DriveSeconds).OnComplete(() =>
                    Pan(MixerPans[2]).OnComplete(() =>
                    {
                        PlayState(truck2, "Truck5MovingAnimation");
                        // The driving sound started at the top of this method has not been halted,
                        // so it carries on through the mixer's exit, the pan and this drive.
                        Drive(truck2, BulldozerArrival, BulldozerDriveSeconds).OnComplete(() =>
                        {
                            PlayState(truck2, "Truck5AnimationIdle");
                            Halt("TruckMoving");
                            Play("TruckStop");
                            stop = false;
                            SetCollider(truck2, true);
                            // Must be in place before the first bulldozer tap: Smooth then raises
                            // it to 0, the first concrete pair. Left at 3, it would point past the
                            // three patches.
                            counter = -1;
                        });
                    }));
                break;
        }
    }

    private void Smooth()
    {
        stop = true;
        Play("Click");
        SetCollider(truck2, false);
        PlayState(truck2, "Truck5MovingAnimation");
        Play("TruckMoving");
        Halt("TruckStop");
        // The fade starts a second from now, so it sees counter after the increment below, not
        // before.
        CallLater(nameof(timeOfWorking), SmoothDelay);
        var before = counter++;
        // The first two taps have old values -1 and 0, giving legs 0 and 1 into the stops and
        // pans. The third has 1, skips this block and leaves counter at 2 for the one below.
        if (before is -1 or 0)
        {
            var leg = before + 1;
            Drive(truck2, BulldozerStops[leg], BulldozerDriveSeconds).OnComplete(() =>
            {
                PlayState(truck2, "Truck5AnimationIdle");
                Halt("TruckMoving");
                Play("TruckStop");
                Pan(BulldozerPans[leg]).OnComplete(() =>
                {
                    SetCollider(truck2, true);
                    stop = false;
                });
            });
        }
        if (counter == 2)
        {
            // Next appears on the tap itself, before the last fade and the exit drive have
            // finished.
            NextBtn.SetActive(true);
            Celebrate();
            Drive(truck2, BulldozerExit, BulldozerDriveSeconds).OnComplete(() =>
            {
                Halt("TruckMoving");
                Play("TruckStop");
                PlayState(truck2, "Truck5AnimationIdle");
            });
        }
    }

    private void timeOfWorking() => StartRoutine(absa(0));

    /// <summary>
    /// One fade step per routine: Concrete1 loses 0.05 alpha, Concrete2 gains as much, and a new
    /// routine takes the next step. From alpha 1 that is about 20 steps of 0.1 s, some 2 s in all,
    /// until Concrete1 has no alpha left.
    /// </summary>
    private IEnumerator absa(float duration)
    {
        yield return FadeWait;
        // Read again at each step, so the fade must end before the next tap raises counter. The 6
        // s drive and 2 s pan before taps reopen leave room for the 1 s delay and a fade of about
        // 2 s.
        var i = counter;
        var a1 = AlphaOf(Concrete1[i]);
        if (a1 > 0)
        {
            SetWhite(Concrete1[i], a1 - FadeStep);
            SetWhite(Concrete2[i], AlphaOf(Concrete2[i]) + FadeStep);
            StartRoutine(absa(duration));
        }
        else
        {
            StopAllRoutines();
        }
    }

    private Tween Pan(float x) => Tweens.CameraX(Host.MainCamera, x, PanSeconds);

    public void NextBtnCalling() => Host.LoadScene(13);
}
