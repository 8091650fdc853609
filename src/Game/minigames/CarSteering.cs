using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// Turns the driving buttons into pushes and turns of the car's body, one physics step at a time. The car's
/// forward is its own up; steering only turns it while a drive command is held and it is moving.
/// </summary>
public sealed class CarSteering : Behaviour
{
    private RigidBody rb = null!;
#pragma warning disable CS0414 // kept with the car's tuning; no step reads them
    private float accelerationPower = 5;
#pragma warning restore CS0414
    private float steeringPower = 5;
    private float steeringAmount;
    private float speed;
    private float direction;
#pragma warning disable CS0169
    private int Farword;
#pragma warning restore CS0169

    protected override void OnSceneStart() => rb = Entity.Require<RigidBody>();

    protected override void OnPhysicsStep()
    {
        var velocity = rb.Velocity;
        if (steeringAmount != 0)
        {
            direction = Vector2.Dot(velocity, Entity.Up) >= 0 ? 1 : -1;
            rb.AddRelativeForce(new Vector2(-1, 0) * velocity.Length() * steeringAmount / 2);
        }
        if (speed != 0)
        {
            // Backing up flips the turn, as with a real car.
            rb.Rotation = rb.Rotation + steeringAmount * steeringPower * velocity.Length() * direction;
            rb.AddRelativeForce(new Vector2(0, speed));
        }
    }

    public void MoveUp() => speed = 1;
    public void RevUp() => speed = -1;
    public void Break() => speed = 0;
    public void LeftBtn() => steeringAmount = 1;
    public void RightBtn() => steeringAmount = -1;
    public void BreakStearing() => steeringAmount = 0;
}
