using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// When the bar is full the items already in the air keep falling, as the game has it. From that moment they come
/// down as a present rather than as more game: every tomato turns golden and every rock or boot into a daisy, each
/// with a trail of stars, and whatever lands in the box then rings a bonus chime with a burst of confetti (the game's
/// own catch sound plays as well). It only looks at the game's Next button; the items, the box and the bar are the
/// game's.
/// </summary>
public sealed class BonusShower : Behaviour
{
    /// <summary>The game's Next button: it shows the moment the bar is full.</summary>
    public Entity Next = null!;

    public string GoldenArt = "mg_tomato_gold";
    public string FlowerArt = "mg_bonus_daisy";

    /// <summary>Star trails, one for each item that can be in the air at once, switched off until the win; each follows its item down.</summary>
    public ParticleEmitter[] Trails = [];

    /// <summary>The burst in the load box for a bonus caught, switched off until the win.</summary>
    public ParticleEmitter? Catch;

    public SoundSource? Sound;

    private readonly Entity?[] _followed = new Entity?[8];

    public bool Won { get; private set; }

    protected override void OnFrame()
    {
        if (!Won && Next.ActiveSelf) Begin();
        if (!Won) return;
        for (var i = 0; i < Trails.Length; i++)
        {
            if (_followed[i] is not { } item) continue;
            if (item.IsDestroyed || !item.ActiveInHierarchy)
            {
                Trails[i].Stop();
                _followed[i] = null;
                continue;
            }
            Trails[i].Entity.Position = item.Position;
        }
    }

    private void Begin()
    {
        Won = true;
        Catch?.Entity.SetActive(true);
        var n = 0;
        foreach (var e in Host.Entities)
        {
            if (e.Parent is not null || e.IsDestroyed || !e.ActiveInHierarchy || e.Get<GeneratingObjects>() is null) continue;
            if (e.Get<Sprite>() is { } look) look.Art = e.Tag == "tomato" ? GoldenArt : FlowerArt;
            if (n >= Trails.Length || n >= _followed.Length) continue;
            _followed[n] = e;
            Trails[n].Entity.SetActive(true);
            Trails[n].Entity.Position = e.Position;
            Trails[n].Play();
            n++;
        }
        if (n > 0) Sound?.PlayOneShot("Sparkle");
    }

    /// <summary>Something came down into the box after the win.</summary>
    public void Caught()
    {
        Catch?.Play();
        Sound?.PlayOneShot("Bonus");
    }
}
