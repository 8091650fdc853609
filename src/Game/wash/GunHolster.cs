using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Wash;

/// <summary>
/// A holster a wash gun hangs in, nozzle out: a sleeve around the barrel, drawn over the barrel of a gun that
/// sits in it (or is sliding in or out of its mouth) and under a gun that is carried past it. A gun that locked
/// in the child's hand stays lifted above the truck, so the sleeve goes just above whatever the gun's order is.
/// </summary>
public sealed class GunHolster : Behaviour
{
    /// <summary>The guns that hang here, and where each one's nozzle tip (its object) rests when it hangs.</summary>
    public List<(Sprite Gun, Entity Tool, Vector3 Resting)> Guns = new();

    public Sprite Sleeve = null!;

    /// <summary>The sleeve's order while no gun is in its mouth: just over a gun at rest, under a carried one.</summary>
    public int RestingOrder;

    // The mouth: a barrel this close to its resting line, and no further in than this nor further out, lies in the sleeve.
    private const float MouthHeight = 0.3f;
    private const float MouthIn = -0.1f;
    private const float MouthOut = 1.3f;

    protected override void OnSceneStart() => Layer();

    protected override void OnFrame() => Layer();

    private void Layer()
    {
        var order = RestingOrder;
        foreach (var (gun, tool, resting) in Guns)
            if (InMouth(tool.Position, resting)) order = Math.Max(order, gun.SortingOrder + 1);
        Sleeve.SortingOrder = order;
    }

    public static bool InMouth(Vector3 tip, Vector3 resting)
    {
        var dx = tip.X - resting.X;
        return MathF.Abs(tip.Y - resting.Y) < MouthHeight && dx >= MouthIn && dx <= MouthOut;
    }
}
