using System.Numerics;
using Engine.Scene;

namespace Game.Work;

/// <summary>
/// Scene 7: the lifter drives in and tips its box three times, one tap a lift, each lift pouring out one
/// more stone; the fourth tap sends it off to the left, and Next unlocks the drilling truck.
/// </summary>
public sealed class Truck1Working : WorkSceneController
{
    public static readonly Vector3 ArrivalSpot = new(-2.19f, -0.94f, 0);
    public static readonly Vector3 DepartureTarget = new(-8.61f, -0.94f, 0);
    public static readonly Vector3 Tilted = new(0, 0, -45);
    public const int Lifts = 3;

    public Entity truck = null!;
    public Entity NextBtn = null!;
    public Entity box = null!;
    public Entity[] Stone = [];
    private Vector3 location;
    private bool stop;
    private int counter;

    protected override void OnSceneStart()
    {
        // Raised before each use, so the first lift shows Stone[0].
        counter = -1;
        PlayState(truck, "Truck1MovingAnimation");
        stop = false;
        DriveIn(truck, ArrivalSpot)
            .OnComplete(() => Arrived(truck, "Truck1SelectionAnimationIdle", truck.Position));
    }

    protected override void OnFrame()
    {
        if (PointerHeld) OnTouchDown();
    }

    private void OnTouchDown()
    {
        if (!AcceptTap(truck, ref location, ref stop)) return;
        SetCollider(truck, false);
        SetAnimator(truck, false);
        CallLater(nameof(timeOfWoking), 0.5f);
    }

    private void timeOfWoking()
    {
        counter++;
        if (counter is >= 0 and < Lifts)
        {
            Play("Lifting");
            Tweens.Rotate(box, Tilted, 2f).OnComplete(() =>
            {
                Halt("Lifting");
                Stone[counter].SetActive(true);
                CallLater(nameof(rotationComplete), 3f);
            });
        }
        else if (counter >= Lifts)
        {
            Host.Log.Debug("chalgozay");
            SetAnimator(truck, true);
            PlayState(truck, "Truck1MovingAnimation");
            Play("TruckMoving");
            Drive(truck, DepartureTarget, DriveSeconds).OnComplete(() =>
            {
                NextBtn.SetActive(true);
                Celebrate();
            });
        }
    }

    private void rotationComplete()
    {
        Play("Lifting");
        Tweens.Rotate(box, Vector3.Zero, 2f).OnComplete(() =>
        {
            Halt("Lifting");
            stop = false;
            HintAt(truck.Position);
            SetCollider(truck, true);
        });
    }

    public void NextBtnCalling()
    {
        Unlock(Flow.SettingsKeys.Truck1);
        Host.LoadScene(8);
    }
}
