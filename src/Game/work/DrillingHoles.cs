/*
 * Runs the drilling as a chain of taps, timers and drives. A held pointer calls OnTouchDown each
 * frame, and an accepted tap schedules timeOfWoking, preceded by ScalingHoles while holes remain.
 * timeOfWoking raises counter and picks the next move, and Ready opens the truck to another tap.
 * The steps share counter, which selects both the hole and the move.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Work;

/// <summary>
/// Scene 5: the drilling truck drives in and drills a hole at each of three spots along the road, one tap a
/// hole; the fourth tap sends it off to the right, and Next unlocks the cement mixer.
/// </summary>
public sealed class DrillingHoles : WorkSceneController
{
    public static readonly Vector3 ArrivalSpot = new(-1.65f, -0.11f, 0);
    public static readonly Vector3 SecondSpot = new(0.06f, -0.11f, 0);
    public static readonly Vector3 ThirdSpot = new(1.59f, -0.11f, 0);
    public static readonly Vector3 DepartureTarget = new(6.59f, -0.11f, 0);
    /// <summary>
    /// Tied to the switch in timeOfWoking, where case 2 follows the last hole and case 3 departs,
    /// and to Holes, which needs an entry for each pass.
    /// </summary>
    public const int Passes = 3;

    public Entity truck = null!;
    public Entity NextBtn = null!;
    private Vector3 location;
    private bool stop;
    private int counter;
    public Entity[] Holes = [];

    protected override void OnSceneStart()
    {
        PlayState(truck, "Truck2MovingAnimation");
        stop = false;
        DriveIn(truck, ArrivalSpot)
            .OnComplete(() => Arrived(truck, "Truck2AnimationIdle", truck.Position));
    }

    protected override void OnFrame()
    {
        if (PointerHeld) OnTouchDown();
    }

    private void OnTouchDown()
    {
        if (!AcceptTap(truck, ref location, ref stop)) return;
        SetCollider(truck, false);
        if (counter < Passes)
        {
            PlayState(truck, "Truck2WorkingAnimation");
            CallLater(nameof(ScalingHoles), 1.1f);
        }
        // The departure tap waits these 3 seconds too, with no drilling.
        CallLater(nameof(timeOfWoking), 3f);
    }

    private void ScalingHoles()
    {
        Play("Drilling");
        Dust(Holes[counter]).Play();
        // The callback reads counter when the tween ends, 1.1 + 1.5 = 2.6 seconds after the tap.
        // That must come before timeOfWoking raises counter at 3 seconds, or it would pick the
        // next hole's dust.
        Tweens.Scale(Holes[counter], Vector3.One, 1.5f)
            .OnComplete(() => Dust(Holes[counter]).Stop());
    }

    /// <summary>
    /// Relies on child order: the builder adds two crumbs first, then the dust at index 2.
    /// </summary>
    private static ParticleEmitter Dust(Entity hole) => hole.GetChild(2).Require<ParticleEmitter>();

    private void timeOfWoking()
    {
        PlayState(truck, "Truck2MovingAnimation");
        Halt("TruckStop");
        Play("TruckMoving");
        Halt("Drilling");
        var before = counter++;
        switch (before)
        {
            case 0:
                Drive(truck, SecondSpot, DriveSeconds).OnComplete(Ready);
                break;
            case 1:
                Drive(truck, ThirdSpot, DriveSeconds).OnComplete(Ready);
                break;
            case 2:
                // The last hole is done, so the truck stays at ThirdSpot until the departure tap.
                Ready();
                break;
            case 3:
                Drive(truck, DepartureTarget, DriveSeconds).OnComplete(() =>
                {
                    // The collider comes back on, but stop stays set: the truck that has left takes no more taps.
                    SetCollider(truck, true);
                    Play("TruckStop");
                    Halt("TruckMoving");
                    NextBtn.SetActive(true);
                    Celebrate();
                });
                break;
        }
    }

    private void Ready()
    {
        SetCollider(truck, true);
        HintAt(truck.Position);
        PlayState(truck, "Truck2AnimationIdle");
        stop = false;
        Play("TruckStop");
        Halt("TruckMoving");
    }

    public void NextBtnCalling()
    {
        Unlock(Flow.SettingsKeys.Truck2);
        Host.LoadScene(6);
    }
}
