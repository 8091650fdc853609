using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Flow;

/// <summary>Engine hum and dust while the truck's animator plays its moving state; a stop sound when it settles.</summary>
public sealed class DrivingEffects : Behaviour
{
    public string MovingState = "";
    public SoundSource? Hum;
    public SoundSource? StopSound;
    public ParticleEmitter? Dust;

    private bool _moving;

    protected override void OnFrame()
    {
        var a = Entity.Get<Animator>();
        var moving = a is not null && (a.CurrentState ?? a.DefaultState) == MovingState;
        if (moving == _moving) return;
        _moving = moving;
        if (moving)
        {
            Hum?.Play();
            Dust?.Play();
        }
        else
        {
            Hum?.Stop();
            Dust?.Stop();
            StopSound?.Play();
        }
    }
}
