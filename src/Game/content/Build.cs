/*
 * Extension methods that create entities and fit them with components, so that a scene can be
 * written as chains of calls. Obj, Ui and Child start a chain, and the other helpers change the
 * entity and return it, except With, which returns the new component and so ends the chain. Order
 * matters in two places: Box without a size reads the Sprite that Art adds, and AnimatorOff needs
 * the Animator that Anim adds.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;

namespace Game.Content;

/// <summary>A small fluent way for the scene builders to make objects: host.Obj("Cap").At(1, 2).Art("fuel_cap", 5).Box().</summary>
public static class Build
{
    public static Entity Obj(this GameHost host, string name, Entity? parent = null) => host.CreateEntity(name, parent);

    /// <summary>An object on the UI canvas (1500 x 1000 units, origin at the centre, y up).</summary>
    public static Entity Ui(this GameHost host, string name, Entity? parent = null) => host.CreateEntity(name, parent, Space.Canvas);

    public static Entity Child(this Entity parent, string name) => parent.Host.CreateEntity(name, parent);

    /// <summary>
    /// Sets the local position, so for a child the numbers count from its parent. All three axes
    /// are written: leaving z out puts it back to 0.
    /// </summary>
    public static Entity At(this Entity e, float x, float y, float z = 0)
    {
        e.LocalPosition = new Vector3(x, y, z);
        return e;
    }

    public static Entity At(this Entity e, Vector2 p) => e.At(p.X, p.Y);

    public static Entity Scaled(this Entity e, float s)
    {
        e.LocalScale = new Vector3(s, s, 1);
        return e;
    }

    public static Entity Scaled(this Entity e, float sx, float sy)
    {
        e.LocalScale = new Vector3(sx, sy, 1);
        return e;
    }

    /// <summary>
    /// Turns about z only and resets the other two angles; the workshop stands its wide lifter
    /// platform art upright as posts with 90.
    /// </summary>
    public static Entity Rotated(this Entity e, float degrees)
    {
        e.LocalEulerAngles = new Vector3(0, 0, degrees);
        return e;
    }

    public static Entity Tagged(this Entity e, string tag)
    {
        e.Tag = tag;
        return e;
    }

    /// <summary>Starts the object hidden (inactive).</summary>
    public static Entity Hidden(this Entity e)
    {
        e.SetActive(false);
        return e;
    }

    public static Entity Art(this Entity e, string art, int order = 0, Color? color = null, Vector2? size = null)
    {
        var s = e.Add<Sprite>();
        s.Art = art;
        s.SortingOrder = order;
        // Without a colour or size the sprite keeps the values it was created with.
        if (color is { } c) s.Color = c;
        if (size is { } z) s.Size = z;
        return e;
    }

    /// <summary>A box collider; without a size it takes the sprite's size.</summary>
    public static Entity Box(this Entity e, Vector2? size = null, bool trigger = false, bool enabled = true, Vector2 offset = default)
    {
        var b = e.Add<BoxCollider>();
        // The size is copied now, so Art must come earlier in the chain; with neither a size nor a
        // sprite the box is 1 by 1. Sizes are in the entity's own units, before scaling: at scale
        // 0.5, a box 2.2 wide in the world needs 4.4.
        b.Size = size ?? e.Get<Sprite>()?.Size ?? Vector2.One;
        b.IsTrigger = trigger;
        b.Enabled = enabled;
        b.Offset = offset;
        return e;
    }

    public static Entity Circle(this Entity e, float radius, bool trigger = false, bool enabled = true)
    {
        var c = e.Add<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        c.Enabled = enabled;
        return e;
    }

    public static Entity Sound(this Entity e, string clip, bool loop = false, float volume = 1f, bool playOnStart = false)
    {
        var s = e.Add<SoundSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        s.PlayOnStart = playOnStart;
        return e;
    }

    public static Entity Particles(this Entity e, ParticlePreset preset, Vector2 area = default, int order = 60, float scale = 1f)
    {
        var p = e.Add<ParticleEmitter>();
        p.Preset = preset;
        p.Area = area;
        p.SortingOrder = order;
        p.ScaleFactor = scale;
        return e;
    }

    public static Entity Body(this Entity e, BodyType type = BodyType.Dynamic, float mass = 1f, float gravityScale = 1f, float linearDrag = 0f, float angularDrag = 0.05f)
    {
        var rb = e.Add<RigidBody>();
        rb.BodyType = type;
        rb.Mass = mass;
        rb.GravityScale = gravityScale;
        rb.LinearDrag = linearDrag;
        rb.AngularDrag = angularDrag;
        return e;
    }

    /// <summary>A UI button that calls the handler when clicked.</summary>
    public static Entity Clickable(this Entity e, Action onClick, bool interactable = true)
    {
        var b = e.Add<Button>();
        b.Interactable = interactable;
        // The handler is attached even when the button starts out not interactable, so enabling it
        // later is enough.
        b.Clicked += onClick;
        return e;
    }

    public static Entity Text(this Entity e, string text, float size = 32, int order = 0, float wrap = 0, Color? color = null, TextAlign align = TextAlign.Centre)
    {
        var l = e.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        l.SortingOrder = order;
        l.WrapWidth = wrap;
        l.Align = align;
        if (color is { } c) l.Color = c;
        return e;
    }

    public static Entity Anim(this Entity e, string? defaultState, params AnimationClip[] clips)
    {
        // Reuses an Animator that is already there, so repeated calls gather their clips on one. A
        // null defaultState leaves the earlier default in place.
        var a = e.Get<Animator>() ?? e.Add<Animator>();
        foreach (var c in clips) a.AddClip(c);
        if (defaultState is not null) a.DefaultState = defaultState;
        return e;
    }

    public static Entity AnimatorOff(this Entity e)
    {
        // Call after Anim, since the Animator must exist. The workshop's tools use this to hold a
        // looping default clip back until the Animator is enabled.
        e.Require<Animator>().Enabled = false;
        return e;
    }

    public static T With<T>(this Entity e, Action<T>? init = null) where T : Component, new()
    {
        // The component is attached before init runs, so code that runs during Add cannot count on
        // the fields init sets.
        var c = e.Add<T>();
        init?.Invoke(c);
        return c;
    }
}
