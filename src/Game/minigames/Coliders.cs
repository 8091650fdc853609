using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>The claw's grip: it takes hold of the first toy (tag "tomato") it touches, one toy per drop.</summary>
public sealed class Coliders : Behaviour
{
    public static readonly Vector3 HeldAt = new(0, -1, 0);

    protected override void OnTriggerEnter(Collider other)
    {
        var item = other.Entity;
        if (item.Tag != "tomato") return;
        var grip = Entity.Require<BoxCollider>();
        // Two toys touched in the same step: the first one is taken, the grip is already shut for the other.
        if (!grip.Enabled) return;
        grip.Enabled = false;
        if (item.Get<BoxCollider>() is { } box) box.Enabled = false;
        if (item.Get<RigidBody>() is { } body) Host.Destroy(body);
        FindRequired("HookGlapping").Require<SoundSource>().Play();
        item.SetParent(Entity, keepWorldPose: true);
        item.LocalPosition = HeldAt;
    }
}
