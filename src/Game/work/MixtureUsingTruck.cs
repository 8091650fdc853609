using System.Collections;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweens;

namespace Game.Work;

/// <summary>
/// Scene 9: the cement mixer drives in; the first tap swings its chute out and pours cement until the
/// cement on the ground is solid, the second tap sends it off to the right with the celebration, and Next
/// unlocks the robot picker.
/// </summary>
public sealed class MixtureUsingTruck : WorkSceneController
{
    public static readonly Vector3 ArrivalSpot = new(2.32f, -0.39f, 0);
    public static readonly Vector3 DepartureTarget = new(10f, -0.39f, 0);
    public static readonly Vector3 ChuteOut = new(0, 0, 77.22f);
    public const float FadeWait = 0.5f;
    public const float FadeStep = 0.05f;

    public Entity truck = null!;
    public Entity handler = null!;
    public Entity partic = null!;
    public Entity Cement = null!;
    public Entity NextBtn = null!;
    private Vector3 location;
    private bool stop;
    private int counter;

    protected override void OnSceneStart()
    {
        PlayState(truck, "Truck3MovingAnimation");
        stop = false;
        DriveIn(truck, ArrivalSpot).OnComplete(() =>
        {
            HintAt(truck.Position);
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

    private void OnTouchDown()
    {
        if (!AcceptTap(truck, ref location, ref stop)) return;
        if (counter != 0)
        {
            // The collider stays on while the truck leaves; stop keeps every further tap out.
            Neteris();
            return;
        }
        SetCollider(truck, false);
        SetAnimator(truck, false);
        Tweens.Rotate(handler, ChuteOut, 1.5f).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            partic.Require<ParticleEmitter>().Play();
            Play("StoneCrush");
            StartRoutine(absa(0));
        });
    }

    /// <summary>One step of the pour: after a wait, the cement gets a little more solid, until it is whole.</summary>
    private IEnumerator absa(float duration)
    {
        yield return FadeWait;
        var a = AlphaOf(Cement);
        if (a < 1f)
        {
            SetWhite(Cement, a + FadeStep);
            StartRoutine(absa(duration));
            yield break;
        }
        StopAllRoutines();
        partic.Require<ParticleEmitter>().Stop();
        Halt("StoneCrush");
        counter++;
        Tweens.Rotate(handler, Vector3.Zero, 0.5f).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            SetCollider(truck, true);
            stop = false;
            HintAt(truck.Position);
        });
    }

    private void Neteris()
    {
        SetAnimator(truck, true);
        Play("TruckMoving");
        Halt("TruckStop");
        Celebrate();
        Drive(truck, DepartureTarget, DriveSeconds).OnComplete(() => NextBtn.SetActive(true));
    }

    public void NextBtnCalling()
    {
        Unlock(Flow.SettingsKeys.Truck3);
        Host.LoadScene(10);
    }
}
