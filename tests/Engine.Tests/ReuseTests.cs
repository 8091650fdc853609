using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>
/// Copies kept for reuse: a destroyed copy of a template that is reused comes back through Instantiate as exactly
/// what a new copy would be, and a steady stream of such copies makes no garbage.
/// </summary>
public class ReuseTests
{
    /// <summary>A falling thing's own logic, with fields of every kind: numbers, text, a reference into its own tree.</summary>
    private sealed class Crate : Behaviour
    {
        public int Hits;
        public string Label = "new";
        public Entity? Leaf;
        public Sprite? Picture;
        public int Starts;

        protected internal override void OnSceneStart() => Starts++;

        protected internal override void OnFrame()
        {
            if (Entity.Position.Y < -3) Host.Destroy(Entity);
        }
    }

    private static Entity Template(GameHost host)
    {
        var holder = host.Obj("Holder");
        holder.SetActive(false);
        var item = host.CreateEntity("Item", holder);
        item.Tag = "thing";
        item.LocalScale = new Vector3(0.8f, 0.8f, 1);
        item.Add(new Sprite { Art = "crate", SortingOrder = 3 });
        item.Add(new CircleCollider { Radius = 0.4f });
        item.Add(new RigidBody { Mass = 2, GravityScale = 0.5f, AngularDrag = 0.3f, Velocity = new Vector2(0.5f, 0) });
        var crate = item.Add(new Crate());
        var leaf = host.CreateEntity("Leaf", item);
        leaf.LocalPosition = new Vector3(0, 0.5f, 0);
        leaf.Add(new Sprite { Art = "leaf" });
        leaf.Add(new BoxCollider { Size = new Vector2(0.3f, 0.2f), IsTrigger = true });
        crate.Leaf = leaf;
        crate.Picture = item.Get<Sprite>();
        return item;
    }

    /// <summary>One play of copies with a life in between (moved, turned, changed, pushed, tweened), the same whether they are reused or not.</summary>
    private sealed class Play
    {
        public readonly HeadlessHost H;
        public readonly Entity Template = null!;
        public readonly List<Entity> Copies = new();
        public readonly List<string> Dumps = new();
        public readonly List<string> Path = new();

        public Play(bool reuse)
        {
            Entity? template = null;
            H = TestScenes.Host(host =>
            {
                template = ReuseTests.Template(host);
                if (reuse) host.ReuseCopiesOf(template, ready: 1);
            });
            Template = template!;
            H.Step(2);

            // The first copy: one made ahead when reused.
            var first = Copy(new Vector3(1, 4, 0), 10);
            H.Step(5);
            first.Name = "Changed";
            first.Tag = "other";
            first.LocalScale = new Vector3(2, 1, 1);
            first.LookOffset = new Vector2(0.1f, 0.2f);
            first.LookScale = new Vector2(1.1f, 0.9f);
            first.FindChild("Leaf")!.SetActive(false);
            var crate = first.Require<Crate>();
            crate.Hits = 5;
            crate.Label = "hit";
            first.Require<Sprite>().Color = new Color(1, 0, 0, 0.5f);
            first.Require<Sprite>().Size = new Vector2(2, 2);
            first.Require<RigidBody>().Velocity = new Vector2(3, 1);
            first.Require<RigidBody>().AngularVelocity = 90;
            first.Require<RigidBody>().AddForce(new Vector2(5, 5));
            H.Host.Tweens.Move(first, new Vector3(9, 9, 0), 10f);
            H.Step(3);
            H.Host.Destroy(first);
            H.Step();

            // Right after it went, a copy is new: the kept one waits a frame, until the tween has let go of it.
            Copy(new Vector3(-1, 2, 0), 0);
            H.Step();
            // Now the kept one comes back.
            Copy(new Vector3(-2, 3, 0), 30);
            for (var f = 0; f < 60; f++)
            {
                H.Step();
                Record();
            }
        }

        private Entity Copy(Vector3 at, float turn)
        {
            var copy = H.Host.Instantiate(Template, at, turn);
            Copies.Add(copy);
            // What it is once its first frame (and first physics step) has run, and where it goes after.
            H.Step();
            Dumps.Add(Dump(copy));
            return copy;
        }

        private void Record()
        {
            foreach (var e in H.Host.Entities)
                if (e.Get<Crate>() is not null && e.Parent is null)
                    Path.Add($"{H.Time:0.00} {e.Serial} {e.Name} {e.Position} {e.RotationZ} {e.Require<RigidBody>().Velocity} {e.Require<RigidBody>().AngularVelocity}");
        }
    }

    [Fact]
    public void A_reused_copy_has_every_field_of_a_new_copy_and_falls_the_same_way()
    {
        var fresh = new Play(reuse: false);
        var reused = new Play(reuse: true);

        // The kept copy really came back (the third copy is the first object), and only once it was a frame gone.
        Assert.Same(reused.Copies[0], reused.Copies[2]);
        Assert.NotSame(reused.Copies[0], reused.Copies[1]);
        Assert.Equal(3, fresh.Copies.Distinct().Count());

        // Every field of every object and component of the tree, the physics body's state included.
        for (var i = 0; i < fresh.Dumps.Count; i++) Assert.Equal(fresh.Dumps[i], reused.Dumps[i]);

        // And the same fall, frame by frame.
        Assert.Equal(fresh.Path, reused.Path);
        Assert.NotEmpty(fresh.Path);
    }

    [Fact]
    public void A_kept_copy_is_gone_from_the_scene_while_it_waits_and_one_that_lost_a_part_is_not_taken_back()
    {
        Entity? template = null;
        var h = TestScenes.Host(host => template = Template(host));
        h.Host.ReuseCopiesOf(template!);
        var copy = h.Host.Instantiate(template!, new Vector3(0, 2, 0));
        h.Step();
        Assert.Same(copy, h.Host.Find("Item"));

        h.Host.Destroy(copy);
        h.Step(2);
        Assert.True(copy.IsDestroyed);
        Assert.Null(h.Host.Find("Item"));
        Assert.DoesNotContain(copy, h.Host.Entities);
        Assert.DoesNotContain(h.Host.Components.Sprites, s => s.Entity == copy);
        Assert.Equal(1, h.Host.KeptCopiesOf(template!));

        var again = h.Host.Instantiate(template!, new Vector3(0, 2, 0));
        Assert.Same(copy, again);
        Assert.False(again.IsDestroyed);
        h.Step();
        Assert.Same(again, h.Host.Find("Item"));
        Assert.Equal(1, again.Require<Crate>().Starts);

        // A copy that lost its leaf is not like a new one any more: the next copy is made anew.
        h.Host.Destroy(again.FindChild("Leaf")!);
        h.Step();
        h.Host.Destroy(again);
        h.Step(2);
        var next = h.Host.Instantiate(template!, new Vector3(0, 2, 0));
        Assert.NotSame(again, next);
        Assert.NotNull(next.FindChild("Leaf"));

        // Stopping lets the kept ones go.
        h.Host.Destroy(next);
        h.Step(2);
        h.Host.StopReusingCopiesOf(template!);
        Assert.Equal(0, h.Host.KeptCopiesOf(template!));
        Assert.NotSame(next, h.Host.Instantiate(template!, new Vector3(0, 2, 0)));
    }

    /// <summary>Drops a copy every 0.3 s; each falls out of the view and goes.</summary>
    private sealed class Dropper : Behaviour
    {
        public Entity Template = null!;
        private static readonly object Wait = 0.3f;

        protected internal override void OnSceneStart() => StartRoutine(Drop());

        private IEnumerator Drop()
        {
            for (var i = 0; ; i++)
            {
                Host.Instantiate(Template, new Vector3(i % 5 - 2, 4, 0));
                yield return Wait;
            }
        }
    }

    [Fact]
    public void A_steady_stream_of_reused_copies_allocates_nothing()
    {
        var h = TestScenes.Host(host =>
        {
            var template = Template(host);
            host.ReuseCopiesOf(template, ready: 8);
            host.Obj("Dropper").Add(new Dropper { Template = template });
        });
        h.RunFor(6);
        // A copy made afresh each drop would allocate in every window; the runtime's own one-off work (a method
        // compiled again while the machine is busy) lands in one at most, so the quietest of three windows is the
        // stream's own figure.
        var least = long.MaxValue;
        for (var window = 0; window < 3 && least > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.RunFor(10);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.InRange(h.Host.Entities.Count(e => e.Get<Crate>() is not null && e.Parent is null), 3, 8);
    }

    // ----- a dump of every field -----

    private static string Dump(Entity root)
    {
        var lines = new List<string>();
        void Walk(Entity e)
        {
            lines.Add(Fields(e));
            foreach (var c in e.Components) lines.Add(Fields(c));
            foreach (var child in e.Children) Walk(child);
        }
        Walk(root);
        return string.Join("\n", lines);
    }

    private static string Fields(object o)
    {
        var parts = new List<string> { o.GetType().Name };
        for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                parts.Add($"{f.Name}={Show(f.GetValue(o))}");
        return string.Join(" ", parts);
    }

    private static string Show(object? v) => v switch
    {
        null => "null",
        GameHost => "host",
        Entity e => $"entity {e.Serial} {e.Name}",
        Component c => $"{c.GetType().Name} {c.Entity?.Serial}",
        nkast.Aether.Physics2D.Dynamics.Body b =>
            $"body {b.Position.X:R},{b.Position.Y:R} {b.Rotation:R} v {b.LinearVelocity.X:R},{b.LinearVelocity.Y:R} w {b.AngularVelocity:R} " +
            $"m {b.Mass:R} i {b.Inertia:R} c {b.LocalCenter.X:R},{b.LocalCenter.Y:R} {b.BodyType} awake {b.Awake} on {b.Enabled} " +
            $"fixtures {b.FixtureList.Count} in world {b.World is not null} damping {b.LinearDamping:R}/{b.AngularDamping:R}",
        float x => x.ToString("R", CultureInfo.InvariantCulture),
        string s => '"' + s + '"',
        IEnumerable items and not string => "[" + string.Join(", ", items.Cast<object?>().Select(Show)) + "]",
        Delegate => "delegate",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "?",
    };
}
