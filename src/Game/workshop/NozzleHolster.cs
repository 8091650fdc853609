using System.Numerics;
using Engine.Scene;

namespace Game.Workshop;

/// <summary>
/// Hangs the nozzle's picture spout-down in the pump's holster whenever the nozzle is there (at the start and
/// after the fill), and turns it back level as soon as it leaves. Only the picture inside the nozzle turns;
/// the nozzle object keeps every position and angle the fuelling gives it.
/// </summary>
public sealed class NozzleHolster : Behaviour
{
    /// <summary>The child that carries the nozzle's picture, turned about the spout's tip.</summary>
    public Entity Grip = null!;

    /// <summary>Where the spout rests in the holster.</summary>
    public Vector3 Holster;

    /// <summary>The picture's angle in the world while it hangs.</summary>
    public float HangingAngle = 62f;

    /// <summary>Within this distance of the holster the nozzle counts as hanging in it.</summary>
    public float Reach = 0.3f;

    /// <summary>How quickly the picture turns (per second, as a share of the way left).</summary>
    public float TurnRate = 14f;

    public bool Hanging => Vector2.Distance(Flat(Entity.Position), Flat(Holster)) < Reach;

    protected override void OnSceneStart() => Grip.LocalEulerAngles = new Vector3(0, 0, Target());

    protected override void OnFrame()
    {
        var now = Grip.LocalEulerAngles.Z;
        var share = Math.Min(1f, TurnRate * Host.Clock.DeltaTime);
        Grip.LocalEulerAngles = new Vector3(0, 0, now + (Target() - now) * share);
    }

    private float Target() => Hanging ? HangingAngle - Entity.EulerAngles.Z : 0f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
