using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Game.Offers;

namespace Game.Workshop;

/// <summary>
/// A workshop tool. The assembly offers the tools one at a time; a tool dropped on its spot works there
/// for three seconds, then leaves the picture and asks for the next stage.
/// </summary>
public sealed class ToolsDrag : DragAndPlace
{
    public Vector3 PositionToMoveObjectSecond;
    public Vector3 RotationAsneeded;
    public Vector3 ScaleAsNeeded;
    public Entity? Indication;
    public SoundSource? toolsound;

    public const float WorkSeconds = 3f;
    public static readonly Vector3 ExitPoint = new(10.3f, -6.82f, 0);

    protected override Vector3 TargetPoint => PositionToMoveObjectSecond;

    public override OfferThing Thing => OfferThing.Tool;

    protected override void BeforeClick() => FirstChildEffect()?.Play();

    protected override void PickedUp() => MoveHint(Indication, PositionToMoveObjectSecond);

    protected override void Place()
    {
        if (Entity.Get<BoxCollider>() is { } box) box.Enabled = false;
        ShiftSorting(-HeldSortingBoost);
        JumpOnto(PositionToMoveObjectSecond, 0.1f).OnComplete(StartWorking);
    }

    private void StartWorking()
    {
        MoveHint(Indication, HintParking);
        SetAnimator(true);
        toolsound?.Play();
        CallLater(nameof(CallingForAnimation), WorkSeconds);
    }

    /// <summary>Ends the tool's work and sends it out of the picture.</summary>
    public void CallingForAnimation()
    {
        SetAnimator(false);
        toolsound?.Stop();
        Tweens.Move(Entity, ExitPoint, 0.5f).OnComplete(() =>
        {
            MoveHint(Indication, HintParking);
            FirstChildEffect()?.Stop();
            NextVoicePrompt();
            Find("bg")?.Get<AssemblingOfTruck>()?.CheckingRemainingParts();
        });
    }

    protected override void BeforeReturn() => FirstChildEffect()?.Stop();

    protected override void Returned()
    {
        PlaySound("Click2");
        MoveHint(Indication, Entity.Position);
    }

    private ParticleEmitter? FirstChildEffect() => Entity.ChildCount > 0 ? Entity.GetChild(0).Get<ParticleEmitter>() : null;
}
