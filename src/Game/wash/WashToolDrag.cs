using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Game.Offers;

namespace Game.Wash;

/// <summary>
/// A wash tool the player drags over the truck: it follows the finger while held, sprays and hisses, and
/// goes back to where it was picked up when let go. While <see cref="AllowToDrag"/> is false it ignores
/// the finger altogether. The pipes and the brush differ only in where the finger may take them.
/// </summary>
public abstract class WashToolDrag : Behaviour, ICarryable
{
    public Vector3 pos;
    public Vector3 OffSet;
    public Vector3 screenPoint;
    public bool AllowToDrag;
    public Entity? SecondObject;
    public Entity? Indication;
    public ParticleEmitter? pasrs;
    public SoundSource? ToolSound;
    public bool chek;

    public bool CanBeCarried => AllowToDrag;
    public OfferThing Thing => OfferThing.WashTool;
    public Vector3? Spot => null;
    public Entity? Goal => SecondObject;

    protected override void OnPress()
    {
        if (!AllowToDrag) return;
        pos = Entity.Position;
        OffSet = Entity.Position - WashTool.PointerAt(Entity, screenPoint.Z);
        WashTool.Lift(Entity, WashTool.HeldLift);
        Find("Click")?.Get<SoundSource>()?.Play();
        ToolSound?.Play();
        pasrs?.Play();
        if (Indication is not null && SecondObject is not null)
            Indication.Position = new Vector3(SecondObject.Position.X, SecondObject.Position.Y, 0);
    }

    protected override void OnDrag()
    {
        if (!AllowToDrag) return;
        var p = WashTool.PointerAt(Entity, screenPoint.Z) + OffSet;
        Entity.Position = new Vector3(p.X, p.Y, 0);
        AfterCarry();
    }

    /// <summary>Runs in the same drag event, right after the tool has been put under the finger.</summary>
    protected virtual void AfterCarry() { }

    protected override void OnRelease()
    {
        if (!AllowToDrag) return;
        Entity.Position = pos;
        WashTool.Lift(Entity, -WashTool.HeldLift);
        ToolSound?.Stop();
        pasrs?.Stop();
        if (Indication is not null)
            Indication.Position = new Vector3(Entity.Position.X, Entity.Position.Y, 0);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (chek && SecondObject is not null && other.Entity.Name == SecondObject.Name && ToolSound is not null)
            ToolSound.Stop();
    }
}
