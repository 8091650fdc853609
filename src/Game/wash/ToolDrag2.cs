using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;

namespace Game.Wash;

/// <summary>
/// The wash brush: held like a pipe (see <see cref="ToolDrag"/>), but it only slides along the truck's roof,
/// inside the band x -4.04 .. 4.04, y 2.12 .. 2.13. While <see cref="AllowToDrag"/> is false it ignores
/// the finger altogether.
/// </summary>
public sealed class ToolDrag2 : Behaviour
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

    // The band along the roof that the brush may travel.
    private const float MinX = -4.04f, MaxX = 4.04f, MinY = 2.12f, MaxY = 2.13f;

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
        var at = Entity.Position;
        Entity.Position = new Vector3(Math.Clamp(at.X, MinX, MaxX), Math.Clamp(at.Y, MinY, MaxY), 0);
    }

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
