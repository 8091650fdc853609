/*
 * Carries a dragged object through the hooks of DragAndPlace, from pick-up to placing or return,
 * while a hint moves to the target, then to its parking spot or back to the object.
 */
using System.Numerics;
using Engine.Scene;
using Game.Offers;

namespace Game.Workshop;

/// <summary>
/// Like <see cref="ItemToMoveSpecificPoint"/> but carried in world coordinates, so it works under any
/// parent; it praises the player when placed.
/// </summary>
public sealed class MoveAbleObjectsAsChild : DragAndPlace
{
    public Vector3 PositionToMoveObjectSecond;
    public Vector3 RotationAsneeded;
    public Vector3 ScaleAsNeeded;
    public Entity? Indication;

    protected override bool CarriesInWorld => true;

    protected override Vector3 TargetPoint => PositionToMoveObjectSecond;

    public override OfferThing Thing => OfferThing.Part;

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
        NextVoicePrompt();
        MoveHint(Indication, HintParking);
        Tweens.Rotate(Entity, RotationAsneeded, 1f);
        Tweens.Scale(Entity, ScaleAsNeeded, 0.5f);
        ShiftSorting(-HeldSortingBoost);
        // Lands on the target itself, without the LandingHeight that ItemToMoveSpecificPoint adds.
        // On landing only a MoveAbleItems component, if there is one, is destroyed; the entity
        // stays where it was placed.
        JumpOnto(PositionToMoveObjectSecond, 1f).OnComplete(() =>
        {
            if (Entity.Get<MoveAbleItems>() is { } part) Host.Destroy(part);
        });
    }

    protected override void BeforeReturn() => SetAnimator(true);

    protected override void Returned()
    {
        // The hint goes back to the object, at depth 0 whatever the object's own Z.
        var p = Entity.Position;
        MoveHint(Indication, new Vector3(p.X, p.Y, 0));
    }
}
