using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>A falling item: it drifts down gently and goes away once it has fallen past the truck.</summary>
public sealed class GeneratingObjects : Behaviour
{
    public const float GravityScale = 0.25f;
    public const float RemovalHeight = -3.95f;

    protected override void OnSceneStart() => Entity.Require<RigidBody>().GravityScale = GravityScale;

    protected override void OnFrame()
    {
        if (Entity.Position.Y < RemovalHeight) Host.Destroy(Entity);
    }
}
