using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Flow;

namespace Game.Content;

/// <summary>The objects that many scenes share, each made the same way everywhere.</summary>
public static class Common
{
    /// <summary>Where the hint hand waits while nothing is wanted.</summary>
    public static readonly Vector3 HintParking = new(6, 6, 0);

    /// <summary>Sorting orders: backgrounds far back, props, trucks, held objects (+100), effects, the hint hand on top.</summary>
    public const int BackgroundOrder = -100;
    public const int HintOrder = 400;
    public const int EffectOrder = 300;

    public static Entity Background(GameHost host, string art, float x = 0, float y = 0) =>
        host.Obj("Background").At(x, y).Art(art, BackgroundOrder);

    /// <summary>Sound objects named after their clips ("TruckStart", "Click", ...), each with its own voice.</summary>
    public static void Sounds(GameHost host, params string[] names)
    {
        foreach (var n in names)
        {
            var loop = n is "TruckMoving" or "Drilling" or "Lifting" or "StoneCrush" or "Shower" or "Soap" or "Brush"
                or "ToolWrench" or "ToolScrewdriver" or "ToolSpray" or "ToolWelder";
            host.Obj(n).Sound(n, loop, VolumeOf(n));
        }
    }

    public static float VolumeOf(string clip) => clip switch
    {
        "TruckMoving" => 0.5f,
        "Shower" or "Drilling" or "StoneCrush" or "Lifting" => 0.6f,
        "Click" or "Click2" => 0.8f,
        _ => 0.9f,
    };

    /// <summary>The hint hand "Indication": a bouncing pointing hand, parked out of view until it is wanted.</summary>
    public static Entity Indication(GameHost host, Vector3? at = null)
    {
        var hand = host.Obj("Indication");
        hand.Position = at ?? HintParking;
        var art = hand.Child("Hand").Art("hand_pointer", HintOrder).Scaled(0.6f);
        art.LocalPosition = new Vector3(0, 0.15f, 0);
        hand.Anim("Bounce", new AnimationClip("Bounce", true,
            AnimationTrack.Wave("Hand", TrackProperty.PositionY, 0.18f, 0.8f),
            AnimationTrack.Wave("Hand", TrackProperty.Scale, 0.05f, 0.8f, MathF.PI / 2)));
        return hand;
    }

    /// <summary>
    /// The celebration "StarP" (stars with confetti and a fanfare) and, unless the voice prompts already
    /// made it, the praise voice "greet1".
    /// </summary>
    public static Entity Celebration(GameHost host, bool withGreet = true, float x = 0, float y = 1.5f)
    {
        var star = host.Obj("StarP").At(x, y).Particles(ParticlePreset.Stars, new Vector2(1.5f, 0.5f), EffectOrder);
        var confetti = star.Child("Confetti").At(0, 3.5f).Particles(ParticlePreset.Confetti, new Vector2(6.5f, 0.3f), EffectOrder);
        star.Sound("Fanfare", volume: 0.7f);
        var emitter = star.Require<ParticleEmitter>();
        emitter.Played += () =>
        {
            confetti.Get<ParticleEmitter>()?.Play();
            star.Get<SoundSource>()?.Play();
        };
        if (withGreet) host.Obj("greet1").Sound(Parents.Voices.Clip(host, "greet1"));
        return star;
    }

    /// <summary>
    /// "Particles" with the voice prompts: task1..8 (chimes), greet1..8 (praise phrases) and pr1..8 (a
    /// different sparkle each, around the middle of the view).
    /// </summary>
    public static Entity VoicePrompts(GameHost host)
    {
        var root = host.Obj("Particles");
        root.Add<sounding>();
        var presets = new[] { ParticlePreset.Stars, ParticlePreset.Hearts, ParticlePreset.Confetti, ParticlePreset.Stars, ParticlePreset.Bubbles, ParticlePreset.Hearts, ParticlePreset.Stars, ParticlePreset.Confetti };
        for (var n = 1; n <= 8; n++)
        {
            var s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Obj("task" + s).Sound("task" + s, volume: 0.6f);
            host.Obj("greet" + s).Sound(Parents.Voices.Clip(host, "greet" + s));
            var x = (n % 2 == 0 ? 1 : -1) * (2.5f + n % 3);
            var sparkle = host.Obj("pr" + s).At(x, 2.2f).Particles(presets[n - 1], new Vector2(0.6f, 0.3f), EffectOrder);
            // The praise bubbles are a puff that ends like the other sparkles, not a stream left hanging all scene.
            if (presets[n - 1] == ParticlePreset.Bubbles)
                sparkle.Require<ParticleEmitter>().Style = ParticleStyle.For(ParticlePreset.Bubbles) with { EmitSeconds = 1.2f };
        }
        return root;
    }

    /// <summary>The background music: one looping tune for the whole process.</summary>
    public static Entity Music(GameHost host)
    {
        var m = host.Obj("BgMusic").Sound("Music", loop: true, volume: 0.9f, playOnStart: true);
        m.Add<BgSoundController>();
        return m;
    }

    /// <summary>The hidden Next button at the bottom right of the canvas, gently pulsing once shown.</summary>
    public static Entity NextButton(GameHost host, Action onClick, string name = "NextBtn")
    {
        var next = host.Ui(name).At(600, -370).Art("ui_next", 200).Clickable(onClick).Hidden();
        next.Anim("Pulse", new AnimationClip("Pulse", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.07f, 1.1f)));
        return next;
    }
}
