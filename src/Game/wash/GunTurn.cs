using System.Numerics;
using Engine.Scene;

namespace Game.Wash;

/// <summary>
/// The water gun put away on the left post turns round once it is in, so it hangs nozzle out towards the bay
/// instead of into the post. The gun's own place (where the wash moves it) is untouched: only its drawing turns
/// about the drawing's middle, the hose's fitting with it, and it turns back as soon as it leaves.
/// </summary>
public sealed class GunTurn : Behaviour
{
    /// <summary>The gun's drawing, a child of the gun.</summary>
    public Entity Drawing = null!;

    /// <summary>Where the gun hangs turned round.</summary>
    public Vector3 TurnedAt;

    /// <summary>How large the drawing is drawn facing either way.</summary>
    public float Scale = 1;

    /// <summary>The gun turns once it is this near its turned resting place (in the sleeve, its spray done), in this long.</summary>
    public const float TurnNear = 0.3f, TurnSeconds = 0.25f;

    /// <summary>1 facing left as drawn, -1 turned round, between while it turns.</summary>
    public float Facing { get; private set; } = 1;

    protected override void OnSceneStart() => Facing = Wanted();

    protected override void OnFrame()
    {
        var wanted = Wanted();
        var step = Host.Clock.DeltaTime * 2 / TurnSeconds;
        Facing = wanted < Facing ? MathF.Max(wanted, Facing - step) : MathF.Min(wanted, Facing + step);
        Drawing.LocalScale = Drawing.LocalScale with { X = Scale * Facing };
    }

    private float Wanted() => Vector2.Distance(new Vector2(Entity.Position.X, Entity.Position.Y), new Vector2(TurnedAt.X, TurnedAt.Y)) < TurnNear ? -1f : 1f;
}
