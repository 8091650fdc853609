using Engine.Audio;
using Engine.Scene;
using Engine.UI;

namespace Game.Flow;

/// <summary>Plays its object's sound for every button click in the scene, except buttons tagged "Quiet" (they click themselves or are only shields).</summary>
public sealed class ButtonClickSound : Behaviour
{
    public const string QuietTag = "Quiet";

    protected override void OnCreated() => Host.ButtonClicked += Clicked;

    protected override void OnDestroyed() => Host.ButtonClicked -= Clicked;

    private void Clicked(Button b)
    {
        if (b.Entity.Tag == QuietTag || !Entity.ActiveInHierarchy) return;
        if (Entity.Get<SoundSource>() is { } s) s.PlayOneShot(s.Clip);
    }
}
