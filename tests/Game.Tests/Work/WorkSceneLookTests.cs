using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

/// <summary>How the work scenes look where it matters: the truck gone from sight at the end, the scenery in place.</summary>
public class WorkSceneLookTests
{
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o) => Min.X < o.Max.X && Max.X > o.Min.X && Min.Y < o.Max.Y && Max.Y > o.Min.Y;
        public bool Holds(Box o) => o.Min.X >= Min.X && o.Max.X <= Max.X && o.Min.Y >= Min.Y && o.Max.Y <= Max.Y;
        public Box Clip(Box o) => new(Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max));
        public override string ToString() => $"({Min.X:0.00},{Min.Y:0.00})-({Max.X:0.00},{Max.Y:0.00})";
    }

    /// <summary>Where a sprite is drawn, in world units, from its art's size and pivot through its object's pose.</summary>
    private static Box Drawn(Sprite s)
    {
        var size = s.Size;
        var left = -s.Pivot.X * size.X;
        var top = s.Pivot.Y * size.Y;
        var corners = new[] { new Vector2(left, top), new Vector2(left + size.X, top), new Vector2(left, top - size.Y), new Vector2(left + size.X, top - size.Y) }
            .Select(c => s.Entity.TransformPoint(new Vector3(c, 0))).Select(p => new Vector2(p.X, p.Y)).ToArray();
        return new(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    private static Box View(HeadlessHost h)
    {
        var cam = h.Host.MainCamera;
        var c = cam.Entity.Position;
        var half = new Vector2(cam.ViewWidth, cam.ViewHeight) / 2;
        return new(new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
    }

    private static IEnumerable<Sprite> Shown(Entity e)
    {
        if (!e.ActiveSelf) yield break;
        if (e.Get<Sprite>() is { Enabled: true } s && s.Color.A > 0.01f) yield return s;
        foreach (var c in e.Children)
            foreach (var x in Shown(c)) yield return x;
    }

    // The game stops the drilling truck and the lifter half in view; they must have gone behind the scenery
    // drawn over them (a tunnel, a pile of boulders), and every other truck right out of the picture.
    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(WorkKit))]
    public void When_Next_shows_no_part_of_the_truck_is_left_in_sight(string name)
    {
        var h = Start(Truck(name));
        Visit(h);

        var view = View(h);
        var covers = h.Host.Entities.Where(e => e.Name == "Hideaway" && e.ActiveInHierarchy).Select(e => e.Require<Sprite>()).ToList();
        var seen = new List<string>();
        foreach (var s in Shown(TruckOf(h)))
        {
            var box = Drawn(s);
            if (!box.Overlaps(view)) continue;
            var inView = box.Clip(view);
            if (!covers.Any(c => c.SortingOrder > s.SortingOrder && Drawn(c).Holds(inView)))
                seen.Add($"{s.Entity.Name} {s.Art} at {inView}");
        }
        Assert.True(seen.Count == 0, $"in sight at Next: {string.Join("; ", seen)}");
    }

    // Each place has its own things to tap, and none of them sits where the truck drives or stands, so a child
    // tapping the truck never finds a toy under the finger instead.
    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(WorkKit))]
    public void Every_work_scene_has_toys_to_tap_clear_of_the_trucks_way(string name)
    {
        var t = Truck(name);
        var h = Start(t);
        var start = At(TruckOf(h));
        h.Step();
        var toys = h.Host.Entities.Where(e => e.Get<SceneryToy>() is not null).ToList();
        Assert.True(toys.Count >= 3, $"only {toys.Count} toys");

        var view = View(h);
        var truck = TruckOf(h);
        var box = truck.Require<Engine.Physics.BoxCollider>();
        var size = box.Size * truck.LocalScale.X;
        var way = new Box(
            Vector2.Min(start, Vector2.Min(t.Arrival, t.Departure)) + box.Offset * truck.LocalScale.X - size / 2,
            Vector2.Max(start, Vector2.Max(t.Arrival, t.Departure)) + box.Offset * truck.LocalScale.X + size / 2);
        foreach (var toy in toys)
        {
            var drawn = Drawn(toy.Require<Sprite>());
            Assert.False(drawn.Overlaps(way), $"{toy.Name} at {drawn} is in the truck's way {way}");
            Assert.True(view.Holds(drawn), $"{toy.Name} at {drawn} is cut by the edge of the view {view}");
        }
    }

    /// <summary>
    /// The pictures a work scene draws around its truck and its work: everything but the truck, the objects the
    /// controller works with (stones, holes, mud, cement, the second truck, the Next button) and the things every
    /// scene shares (the hint hand, the celebration, the touch sparkles, the soft shadow under what stands on the ground).
    /// </summary>
    private static HashSet<string> SceneryArt(HeadlessHost h)
    {
        var c = Controller(h);
        var worked = new HashSet<Entity>();
        foreach (var f in c.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (f.GetValue(c) is Entity e) worked.Add(e);
            else if (f.GetValue(c) is Entity[] many) worked.UnionWith(many);
        }
        bool Worked(Entity e)
        {
            for (var p = e; p is not null; p = p.Parent)
                if (worked.Contains(p) || p.Name is "Indication" or "StarP" or Game.Access.FocusRing.ObjectName) return true;
            return false;
        }
        return h.Host.Entities.Where(e => !Worked(e)).Select(e => e.Get<Sprite>()).OfType<Sprite>()
            .Select(s => s.Art).Where(a => a.Length > 0 && !a.StartsWith("fx_", StringComparison.Ordinal) && a is not ("hand_pointer" or "shadow"))
            .ToHashSet();
    }

    // Each place has a foreground of its own: a quarry's lizard, a street's pillar box, a farm's hen. A prop or toy
    // drawn in two work scenes is a shared kit creeping back, which makes the five places look alike.
    [Fact]
    public void No_two_work_scenes_draw_the_same_scenery()
    {
        var art = WorkKit.All.ToDictionary(t => t.Name, t =>
        {
            var h = Start(t);
            h.Step();
            return SceneryArt(h);
        });
        var shared = art.SelectMany(a => a.Value.Select(x => (art: x, scene: a.Key)))
            .GroupBy(x => x.art).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} in {string.Join(", ", g.Select(x => x.scene))}").ToList();
        Assert.True(shared.Count == 0, "drawn in more than one work scene: " + string.Join("; ", shared));
        // Its ground and at least five things of its own in front of it, so that no band of the picture stands empty.
        Assert.All(art, a => Assert.True(a.Value.Count >= 6, $"the {a.Key}'s scene draws only {a.Value.Count} pictures around its truck"));
    }

    // The robot's stones are what the child watches it pick: at the smallest window each is wider than a fingertip.
    [Fact]
    public void The_stones_the_robot_picks_are_drawn_large_enough_to_see_at_a_glance()
    {
        var h = Start(Truck("robot"));
        foreach (var stone in Field<Entity[]>(h, "stones"))
        {
            var box = Drawn(stone.Require<Sprite>());
            var wide = (box.Max.X - box.Min.X) * 960 / View(h).Max.X / 2;
            Assert.True(wide >= 50, $"{stone.Name} is only {wide:0} px wide at 960 x 640");
        }
    }

    // The mixing holds the truck's animation still, but a drum that pours keeps turning: the other way round from
    // its mixing turn, and only while the concrete runs.
    [Fact]
    public void The_mixers_drum_turns_back_while_it_pours_and_rests_when_the_pour_stops()
    {
        var h = Start(Truck("mixer"));
        var drum = Trucks.FindPiece(TruckOf(h), Trucks.DrumPiece)!;
        var pour = Field<Entity>(h, "partic").Require<ParticleEmitter>();
        TapWhenReady(h);
        h.RunUntil(() => pour.IsPlaying, 3, "the pour");
        Assert.False(TruckOf(h).Require<Animator>().Enabled);

        var seen = TruckLibraryTests.DrumFrames(h, drum, 3);
        Assert.True(seen.Count >= 10, $"the drum showed only {string.Join(",", seen)}");
        for (var i = 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % 3 + 1, seen[i]);

        h.RunUntil(() => !pour.IsPlaying, 12, "the end of the pour");
        Assert.Single(TruckLibraryTests.DrumFrames(h, drum, 1));
    }
}
