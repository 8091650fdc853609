using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D rigid body. Its object's non-trigger colliders are its shape. Rotation is in degrees,
/// counter-clockwise. Forces last for one physics step.
/// </summary>
public sealed class RigidBody : Component
{
    internal nkast.Aether.Physics2D.Dynamics.Body? Body;

    /// <summary>The body of the last life, out of the world, and what its shapes were made from.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Body? Spare;
    internal float[]? ShapeInputs;
    internal Vector3 SyncedPosition;
    internal float SyncedRotation;
    internal Vector2 PendingForce;
    private Vector2 _velocity;
    private float _angularVelocity;

    public BodyType BodyType { get; set; } = BodyType.Dynamic;
    public float Mass { get; set; } = 1f;
    public float LinearDrag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public float GravityScale { get; set; } = 1f;
    public bool FreezeRotation { get; set; }

    public Vector2 Velocity
    {
        get => Body is null ? _velocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X, value.Y);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * 180f / MathF.PI;
        set
        {
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value * MathF.PI / 180f;
        }
    }

    /// <summary>The body's angle in degrees; setting it turns the object at once.</summary>
    public float Rotation
    {
        get => Entity.EulerAngles.Z;
        set => Entity.RotationZ = value;
    }

    public void AddForce(Vector2 force) => PendingForce += force;

    /// <summary>A force given in the body's own axes (x to its right, y forward).</summary>
    public void AddRelativeForce(Vector2 force)
    {
        var r = Entity.EulerAngles.Z * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        AddForce(new Vector2(force.X * c - force.Y * s, force.X * s + force.Y * c));
    }

    internal override void BecomeCopy()
    {
        base.BecomeCopy();
        Body = null;
        Spare = null;
        ShapeInputs = null;
        PendingForce = Vector2.Zero;
    }

    /// <summary>A copy kept for reuse keeps the physics body of its last life, for the world to take up again.</summary>
    internal override void ReuseAsCopyOf(Component template)
    {
        var (spare, inputs) = (Spare, ShapeInputs);
        base.ReuseAsCopyOf(template);
        (Spare, ShapeInputs) = (spare, inputs);
    }
}
