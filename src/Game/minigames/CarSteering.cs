using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// Turns the driving buttons into pushes and turns of the car's body, one physics step at a time. The car's
/// forward is its own up; steering only turns it while a drive command is held and it is moving. It also sounds
/// like a car: the engine revs when a pedal goes down, purrs while the car rolls, bumps when it runs into a kerb,
/// and chimes when it has parked.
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

    /// <summary>Rolling faster than this (units a second) the engine purrs; below <see cref="QuietSpeed"/> it falls silent.</summary>
    public const float PurrSpeed = 0.15f, QuietSpeed = 0.05f;

    /// <summary>A loss of this much speed in one physics step is a kerb, not the brakes (the drag takes a tenth a step).</summary>
    public const float BumpDrop = 0.45f;

    private SoundSource _engine = null!, _voice = null!;
    private float _lastSpeed;
    private double _lastBump = double.NegativeInfinity;
    private bool _parked;

    /// <summary>How many kerb bumps were heard, for tests.</summary>
    public int Bumps { get; private set; }

    protected override void OnCreated()
    {
        _engine = Entity.Add<SoundSource>();
        _engine.Clip = "CarEngine";
        _engine.Loop = true;
        _engine.Volume = 0.5f;
        _voice = Entity.Add<SoundSource>();
        _voice.Volume = 0.8f;
    }

    protected override void OnSceneStart() => rb = Entity.Require<RigidBody>();

    protected override void OnPhysicsStep()
    {
        var velocity = rb.Velocity;
        Sound(velocity.Length());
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

    private void Sound(float now)
    {
        if (!_parked && now > PurrSpeed && !_engine.IsPlaying) _engine.Play();
        else if (now < QuietSpeed && _engine.IsPlaying) _engine.Stop();
        if (_lastSpeed - now > BumpDrop && Host.Clock.Time - _lastBump > 0.4)
        {
            _lastBump = Host.Clock.Time;
            Bumps++;
            _voice.PlayOneShot("Bump");
        }
        _lastSpeed = now;
    }

    /// <summary>The car is in its bay: the engine stops and a happy chime rings.</summary>
    public void Parked()
    {
        _parked = true;
        _engine.Stop();
        _voice.PlayOneShot("Chime");
    }

    public void MoveUp() => Drive(1);
    public void RevUp() => Drive(-1);

    // A pedal going down revs the engine once, whichever finger or key pressed it.
    private void Drive(float command)
    {
        if (speed != command && !_parked) _voice.PlayOneShot("Rev");
        speed = command;
    }

    public void Break() => speed = 0;
    public void LeftBtn() => steeringAmount = 1;
    public void RightBtn() => steeringAmount = -1;
    public void BreakStearing() => steeringAmount = 0;
}
