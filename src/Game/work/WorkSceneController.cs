using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Engine.Tweens;

namespace Game.Work;

/// <summary>
/// What the five work scenes share: the tap on the truck and the small steps every truck takes the same
/// way (driving, arriving, the hint hand, the celebration). Each truck keeps its own fields, counts its own
/// passes and decides the order of its own steps; the scene objects are found by name at each use.
/// </summary>
public abstract class WorkSceneController : Behaviour
{
    /// <summary>Where the hint hand waits, out of view, while no tap is wanted.</summary>
    public static readonly Vector3 HintParking = new(6, 6, 0);

    /// <summary>Every drive in and between work spots takes this long.</summary>
    public const float DriveSeconds = 3f;

    protected bool PointerHeld => Host.Input.PointerHeld;

    /// <summary>
    /// The tap test, run every frame while the pointer is held: the pointer's world point always goes to
    /// <paramref name="location"/>; a tap is accepted only while <paramref name="stop"/> is clear and the point
    /// lies in the truck's box collider (a switched-off collider holds no point, so a truck that is driving
    /// cannot be tapped). An accepted tap blocks further taps and sends the hint hand away.
    /// </summary>
    protected bool AcceptTap(Entity truck, ref Vector3 location, ref bool stop)
    {
        var world = Host.MainCamera.ScreenToWorld(new Vector3(Host.Input.PointerPosition, 0));
        location = new Vector3(world.X, world.Y, 0);
        if (stop) return false;
        if (!truck.Require<BoxCollider>().Bounds.Contains(location)) return false;
        stop = true;
        ParkHint();
        return true;
    }

    /// <summary>Starts the engine sounds and drives the truck in to its work spot.</summary>
    protected Tween DriveIn(Entity truck, Vector3 spot)
    {
        Play("TruckStart");
        Play("TruckMoving");
        return Drive(truck, spot, DriveSeconds);
    }

    /// <summary>The end of the drive in: hint hand where the tap is wanted, engine settles, taps welcome.</summary>
    protected void Arrived(Entity truck, string stateOnArrival, Vector3 hint)
    {
        HintAt(hint);
        Play("TruckStop");
        Halt("TruckMoving");
        PlayState(truck, stateOnArrival);
        SetCollider(truck, true);
    }

    protected Tween Drive(Entity truck, Vector3 to, float seconds) =>
        Tweens.Move(truck, to, seconds).SetEase(Ease.Linear);

    protected void Play(string soundObject) => FindRequired(soundObject).Require<SoundSource>().Play();

    protected void Halt(string soundObject) => FindRequired(soundObject).Require<SoundSource>().Stop();

    protected void HintAt(Vector3 position) => FindRequired("Indication").Position = position;

    protected void ParkHint() => HintAt(HintParking);

    protected static void PlayState(Entity truck, string state) => truck.Require<Animator>().Play(state);

    protected static void SetCollider(Entity truck, bool enabled) => truck.Require<BoxCollider>().Enabled = enabled;

    protected static void SetAnimator(Entity truck, bool enabled) => truck.Require<Animator>().Enabled = enabled;

    /// <summary>Stars, confetti and the praise voice.</summary>
    protected void Celebrate()
    {
        FindRequired("StarP").Require<ParticleEmitter>().Play();
        Play("greet1");
    }

    /// <summary>Remembers for good that the next truck may be chosen.</summary>
    protected void Unlock(string key) => Host.Settings.SetInt(key, 1);

    protected static float AlphaOf(Entity e) => e.Require<Sprite>().Color.A;

    protected static void SetWhite(Entity e, float alpha) => e.Require<Sprite>().Color = new Color(1, 1, 1, alpha);
}
