using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// Shows on the select button what the game already decided: greyed with a padlock while it cannot be
/// pressed, bright and breathing while it can. The padlocks on the truck stands follow it too.
/// </summary>
public sealed class SelectButtonLook : Behaviour
{
    public Entity? Padlock;
    public Entity[] StandLocks = Array.Empty<Entity>();

    private static readonly Color Greyed = new(0.55f, 0.55f, 0.6f, 1f);

    protected override void OnFrame()
    {
        var locked = !Entity.Require<Button>().Interactable;
        Padlock?.SetActive(locked);
        foreach (var l in StandLocks) l?.SetActive(locked);
        if (Entity.Get<Sprite>() is { } s) s.Color = locked ? Greyed : Color.White;
        if (Entity.Get<Animator>() is { } a) a.Enabled = !locked;
    }
}
