using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// Shows on the select button what the game already decided: a padlock (over the greying every unpressable
/// button gets) while it cannot be pressed, breathing while it can. The medals of the truck stands follow it too:
/// a padlock in the middle while the truck is locked, the star once it may be taken.
/// </summary>
public sealed class SelectButtonLook : Behaviour
{
    public Entity? Padlock;
    public Entity[] StandLocks = Array.Empty<Entity>();
    public Entity[] StandStars = Array.Empty<Entity>();

    protected override void OnFrame()
    {
        var locked = !Entity.Require<Button>().Interactable;
        Padlock?.SetActive(locked);
        foreach (var l in StandLocks) l?.SetActive(locked);
        foreach (var s in StandStars) s?.SetActive(!locked);
        if (Entity.Get<Animator>() is not { } a || a.Enabled != locked) return;
        // Back to its resting size before it stops breathing, so a locked button is never caught mid-swell.
        if (locked) a.Reset();
        a.Enabled = !locked;
    }
}
