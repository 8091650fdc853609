using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweens;

namespace Game.Work;

/// <summary>
/// Scene 11: the robot picker drives in and clears four stones from the field, one tap a stone; then the
/// tipper beside it rolls away, the fifth tap sends the robot off to the right, and Next unlocks the bulldozer.
/// </summary>
public sealed class PickingITems : WorkSceneController
{
    public static readonly Vector3 ArrivalSpot = new(-2.64f, 0, 0);
    public const float PassSeconds = 3f;
    public const int Passes = 4;
    public const float OtherTruckShift = 5f;
    public const float OtherTruckSeconds = 2f;
    public const float DepartureShift = 15f;
    public const float DepartureSeconds = 4f;

    public Entity truck = null!;
    public Entity othertruck = null!;
    public Entity NextBtn = null!;
    private Vector3 location;
    private bool stop;
    private int counter;
    public Entity[] stones = [];

    protected override void OnSceneStart()
    {
        PlayState(truck, "Truck4MovingAnimation");
        stop = false;
        // Unlike the other trucks, the robot starts its driving hum before its starter.
        Play("TruckMoving");
        Play("TruckStart");
        Drive(truck, ArrivalSpot, DriveSeconds).OnComplete(() =>
        {
            HintAt(truck.Position);
            Halt("TruckMoving");
            Play("TruckStop");
            PlayState(truck, "Truck4Animation");
            SetCollider(truck, true);
        });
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
            stones[counter].SetActive(false);
            // From its first frame again, so every stone gets the whole reach and grab.
            truck.Require<Animator>().Reset();
            PlayState(truck, "Truck4WorkingAnimation");
            Play("Robot");
            CallLater(nameof(timeOfWoking), PassSeconds);
            return;
        }
        PlayState(truck, "Truck4Animation");
        Tweens.MoveX(truck, truck.Position.X + DepartureShift, DepartureSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            NextBtn.SetActive(true);
            Celebrate();
            PlayState(truck, "Truck4MovingAnimation");
        });
    }

    private void timeOfWoking()
    {
        counter++;
        if (counter < Passes)
        {
            stop = false;
            SetCollider(truck, true);
            HintAt(truck.Position);
            return;
        }
        othertruck.Require<Animator>().Enabled = true;
        Tweens.MoveX(othertruck, othertruck.Position.X + OtherTruckShift, OtherTruckSeconds).OnComplete(() =>
        {
            SetCollider(truck, true);
            HintAt(truck.Position);
            stop = false;
        });
    }

    public void NextBtnCalling()
    {
        Unlock(Flow.SettingsKeys.Truck4);
        Host.LoadScene(12);
    }
}
