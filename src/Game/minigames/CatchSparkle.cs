using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// A little burst from the load box for every catch: hearts for a tomato, a puff of dust for anything else, and once
/// the bar is full the bonus shower's confetti and chime for whatever comes down.
/// </summary>
public sealed class CatchSparkle : Behaviour
{
    public ParticleEmitter Good = null!;
    public ParticleEmitter Bad = null!;
    public BonusShower? Bonus;

    protected override void OnTriggerEnter(Collider other)
    {
        for (var p = Entity.Parent; p is not null; p = p.Parent)
            if (p == other.Entity) return;
        if (Bonus is { Won: true })
        {
            Bonus.Caught();
            return;
        }
        (other.Entity.Tag == "tomato" ? Good : Bad).Play();
    }
}
