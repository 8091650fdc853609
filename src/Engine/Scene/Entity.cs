using System.Numerics;
using Engine.Hosting;

namespace Engine.Scene;

/// <summary>Whether an object lives in the world (camera space) or on the fixed 1500 x 1000 UI canvas.</summary>
public enum Space { World, Canvas }

/// <summary>
/// A scene object: a name, a tag, an active flag, a place in the tree and a 2D transform (with a z that is
/// carried but never drawn). Everything it does comes from its components.
/// </summary>
public sealed class Entity
{
    private readonly List<Entity> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private bool _active = true;

    internal Entity(GameHost host, string name, long serial, Space space)
    {
        Host = host;
        Name = name;
        Serial = serial;
        OwnSpace = space;
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Creation order; ties in drawing and pointer routing go to the later object.</summary>
    public long Serial { get; private set; }

    internal Space OwnSpace;
    public Space Space => Parent?.Space ?? OwnSpace;

    public Entity? Parent { get; private set; }
    public IReadOnlyList<Entity> Children => _children;
    public int ChildCount => _children.Count;
    public Entity GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>Set when the object survives scene loads (the background music).</summary>
    public bool KeptAlive { get; internal set; }

    /// <summary>True once the object belongs to the running scene (its creation hooks have run).</summary>
    internal bool IsLive;

    public bool ActiveSelf => _active;
    public bool ActiveInHierarchy => _active && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active) => _active = active;

    // ----- tree -----

    /// <summary>Moves the object under a new parent (or to the root). By default it keeps its world pose.</summary>
    public void SetParent(Entity? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var worldPos = Position;
        var worldRot = EulerAngles.Z;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = worldPos;
            var parentRot = parent?.EulerAngles.Z ?? 0f;
            _localEuler = _localEuler with { Z = worldRot - parentRot };
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void DetachChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "Body/Drill".</summary>
    public Entity? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Entity? next = null;
            foreach (var c in current._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    // ----- transform -----

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalEulerAngles { get => _localEuler; set => _localEuler = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>World position. The parent's rotation and scale apply to the x and y of the local position; z adds up.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World Euler angles in degrees; only z turns the drawing. Angles are never wrapped.</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? _localEuler : _localEuler with { Z = _localEuler.Z + Parent.EulerAngles.Z };
        set => _localEuler = Parent is null ? value : value with { Z = value.Z - Parent.EulerAngles.Z };
    }

    public float RotationZ
    {
        get => EulerAngles.Z;
        set => EulerAngles = EulerAngles with { Z = value };
    }

    // ----- look (drawing only) -----

    /// <summary>
    /// How the object and everything under it is drawn away from where it is: moved by this much (in its space's
    /// units and axes). Only the picture moves: positions, colliders, tweens and look-ups never see it.
    /// </summary>
    public Vector2 LookOffset { get; set; }

    /// <summary>How much wider and taller the object and everything under it is drawn, about <see cref="LookPivot"/>. Drawing only.</summary>
    public Vector2 LookScale { get; set; } = Vector2.One;

    /// <summary>The point the look's squash keeps still, from the object's position (in its space's units), e.g. its wheels.</summary>
    public Vector2 LookPivot { get; set; }

    /// <summary>Whether the object is drawn anywhere but where it is.</summary>
    public bool HasLook => LookOffset != Vector2.Zero || LookScale != Vector2.One;

    /// <summary>Puts the picture back exactly where the object is.</summary>
    public void ClearLook()
    {
        LookOffset = Vector2.Zero;
        LookScale = Vector2.One;
    }

    /// <summary>Product of the scales down the tree.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>The object's own x axis in world space.</summary>
    public Vector2 Right
    {
        get
        {
            var r = EulerAngles.Z * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>The object's own y axis in world space.</summary>
    public Vector2 Up
    {
        get
        {
            var r = EulerAngles.Z * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        var r = EulerAngles.Z * MathF.PI / 180f;
        float x = local.X * s.X, y = local.Y * s.Y;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var p = Position;
        return new Vector3(p.X + x * c - y * sn, p.Y + x * sn + y * c, p.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var s = LossyScale;
        var r = -EulerAngles.Z * MathF.PI / 180f;
        float dx = world.X - p.X, dy = world.Y - p.Y;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        float x = dx * c - dy * sn, y = dx * sn + dy * c;
        return new Vector3(Div(x, s.X), Div(y, s.Y), world.Z - p.Z);
    }

    // ----- components -----

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Entity is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Entity.Name}'.");
        component.Entity = this;
        _components.Add(component);
        Host.Components.Register(component);
        if (IsLive) Host.Components.RunCreated(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Like <see cref="Get{T}"/> but fails loudly, naming the object, when the component is missing.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Scene object '{Name}' has no {typeof(T).Name}; the scene builder must add one.");

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>Components of type T on this object and all its descendants, depth first.</summary>
    public void GetInTree<T>(List<T> into, bool activeOnly) where T : class
    {
        if (activeOnly && !ActiveInHierarchy) return;
        GetAll(into);
        foreach (var c in _children) c.GetInTree(into, activeOnly);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Holds a component without it joining the scene: the parts of a copy made ahead and kept for reuse.</summary>
    internal void Keep(Component c)
    {
        c.Entity = this;
        _components.Add(c);
    }

    /// <summary>
    /// Whether this object (gone from the scene, kept for reuse) has exactly the shape of the template: the same
    /// kinds of component in the same order and, child by child, the same below. Only such a one can be made into
    /// a copy of it again.
    /// </summary>
    internal bool ShapedLike(Entity template)
    {
        var n = 0;
        foreach (var c in template._components)
        {
            if (c.IsDestroyed) continue;
            if (n >= _components.Count || _components[n].GetType() != c.GetType()) return false;
            n++;
        }
        if (n != _components.Count || _children.Count != template._children.Count) return false;
        for (var i = 0; i < _children.Count; i++)
            if (!_children[i].ShapedLike(template._children[i])) return false;
        return true;
    }

    /// <summary>
    /// Puts an object kept for reuse back to what <see cref="GameHost.CreateEntity"/> makes: a new serial, no parent,
    /// no children or components (they are handed back in, in order), the default transform, look and flags.
    /// </summary>
    internal void StartAgain(string name, long serial, Space space)
    {
        Name = name;
        Serial = serial;
        OwnSpace = space;
        Tag = "Untagged";
        Parent = null;
        _children.Clear();
        _components.Clear();
        _localPosition = default;
        _localEuler = default;
        _localScale = Vector3.One;
        _active = true;
        LookOffset = default;
        LookScale = Vector2.One;
        LookPivot = default;
        IsDestroyed = false;
        DestroyPending = false;
        KeptAlive = false;
        IsLive = false;
    }

    internal void RemoveChildLink(Entity child) => _children.Remove(child);

    internal void ClearParentLink() => Parent = null;

    public override string ToString() => $"{Name} [{Tag}]{(ActiveSelf ? "" : " (inactive)")}";
}
