using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Engine.Tweens;
using Game.Flow;
using Game.Offers;

namespace Game.Workshop;

/// <summary>
/// What every draggable workshop object does the same way: picked up with one finger, carried so the
/// grip point stays under the finger, taken out of the hand as soon as it is within 0.4 of its target
/// (strictly, on x and y separately), and put back where it was picked up when let go anywhere else.
/// The four kinds fill in what they do around that.
/// </summary>
public abstract class DragAndPlace : Behaviour, ICarryable
{
    public Vector3 pos;
    public Vector3 OffSet;
    public Vector3 screenPoint;
    public bool AllowToDrag;

    /// <summary>Held objects draw this much above everything that waits, and come back down when placed or let go.</summary>
    public const int HeldSortingBoost = 100;

    /// <summary>How close, on each axis, the object must come to its target to be placed.</summary>
    public const float SnapReach = 0.4f;

    protected static readonly Vector3 HintParking = new(6, 6, 0);

    private readonly List<Sprite> _sprites = new();
    private readonly List<ParticleEmitter> _effects = new();

    /// <summary>True for the kind that keeps pos and carries in world coordinates; the others use the local position.</summary>
    protected virtual bool CarriesInWorld => false;

    /// <summary>The world point the snap test compares with.</summary>
    protected abstract Vector3 TargetPoint { get; }

    public bool CanBeCarried => AllowToDrag;
    public abstract OfferThing Thing { get; }
    public virtual Vector3? Spot => TargetPoint;
    public virtual Entity? Goal => null;

    protected override void OnPress()
    {
        if (!AllowToDrag) return;
        var w = PointerWorldPoint();
        pos = Carried;
        OffSet = Carried - w;
        ShiftSorting(HeldSortingBoost);
        BeforeClick();
        PlaySound("Click");
        PickedUp();
    }

    protected override void OnDrag()
    {
        if (!AllowToDrag) return;
        BeforeCarry();
        var w = PointerWorldPoint();
        Carried = new Vector3(w.X + OffSet.X, w.Y + OffSet.Y, 0);
        var p = Entity.Position;
        var t = TargetPoint;
        if (t.X - SnapReach < p.X && p.X < t.X + SnapReach && t.Y - SnapReach < p.Y && p.Y < t.Y + SnapReach)
        {
            AllowToDrag = false;
            Place();
        }
    }

    protected override void OnRelease()
    {
        if (!AllowToDrag) return;
        BeforeReturn();
        Entity.Position = pos;
        ShiftSorting(-HeldSortingBoost);
        Returned();
    }

    /// <summary>Public for content to bind; it has never done anything.</summary>
    public void PlacementInBowl() { }

    /// <summary>Steps between picking the object up and the click sound.</summary>
    protected virtual void BeforeClick() { }

    /// <summary>Steps after the click sound of a pick-up.</summary>
    protected abstract void PickedUp();

    /// <summary>Steps of each drag event before the object follows the finger.</summary>
    protected virtual void BeforeCarry() { }

    /// <summary>The placement: AllowToDrag is already false; the rest is the kind's own, in its own order.</summary>
    protected abstract void Place();

    /// <summary>Steps of a release before the object is put back.</summary>
    protected virtual void BeforeReturn() { }

    /// <summary>Steps of a release after the object is back and has come down again.</summary>
    protected abstract void Returned();

    // ----- shared pieces -----

    /// <summary>The pointer in the world, with screenPoint.z handed over as the depth.</summary>
    protected Vector3 PointerWorldPoint() =>
        Host.MainCamera.ScreenToWorld(new Vector3(Host.Input.PointerPosition, screenPoint.Z));

    private Vector3 Carried
    {
        get => CarriesInWorld ? Entity.Position : Entity.LocalPosition;
        set
        {
            if (CarriesInWorld) Entity.Position = value;
            else Entity.LocalPosition = value;
        }
    }

    /// <summary>
    /// Raises or lowers everything the object draws, its descendants included: the sprites and also the
    /// effects (a tool's sparks), so a held tool's sparks stay above what it passes over.
    /// </summary>
    protected void ShiftSorting(int delta)
    {
        _sprites.Clear();
        Entity.GetInTree(_sprites, activeOnly: true);
        foreach (var s in _sprites)
            if (s.Enabled) s.SortingOrder += delta;
        _effects.Clear();
        Entity.GetInTree(_effects, activeOnly: true);
        foreach (var e in _effects)
            if (e.Enabled) e.SortingOrder += delta;
    }

    protected void PlaySound(string objectName) => Find(objectName)?.Get<SoundSource>()?.Play();

    protected void DestroyCollider()
    {
        if (Entity.Get<BoxCollider>() is { } box) Host.Destroy(box);
    }

    protected void SetAnimator(bool enabled)
    {
        if (Entity.Get<Animator>() is { } a) a.Enabled = enabled;
    }

    protected static void MoveHint(Entity? hint, Vector3 to)
    {
        if (hint is not null) hint.Position = to;
    }

    protected void NextVoicePrompt() => Find("Particles")?.Get<sounding>()?.all_sound();

    protected static void CountStep() => GameManager.Instance.TaskCounter += 1;

    /// <summary>The one hop onto the target: height 0.3, a single jump, the end point taken as a local position.</summary>
    protected Tween JumpOnto(Vector3 end, float seconds) =>
        CarriesInWorld ? Tweens.Jump(Entity, end, 0.3f, 1, seconds) : Tweens.LocalJump(Entity, end, 0.3f, 1, seconds);
}
