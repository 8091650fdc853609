using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Autoplay;
using Game.Flow;
using Game.MiniGames;
using Game.Tests.Support;
using Game.Tests.Wash;
using static Game.Tests.MiniGames.Drawn;

namespace Game.Tests.MiniGames;

/// <summary>
/// When the mini games and the wash come to rest (Next showing, and a while after), nothing hangs half out of the
/// view: a tool that has left is wholly gone or hung up in view, and a truck or claw that stops at the edge has gone
/// behind the scenery there.
/// </summary>
public class AtRestTests
{
    /// <summary>Plays the scene with the bot until its Next button shows, then leaves it alone.</summary>
    private static HeadlessHost PlayToNext(int scene, int truck = 0)
    {
        var h = TestGame.Start(scene, truck: truck);
        h.Driver = new AutoPlayer().Drive;
        h.RunUntil(() => h.Host.Find("NextBtn") is { ActiveInHierarchy: true }, 200, "the Next button");
        Assert.Equal(scene, h.Host.CurrentScene);
        h.Driver = null;
        return h;
    }

    /// <summary>The moment Next shows and, once everything has finished moving, the picture the child looks at.</summary>
    private static IEnumerable<HeadlessHost> AtNextAndAfter(HeadlessHost h)
    {
        yield return h;
        h.RunFor(7);
        yield return h;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_the_wash_the_soap_gun_is_gone_the_brush_waits_behind_the_door_and_the_water_gun_hangs_in_its_holster(int truck)
    {
        foreach (var h in AtNextAndAfter(PlayToNext(SceneIndex.Wash, truck)))
        {
            var view = View(h);
            var soap = h.Get(WashKit.Soap);
            var brush = h.Get(WashKit.Brush);
            var water = h.Get(WashKit.Water);
            Assert.Empty(CutAmong(h, [soap, brush, water]));

            Assert.All(Sprites(soap), s => Assert.False(view.Overlaps(BoxOf(s)), $"{PathOf(s.Entity)} still shows at {BoxOf(s)}"));
            var door = BoxOf(h.Get("JambLeft"));
            Assert.All(Sprites(brush), s => Assert.True(BoxOf(s).Max.X <= door.Max.X, $"{PathOf(s.Entity)} shows beside the door frame at {BoxOf(s)}"));

            Assert.All(Sprites(water), s => Assert.True(view.Contains(BoxOf(s)), $"{PathOf(s.Entity)} is not wholly in view at {BoxOf(s)}"));
            // The gun's root is where its nozzle's tip was drawn; on the left post its drawing hangs turned round about
            // the drawing's middle, and the holster grips the barrel just behind the nozzle.
            var middle = water.GetChild(0).Position.X;
            var gripAt = 2 * middle - (water.Position.X + Game.Wash.WashSceneBuilder.SleeveFromTip);
            var barrel = Box.Of(gripAt, water.Position.Y - 0.05f, gripAt, water.Position.Y - 0.05f);
            Assert.True(water.GetChild(0).LocalScale.X < 0, "the water gun hangs on the left post with its nozzle into the post");
            Assert.True(BoxOf(h.Get("HolsterLeft")).Contains(barrel, slack: 0),
                $"the water gun's nozzle rests at {water.Position}, not in its holster at {BoxOf(h.Get("HolsterLeft"))}");
        }
    }

    [Fact]
    public void The_drilling_truck_leaves_into_the_barn_so_none_of_it_shows_beside_the_barn()
    {
        foreach (var h in AtNextAndAfter(PlayToNext(SceneIndex.DrillingGame, truck: 1)))
        {
            var view = View(h);
            var barn = BoxOf(h.Get("Barn"));
            var truck = h.Get("Truck");
            Assert.Empty(CutAmong(h, [truck]));
            foreach (var s in Sprites(truck))
            {
                var b = BoxOf(s);
                var shown = Box.Of(MathF.Max(b.Min.X, view.Min.X), MathF.Max(b.Min.Y, view.Min.Y), MathF.Min(b.Max.X, view.Max.X), MathF.Min(b.Max.Y, view.Max.Y));
                Assert.True(!view.Overlaps(b) || barn.Contains(shown), $"{PathOf(s.Entity)} shows at {shown} beside the barn {barn}");
            }
        }
    }

    [Fact]
    public void The_claw_parked_over_the_chute_shows_whole_with_its_toy_and_only_its_rope_runs_up_into_the_roof()
    {
        foreach (var h in AtNextAndAfter(PlayToNext(SceneIndex.ClawGame)))
        {
            var catcher = h.Get("Catcher");
            Assert.Empty(CutAmong(h, [catcher]));
            var view = View(h);
            var claw = Sprites(catcher).Where(s => s.Entity.Name != "Rope").ToList();
            Assert.Contains(claw, s => s.Entity.Tag == "tomato");
            var mine = new HashSet<Sprite>(Sprites(catcher));
            foreach (var s in claw)
            {
                var b = BoxOf(s);
                Assert.True(view.Contains(b), $"{PathOf(s.Entity)} at {b} is not wholly in view {view}");
                var over = Sprites(h).Where(c => !mine.Contains(c) && c.SortingOrder > s.SortingOrder && BoxOf(c).Overlaps(b)).Select(c => PathOf(c.Entity));
                Assert.Empty(over);
            }
        }
    }

    [Fact]
    public void Every_item_comes_out_of_the_leaves_never_half_in_view()
    {
        var h = TestGame.Start(SceneIndex.FallingItemsGame);
        var seen = 0;
        while (h.Time < 20)
        {
            h.Step();
            var items = h.Host.Entities.Where(e => e.Parent is null && !e.IsDestroyed && e.Get<GeneratingObjects>() is not null).ToList();
            seen = Math.Max(seen, items.Count);
            Assert.Empty(CutAmong(h, items));
        }
        Assert.True(seen >= 3, "no items fell");
    }

    /// <summary>
    /// The paving game pans along the long street. At every stop where a truck waits for a tap and when Next shows,
    /// nothing but the picture of the street itself (its bed, a band of the road, and the street tree) runs past the
    /// view's edge.
    /// </summary>
    [Fact]
    public void Wherever_the_paving_camera_stops_only_the_road_runs_past_the_edge()
    {
        var h = TestGame.Start(SceneIndex.PavingGame);
        h.Driver = new AutoPlayer().Drive;
        var trucks = new[] { h.Get("Mixer"), h.Get("Bulldozer") }.Select(t => t.Require<BoxCollider>()).ToArray();
        // The street tree's crown runs on past the edge on purpose, as the road does: the mixer drives off behind it.
        var road = new HashSet<string> { "Background", "Rough1", "Rough2", "Rough3", "Smooth1", "Smooth2", "Smooth3", "StreetTree" };
        var waited = new List<float>();
        var wasWaiting = false;
        while (h.Host.Find("NextBtn") is not { ActiveInHierarchy: true })
        {
            h.Step();
            Assert.True(h.Time < 200, "the paving game never finished");
            var waiting = trucks.Any(t => t.IsLive);
            if (waiting && !wasWaiting)
            {
                waited.Add(h.Host.MainCamera.Entity.Position.X);
                Assert.Empty(Cut(h, road));
            }
            wasWaiting = waiting;
        }
        h.Driver = null;
        foreach (var at in AtNextAndAfter(h)) Assert.Empty(Cut(at, road));
        Assert.Equal(6, waited.Count);
    }

    private static List<string> Cut(HeadlessHost h, HashSet<string> road) =>
        CutAmong(h, h.Host.Entities.Where(e => e.Parent is null && !road.Contains(e.Name) && e.Space == Space.World));
}
