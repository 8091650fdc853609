using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Flow;

/// <summary>
/// One truck stand of the showroom. Each time the stand comes into view its truck drives in from behind,
/// stops on the turntable with a little hop and a burst of stars.
/// </summary>
public sealed class ShowroomDisplay : Behaviour
{
    public Entity Truck = null!;
    public string MovingState = "";
    public string IdleState = "";
    public float EnterFromX = -9f;
    public ParticleEmitter? Stars;
    public SoundSource? ArriveSound;
    public SoundSource? DriveSound;

    private long _lastFrame = -10;

    protected override void OnFrame()
    {
        var frame = Host.Clock.Frame;
        if (frame != _lastFrame + 1) Enter();
        _lastFrame = frame;
    }

    private void Enter()
    {
        Tweens.CancelAll(Truck);
        var anim = Truck.Require<Animator>();
        anim.Play(MovingState);
        Truck.LocalPosition = new Vector3(EnterFromX, 0, 0);
        DriveSound?.PlayOneShot(DriveSound.Clip);
        Tweens.LocalMove(Truck, Vector3.Zero, 0.7f).OnComplete(() =>
        {
            anim.Play(IdleState);
            Tweens.LocalJump(Truck, Vector3.Zero, 0.35f, 1, 0.35f);
            Stars?.Play();
            ArriveSound?.Play();
        });
    }
}
