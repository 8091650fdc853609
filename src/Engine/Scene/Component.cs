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
    internal virtual Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.Entity = null!;
        copy.CreatedRun = false;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called after a clone, for components that hold their own mutable collections.</summary>
    internal virtual void AfterClone() { }
}
