using Engine.Hosting;

namespace Engine.Scene;

/// <summary>
/// Something an object has: a sprite, a collider, a behaviour. A disabled component gets no hooks;
/// an object that is inactive in the tree gets none either.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public GameHost Host => Entity.Host;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order across the whole host.</summary>
    internal long Serial;
    internal bool CreatedRun;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled, not destroyed, and on an object that is active in the tree.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Entity is not null && Entity.ActiveInHierarchy;

    /// <summary>Copies the component for <see cref="GameHost.Instantiate"/>; references are remapped afterwards.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.BecomeCopy();
        return copy;
    }

    /// <summary>
    /// Makes this component, a copy kept for reuse, exactly what <see cref="CloneRaw"/> and <see cref="AfterClone"/>
    /// would make of the template now. References are remapped afterwards, as for a new copy.
    /// </summary>
    internal virtual void ReuseAsCopyOf(Component template)
    {
        FieldCopy.Copy(template, this);
        BecomeCopy();
        AfterClone();
    }

    /// <summary>
    /// Called on a component that has just taken every field of its original: what a copy must not share or
    /// inherit (its object, the hooks already run, what belongs to the original's life) starts again here.
    /// </summary>
    internal virtual void BecomeCopy()
    {
        Entity = null!;
        CreatedRun = false;
        IsDestroyed = false;
    }

    /// <summary>Called after a clone, for components that hold their own mutable collections.</summary>
    internal virtual void AfterClone() { }
}
