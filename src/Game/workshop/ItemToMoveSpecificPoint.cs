using System.Numerics;
using Engine.Scene;
using Game.Offers;

namespace Game.Workshop;

/// <summary>
/// An object carried to a point that a controller gives it (the fuel nozzle onto the tank). It lands a
/// little above the point, turned and sized as the content asks, and counts one step.
/// </summary>
public sealed class ItemToMoveSpecificPoint : DragAndPlace
{
    public Vector3 PositionToMoveObjectSecond;
    public Vector3 RotationAsneeded;
    public Vector3 ScaleAsNeeded;
    public Entity? Indication;

    /// <summary>The nozzle rests this far above the tank's middle, in its mouth.</summary>
    public const float LandingHeight = 0.27f;

    protected override Vector3 TargetPoint => PositionToMoveObjectSecond;

    public override OfferThing Thing => OfferThing.Nozzle;

    protected override void PickedUp()
    {
        SetAnimator(false);
        MoveHint(Indication, PositionToMoveObjectSecond);
    }

    protected override void Place()
    {
        DestroyCollider();
        CountStep();
        SetAnimator(false);
        MoveHint(Indication, HintParking);
        Tweens.Rotate(Entity, RotationAsneeded, 1f);
        Tweens.Scale(Entity, ScaleAsNeeded, 0.5f);
        ShiftSorting(-HeldSortingBoost);
        var t = PositionToMoveObjectSecond;
        JumpOnto(new Vector3(t.X, t.Y + LandingHeight, 0), 1f);
    }

    protected override void BeforeReturn() => SetAnimator(true);

    protected override void Returned() => MoveHint(Indication, Entity.Position);
}
