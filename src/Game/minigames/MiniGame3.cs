/*
 * Runs the drilling as a chain of timers and tween callbacks. A held pointer that AcceptTap
 * accepts schedules two steps: ScalingHoles opens the current hole, then timeOfWoking counts the
 * pass and drives on, and Ready opens the truck to the next tap. The steps share counter, which
 * picks the hole and mud during a pass and the drive after it, so it must not change until the
 * hole has finished growing.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Game.Work;

namespace Game.MiniGames;

/// <summary>
/// Scene 6: the drilling truck comes back to a country road and drills three holes, one tap a hole, each
/// throwing up its splash of mud; after the third it drives off with the celebration and Next leads to the wash.
/// </summary>
public sealed class MiniGame3 : WorkSceneController
{
    public static readonly Vector3 ArrivalSpot = new(-3.1f, 0.75f, 0);
    public static readonly Vector3 SecondSpot = new(-0.9f, 0.75f, 0);
    public static readonly Vector3 ThirdSpot = new(1.3f, 0.75f, 0);
    public static readonly Vector3 DepartureTarget = new(6.59f, 0.75f, 0);
    /// <summary>
    /// Counted from the tap, like PassSeconds. The hole starts growing at 1.1 s and is full size at
    /// about 1.1 + 1.5 = 2.6 s, before the pass ends at 3 s. If the sum went past 3, the callback
    /// that stops the dust would index the next hole.
    /// </summary>
    public const float DrillDelay = 1.1f;
    public const float PassSeconds = 3f;
    public const float GrowSeconds = 1.5f;

    public Entity truck = null!;
    public Entity NextBtn = null!;
    private Vector3 location;
    private bool stop;
    private int counter;
    public Entity[] Holes = [];
    public Entity[] Mud = [];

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
        PlayState(truck, "Truck2WorkingAnimation");
        CallLater(nameof(timeOfWoking), PassSeconds);
        CallLater(nameof(ScalingHoles), DrillDelay);
    }

    private void ScalingHoles()
    {
        Play("Drilling");
        Mud[counter].Require<Animator>().Enabled = true;
        Dust(Holes[counter]).Play();
        Tweens.Scale(Holes[counter], Vector3.One, GrowSeconds).OnComplete(() =>
        {
            Halt("Drilling");
            Dust(Holes[counter]).Stop();
        });
    }

    private static ParticleEmitter Dust(Entity hole) => hole.GetChild(0).Require<ParticleEmitter>();

    private void timeOfWoking()
    {
        PlayState(truck, "Truck2MovingAnimation");
        // The switch uses the value from before the increment: 0 drives to the second spot, 1 to
        // the third, and 2 ends the scene. That last branch does not call Ready, so the truck's
        // box stays off.
        var before = counter++;
        switch (before)
        {
            case 0:
                Drive(truck, SecondSpot, DriveSeconds).OnComplete(Ready);
                break;
            case 1:
                Drive(truck, ThirdSpot, DriveSeconds).OnComplete(Ready);
                break;
            default:
                Celebrate();
                Drive(truck, DepartureTarget, DriveSeconds).OnComplete(() => NextBtn.SetActive(true));
                break;
        }
    }

    private void Ready()
    {
        SetCollider(truck, true);
        HintAt(truck.Position);
        PlayState(truck, "Truck2AnimationIdle");
        stop = false;
    }

    public void NextBtnCalling() => Host.LoadScene(13);
}
