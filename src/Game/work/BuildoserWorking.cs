using System.Collections;
using System.Numerics;
using Engine.Scene;

namespace Game.Work;

/// <summary>
/// Scene 3: the bulldozer drives in and waits; one tap sends it across the site, pushing the mud pile flat
/// as it goes, and Next leads on to the parking game. The bulldozer is the last truck and unlocks nothing.
/// </summary>
public sealed class BuildoserWorking : WorkSceneController
{
    public static readonly Vector3 ArrivalSpot = new(-4.98f, 0.38f, 0);
    public static readonly Vector3 DepartureTarget = new(8.79f, 0.38f, 0);
    public const float DepartureSeconds = 6f;
    public const float HintBeside = 0.5f;
    public const float MudDelay = 1f;
    public const float ShrinkSeconds = 10f;
    public const float FadeWait = 0.1f;
    public const float FadeStep = 0.05f;

    public Entity truck = null!;
    public Entity Mud1 = null!;
    public Entity Mud2 = null!;
    public Entity NextBtn = null!;
    private Vector3 location;
    private bool stop;
#pragma warning disable CS0414 // One tap is the bulldozer's whole task, so it never needs to count its passes.
    private int counter;
#pragma warning restore CS0414

    protected override void OnSceneStart()
    {
        counter = 0;
        PlayState(truck, "Truck5MovingAnimation");
        stop = false;
        DriveIn(truck, ArrivalSpot).OnComplete(() =>
        {
            var p = truck.Position;
            Arrived(truck, "Truck5AnimationIdle", new Vector3(p.X + HintBeside, p.Y, 0));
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
        PlayState(truck, "Truck5MovingAnimation");
        CallLater(nameof(timeOfWorking), MudDelay);
        Halt("TruckStop");
        Play("TruckMoving");
        Drive(truck, DepartureTarget, DepartureSeconds).OnComplete(() =>
        {
            NextBtn.SetActive(true);
            Celebrate();
        });
    }

    private void timeOfWorking()
    {
        Tweens.Scale(Mud1, Vector3.Zero, ShrinkSeconds);
        StartRoutine(absa(0));
    }

    /// <summary>One step of the push: after a wait, the pile fades a little and the flattened mud shows a little more.</summary>
    private IEnumerator absa(float duration)
    {
        yield return FadeWait;
        var a1 = AlphaOf(Mud1);
        if (a1 > 0f)
        {
            SetWhite(Mud1, a1 - FadeStep);
            var a2 = AlphaOf(Mud2);
            SetWhite(Mud2, a2 + FadeStep);
            StartRoutine(absa(duration));
            yield break;
        }
        StopAllRoutines();
    }

    public void NextBtnCalling() => Host.LoadScene(4);
}
