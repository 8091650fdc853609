using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>Keeps the crane's catcher on its rail: it stops at either end instead of sliding out of the machine.</summary>
public sealed class StayOnRail : Behaviour
{
    public float MinX;
    public float MaxX;

    protected override void OnFrame()
    {
        var p = Entity.Position;
        if (p.X >= MinX && p.X <= MaxX) return;
        Entity.Position = p with { X = Math.Clamp(p.X, MinX, MaxX) };
        if (Entity.Get<RigidBody>() is { } body && (p.X < MinX ? body.Velocity.X < 0 : body.Velocity.X > 0))
            body.Velocity = body.Velocity with { X = 0 };
    }
}
