using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Game.Offers;

namespace Game.Workshop;

/// <summary>
/// A body part of the truck waiting in the workshop's column. Its target is the dark silhouette of the
/// same part on the truck: the silhouette turns black while the part is held and takes on full colour once
/// the part has been placed, when the part itself goes.
/// </summary>
public sealed class MoveAbleItems : DragAndPlace
{
    public Entity? PositionToMoveObjectSecond;
    public Vector3 RotationAsneeded;
    public Vector3 ScaleAsNeeded;

    /// <summary>Left of this line a carried part stays column-sized; to the right it grows to the truck's size.</summary>
    public const float ColumnEdgeX = -3.26f;
    public const float ColumnScale = 0.3f;
    public const float TruckScale = 0.5f;

    public static readonly Color HeldSilhouette = new(0, 0, 0, 1);
    public static readonly Color WaitingSilhouette = new(0, 0, 0, 0.7f);

    private readonly List<Sprite> _silhouetteSprites = new();

    protected override Vector3 TargetPoint => PositionToMoveObjectSecond!.Position;

    public override OfferThing Thing => OfferThing.Part;
    public override Vector3? Spot => PositionToMoveObjectSecond?.Position;
    public override Entity? Goal => PositionToMoveObjectSecond;

    protected override void PickedUp()
    {
        SetAnimator(false);
        ColourSilhouette(HeldSilhouette);
    }

    protected override void BeforeCarry()
    {
        var s = Entity.Position.X < ColumnEdgeX ? ColumnScale : TruckScale;
        Tweens.Scale(Entity, new Vector3(s, s, 0), 0.5f);
    }

    protected override void Place()
    {
        DestroyCollider();
        CountStep();
        SetAnimator(false);
        NextVoicePrompt();
        ShiftSorting(-HeldSortingBoost);
        JumpOnto(PositionToMoveObjectSecond!.Position, 0.1f).OnComplete(Landed);
    }

    private void Landed()
    {
        ColourSilhouette(Color.White);
        Host.Destroy(Entity);
        Controller()?.Allparts.Remove(Entity);
        CallingToCheckWhatLeft();
    }

    protected override void BeforeReturn() => SetAnimator(true);

    protected override void Returned()
    {
        ColourSilhouette(WaitingSilhouette);
        Tweens.Scale(Entity, new Vector3(ColumnScale, ColumnScale, 0), 0.5f);
        PlaySound("Click2");
        Tweens.Move(Entity, pos, 0.5f);
    }

    /// <summary>Closes the column up over the part just placed, or, after the last one, starts the tools.</summary>
    public void CallingToCheckWhatLeft()
    {
        Host.Log.Debug("cal;s");
        var bg = Controller();
        if (bg is null) return;
        if (bg.Allparts.Count == 0)
        {
            Host.Log.Debug("Ho gya complte");
            bg.CheckingRemainingParts();
            return;
        }
        for (var i = 0; i < bg.Allparts.Count; i++)
        {
            var part = bg.Allparts[i];
            // A part let go just before is still sliding back to its old slot; that slide must not undo
            // the close-up, or two parts would end up in one slot, one hidden under the other.
            Tweens.CancelMoves(part);
            part.Position = new Vector3(part.Position.X, bg.AllpartsPosition[i].Y, 0);
        }
    }

    // A silhouette may carry smaller pieces that belong to the part (the bulldozer's track holds its
    // wheels); they darken and light up with it.
    private void ColourSilhouette(Color c)
    {
        if (PositionToMoveObjectSecond is null) return;
        _silhouetteSprites.Clear();
        PositionToMoveObjectSecond.GetInTree(_silhouetteSprites, activeOnly: false);
        foreach (var s in _silhouetteSprites) s.Color = c;
    }

    private AssemblingOfTruck? Controller() => Find("bg")?.Get<AssemblingOfTruck>();
}
