using System.Numerics;
using Engine.Scene;
using Engine.Tweens;

namespace Game.MiniGames;

/// <summary>A toy that the claw lets go of hops down onto the prize shelf instead of hanging in the air.</summary>
public sealed class PrizeDrop : Behaviour
{
    public const float HopSeconds = 0.7f;

    /// <summary>Where delivered toys sit, left to right, in the order they come.</summary>
    public Vector3[] Shelf = [];
    public float ShelfScale = 0.75f;

    private bool _held;

    public bool Landed { get; private set; }

    protected override void OnFrame()
    {
        if (Entity.Parent is not null)
        {
            _held = true;
            return;
        }
        if (!_held || Landed) return;
        _held = false;
        Landed = true;
        var slot = Shelf[Math.Min(LandedBefore(), Shelf.Length - 1)];
        Tweens.Jump(Entity, slot, 0.6f, 1, HopSeconds).SetEase(Ease.Linear);
        Tweens.Scale(Entity, Entity.LocalScale * ShelfScale, HopSeconds);
    }

    private int LandedBefore()
    {
        var n = 0;
        foreach (var e in Host.Entities)
            if (e != Entity && e.Get<PrizeDrop>() is { Landed: true }) n++;
        return n;
    }
}
