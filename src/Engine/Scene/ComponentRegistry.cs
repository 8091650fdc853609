/*
 * Lets per-kind work walk flat lists instead of the object tree. Entity.Add sends each component
 * through Register, which numbers it and files it by type; colliders and rigid bodies go to the
 * host's physics instead of a list here. RunCreated follows at once on a live object, and
 * RemoveDestroyed later drops what has been marked destroyed.
 */
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// Every component of the running scenes, sorted by kind, in creation order. Adds take effect at once;
/// removals happen in the frame's clean-up phase.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly GameHost _host;
    /// <summary>
    /// Shared by all kinds, so serials compare across lists: a sprite added first gets 0, a
    /// collider added next gets 1.
    /// </summary>
    private long _serial;

    internal ComponentRegistry(GameHost host) => _host = host;

    public List<Behaviour> Behaviours { get; } = new();
    public List<Sprite> Sprites { get; } = new();
    public List<Label> Labels { get; } = new();
    public List<ProgressRing> Rings { get; } = new();
    public List<Rope> Ropes { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();
    public List<Animator> Animators { get; } = new();
    public List<Button> Buttons { get; } = new();
    public List<SoundSource> SoundSources { get; } = new();

    /// <summary>
    /// A kept component that is reused comes through here again and gets a new serial, so it sorts
    /// as newly created.
    /// </summary>
    internal void Register(Component c)
    {
        c.Serial = _serial++;
        switch (c)
        {
            case Behaviour b: Behaviours.Add(b); break;
            case Sprite s: Sprites.Add(s); break;
            case Label l: Labels.Add(l); break;
            case ProgressRing r: Rings.Add(r); break;
            case Rope rope: Ropes.Add(rope); break;
            case ParticleEmitter p: Emitters.Add(p); break;
            case Animator a: Animators.Add(a); break;
            case Button bt: Buttons.Add(bt); break;
            case SoundSource ss: SoundSources.Add(ss); break;
            case Collider col: _host.Physics.Register(col); break;
            case RigidBody rb: _host.Physics.Register(rb); break;
        }
    }

    internal void RunCreated(Component c)
    {
        if (c.CreatedRun) return;
        // Set before the hook runs, so a nested call for the same component returns early;
        // BecomeCopy clears it for copies.
        c.CreatedRun = true;
        if (c is Behaviour b && !b.IsDestroyed) _host.Calls.Call(b, Hook.Created);
    }

    /// <summary>
    /// Until this runs, destroyed components stay listed, so loops must check for them. RemoveAll
    /// keeps the survivors in serial order.
    /// </summary>
    internal void RemoveDestroyed()
    {
        Behaviours.RemoveAll(static c => c.IsDestroyed);
        Sprites.RemoveAll(static c => c.IsDestroyed);
        Labels.RemoveAll(static c => c.IsDestroyed);
        Rings.RemoveAll(static c => c.IsDestroyed);
        Ropes.RemoveAll(static c => c.IsDestroyed);
        Emitters.RemoveAll(static c => c.IsDestroyed);
        Animators.RemoveAll(static c => c.IsDestroyed);
        Buttons.RemoveAll(static c => c.IsDestroyed);
        SoundSources.RemoveAll(static c => c.IsDestroyed);
        _host.Physics.Forget();
    }
}
