/*
 * The place in the cycle is kept in GameManager, so every object with this behaviour advances the
 * same count.
 */
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Flow;

/// <summary>The praise after each finished step: the next of eight voice prompts with its sparkle.</summary>
#pragma warning disable CS8981 // the game spells this behaviour in lower case
public sealed class sounding : Behaviour
#pragma warning restore CS8981
{
    protected override void OnSceneStart()
    {
        Host.MainCamera.Aspect = 1.5f;
        GameManager.Instance.TaskCounter = 0;
    }

    public void all_sound()
    {
        var gm = GameManager.Instance;
        gm.snd += 1;
        // Numbers run from 1 to 8: after 8 the increment gives 9, which returns to 1.
        if (gm.snd > 8) gm.snd = 1;
        var n = gm.snd.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each lookup stands alone, so a missing object or component skips only its own effect.
        Find("task" + n)?.Get<SoundSource>()?.Play();
        Find("greet" + n)?.Get<SoundSource>()?.Play();
        Find("pr" + n)?.Get<ParticleEmitter>()?.Play();
    }
}
