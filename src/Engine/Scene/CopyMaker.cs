using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Scene;

/// <summary>
/// Makes the copies of <see cref="GameHost.Instantiate"/>: an object with its children and components, the references
/// inside the copied tree pointed at the copies. It also keeps the copies of templates that are reused
/// (<see cref="GameHost.ReuseCopiesOf"/>) and makes a kept one exactly what a new copy would be. The host puts each
/// copy into the scene (serials, the object list, the created hooks); this room decides what the copy is.
/// </summary>
internal sealed class CopyMaker
{
    private readonly GameHost _host;
    private readonly Dictionary<object, object> _copyMap = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Entity, List<Entity>> _kept = new();
    private readonly Dictionary<Entity, Entity> _templateOf = new();
    private readonly List<(Entity copy, Entity template)> _cooling = new();
    private readonly List<Component> _keptParts = new();
    private readonly List<Entity> _keptChildren = new();

    internal CopyMaker(GameHost host) => _host = host;

    /// <summary>A copy of the template at a pose, taken from the kept ones when there is one; its created hooks have not run.</summary>
    public Entity Make(Entity template, Vector3 position, float rotationZ)
    {
        // One map for every copy: it is done with before the copy's created hooks, which may make copies of their own.
        var map = _copyMap;
        map.Clear();
        Entity copy;
        if (_kept.TryGetValue(template, out var spares))
        {
            copy = TakeSpare(template, spares) is { } spare ? ReviveTree(template, spare, null, map) : CloneTree(template, null, map);
            _templateOf[copy] = template;
        }
        else copy = CloneTree(template, null, map);
        copy.Position = position;
        copy.RotationZ = rotationZ;
        foreach (var (_, to) in map)
            if (to is Component c) References.Remap(c, map);
        return copy;
    }

    public void Reuse(Entity template, int ready)
    {
        if (!_kept.TryGetValue(template, out var spares)) _kept[template] = spares = new List<Entity>();
        for (var i = 0; i < ready; i++) spares.Add(MakeKept(template, null));
    }

    public void StopReusing(Entity template) => _kept.Remove(template);

    public int KeptOf(Entity template) => _kept.TryGetValue(template, out var spares) ? spares.Count : 0;

    /// <summary>Copies kept in an earlier frame have been seen gone by the tweens and the sounds by now: they may come back.</summary>
    public void ReadyCooled()
    {
        if (_cooling.Count == 0) return;
        foreach (var (copy, template) in _cooling)
            if (_kept.TryGetValue(template, out var spares)) spares.Add(copy);
        _cooling.Clear();
    }

    /// <summary>An object has left the scene: a template stops being reused, a copy of a reused one waits a frame to be kept.</summary>
    public void Left(Entity e)
    {
        if (_kept.Count > 0) _kept.Remove(e);
        if (_templateOf.Count > 0 && _templateOf.Remove(e, out var template) && _kept.ContainsKey(template)) _cooling.Add((e, template));
    }

    private static Entity? TakeSpare(Entity template, List<Entity> spares)
    {
        while (spares.Count > 0)
        {
            var spare = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            // One that lost or gained a part in its life is not like a new copy any more: it is let go.
            if (spare.ShapedLike(template)) return spare;
        }
        return null;
    }

    private Entity CloneTree(Entity source, Entity? parent, Dictionary<object, object> map)
    {
        var e = _host.Enlist(null, source.Name, parent, source.Space);
        CopyPose(source, e);
        map[source] = e;
        foreach (var comp in source.Components)
        {
            if (comp.IsDestroyed) continue;
            var c = comp.CloneRaw();
            c.AfterClone();
            map[comp] = c;
            e.Add(c);
        }
        foreach (var child in source.Children) CloneTree(child, e, map);
        return e;
    }

    private static void CopyPose(Entity source, Entity e)
    {
        e.Tag = source.Tag;
        e.LocalPosition = source.LocalPosition;
        e.LocalEulerAngles = source.LocalEulerAngles;
        e.LocalScale = source.LocalScale;
        e.SetActive(source.ActiveSelf);
    }

    /// <summary>
    /// <see cref="CloneTree"/> into a kept copy: the same steps in the same order (serials, the object list, parent,
    /// components registered, children), with the kept objects instead of new ones.
    /// </summary>
    private Entity ReviveTree(Entity source, Entity e, Entity? parent, Dictionary<object, object> map)
    {
        // The kept parts are listed first: starting again empties the object's own lists.
        var partsFrom = _keptParts.Count;
        for (var i = 0; i < e.Components.Count; i++) _keptParts.Add(e.Components[i]);
        var childrenFrom = _keptChildren.Count;
        for (var i = 0; i < e.ChildCount; i++) _keptChildren.Add(e.GetChild(i));

        _host.Enlist(e, source.Name, parent, source.Space);
        CopyPose(source, e);
        map[source] = e;
        var next = partsFrom;
        for (var i = 0; i < source.Components.Count; i++)
        {
            var comp = source.Components[i];
            if (comp.IsDestroyed) continue;
            var c = _keptParts[next++];
            c.ReuseAsCopyOf(comp);
            map[comp] = c;
            e.Add(c);
        }
        for (var i = 0; i < source.ChildCount; i++) ReviveTree(source.GetChild(i), _keptChildren[childrenFrom + i], e, map);
        _keptParts.RemoveRange(partsFrom, _keptParts.Count - partsFrom);
        _keptChildren.RemoveRange(childrenFrom, _keptChildren.Count - childrenFrom);
        return e;
    }

    /// <summary>A copy made ahead for reuse: its objects and components (and bodies) exist, but it never joins the scene as it is.</summary>
    private Entity MakeKept(Entity source, Entity? parent)
    {
        var e = new Entity(_host, source.Name, -1, parent?.Space ?? source.Space);
        if (parent is not null) e.SetParent(parent, keepWorldPose: false);
        CopyPose(source, e);
        foreach (var comp in source.Components)
        {
            if (comp.IsDestroyed) continue;
            var c = comp.CloneRaw();
            c.AfterClone();
            e.Keep(c);
        }
        foreach (var c in e.Components)
            if (c is RigidBody rb) _host.Physics.MakeSpare(rb);
        foreach (var child in source.Children) MakeKept(child, e);
        return e;
    }

    /// <summary>
    /// Points the references of a copied component into the copy. The fields looked at are those of the component's
    /// own types that hold an object or a component, auto-properties' fields included; the ones <see cref="Component"/>
    /// itself declares (its object, its place in the host) belong to the host, which sets them, so the walk up the
    /// types stops there. A reference to anything outside the copied tree stays as it is.
    /// </summary>
    private static class References
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

        public static void Remap(Component c, Dictionary<object, object> map)
        {
            var type = c.GetType();
            if (!Fields.TryGetValue(type, out var fields)) fields = Fields.GetOrAdd(type, ToRemap);
            foreach (var f in fields)
                if (f.GetValue(c) is { } v && map.TryGetValue(v, out var replacement)) f.SetValue(c, replacement);
        }

        private static FieldInfo[] ToRemap(Type type)
        {
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.FieldType == typeof(Entity) || f.FieldType.IsAssignableTo(typeof(Component))) fields.Add(f);
            return fields.ToArray();
        }
    }
}
