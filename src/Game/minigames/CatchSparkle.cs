using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>A little burst from the load box for every catch: hearts for a tomato, a puff of dust for anything else.</summary>
public sealed class CatchSparkle : Behaviour
{
    public ParticleEmitter Good = null!;
    public ParticleEmitter Bad = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        for (var p = Entity.Parent; p is not null; p = p.Parent)
            if (p == other.Entity) return;
        (other.Entity.Tag == "tomato" ? Good : Bad).Play();
    }
}
