using System.Numerics;
using Engine.Hosting;
using Game.Flow;
using Game.MiniGames;
using Game.Scenery;
using Game.Tests.Support;
using Game.Wash;
using static Game.Tests.MiniGames.Drawn;

namespace Game.Tests.MiniGames;

/// <summary>
/// The things to tap in the mini games and the wash stand where nothing of the task goes: a toy is solid to the
/// physics, so one in the car's lane or under the falling items would get in the way, and one in the claw's reach or
/// the wash tools' sweep would sit under the child's finger while it works.
/// </summary>
public class SceneryPlacementTests
{
    /// <summary>Where each scene's task happens, as boxes no toy may overlap.</summary>
    private static IEnumerable<(string What, Box Where)> TaskAreas(int scene, HeadlessHost h)
    {
        switch (scene)
        {
            case SceneIndex.ParkingGame:
                // The lanes are the lot round the island garden, which the car cannot enter.
                const float l = ParkingSceneBuilder.LotLeft, r = ParkingSceneBuilder.LotRight, t = ParkingSceneBuilder.LotTop, b = ParkingSceneBuilder.LotBottom;
                var island = BoxOfCollider(h, "Island");
                yield return ("the left lane", Box.Of(l, b, island.Min.X, t));
                yield return ("the right lane", Box.Of(island.Max.X, b, r, t));
                yield return ("the top lane", Box.Of(l, island.Max.Y, r, t));
                yield return ("the bottom lane", Box.Of(l, b, r, island.Min.Y));
                break;
            case SceneIndex.FallingItemsGame:
                var half = FallingItemsSceneBuilder.ItemHalf;
                yield return ("the items' fall", Box.Of(MiniGame2.MinX - half, -3.95f - half, MiniGame2.MaxX + half, 5.6f + half));
                var hull = h.Get("bucketfront").Require<Engine.Physics.PolygonCollider>().Points;
                yield return ("the truck's road", Box.Of(Drag6.MinX + hull.Min(p => p.X), Drag6.Height + hull.Min(p => p.Y) - 0.01f,
                    Drag6.MaxX + hull.Max(p => p.X), Drag6.Height + hull.Max(p => p.Y)));
                break;
            case SceneIndex.DrillingGame:
                // The truck runs along the yard from off the left edge into the barn; holes, mud and flowers open under it.
                var truck = h.Get("Truck").Require<Engine.Physics.BoxCollider>();
                var ground = DrillingGameSceneBuilder.Ground;
                yield return ("the yard", Box.Of(-11f, ground - 0.8f, MiniGame3.DepartureTarget.X, ground + truck.Size.Y * truck.Entity.LossyScale.Y));
                break;
            case SceneIndex.PavingGame:
                yield return ("the road works", Box.Of(-22f, PavingSceneBuilder.Ground - 0.5f, 16f, PavingSceneBuilder.Ground + 2.8f));
                break;
            case SceneIndex.ClawGame:
                var start = ClawSceneBuilder.CatcherStart;
                yield return ("the claw's reach", Box.Of(Scene2.DropZoneX - 0.8f, start.Y - 3f - 2.1f, ClawSceneBuilder.RailRight + 0.8f, start.Y + 0.5f));
                yield return ("the ball pit", Box.Of(ClawSceneBuilder.PitLeft, ClawSceneBuilder.PitFloor - 1f, ClawSceneBuilder.PitRight, ClawSceneBuilder.PitFloor + 1.2f));
                yield return ("the lever", BoxOfCollider(h, "Handle"));
                yield return ("the prize shelf", Box.Of(ClawSceneBuilder.Shelf.Min(p => p.X) - 0.5f, ClawSceneBuilder.Shelf[0].Y - 0.5f, ClawSceneBuilder.Shelf.Max(p => p.X) + 0.5f, ClawSceneBuilder.Shelf[0].Y + 0.5f));
                break;
            case SceneIndex.Wash:
                var washed = h.Host.Entities.Single(e => e.Name.StartsWith("WashTruck", StringComparison.Ordinal) && e.ActiveSelf);
                yield return ("the truck", BoxOfCollider(washed));
                var brush = WashSceneBuilder.BrushHeadX;
                yield return ("the brush's sweep", Box.Of(-4.04f + brush - 1.2f, WashSceneBuilder.GroundY, 4.04f + brush + 1.2f, 2.13f + 1.2f));
                yield return ("the waiting guns", Box.Of(3.3f, -1.3f, 7.5f, 0.7f));
                break;
        }
    }

    private static Box BoxOfCollider(HeadlessHost h, string name) => BoxOfCollider(h.Get(name));

    private static Box BoxOfCollider(Engine.Scene.Entity e)
    {
        var c = e.Require<Engine.Physics.Collider>();
        var wasOn = c.Enabled;
        c.Enabled = true;
        var bounds = c.Bounds;
        c.Enabled = wasOn;
        return new Box(bounds.Min, bounds.Max);
    }

    [Theory]
    [InlineData(SceneIndex.ParkingGame, 0)]
    [InlineData(SceneIndex.DrillingGame, 1)]
    [InlineData(SceneIndex.FallingItemsGame, 0)]
    [InlineData(SceneIndex.PavingGame, 2)]
    [InlineData(SceneIndex.ClawGame, 3)]
    [InlineData(SceneIndex.Wash, 0)]
    [InlineData(SceneIndex.Wash, 4)]
    public void Every_toy_stands_clear_of_the_task_and_in_the_picture(int scene, int truck)
    {
        var h = TestGame.Start(scene, truck: truck);
        h.Step();
        var toys = h.Host.Entities.Where(e => e.Get<SceneryToy>() is not null).ToList();
        Assert.True(toys.Count >= 3, $"scene {scene} has {toys.Count} things to tap");
        var areas = TaskAreas(scene, h).ToList();
        var view = View(h);
        foreach (var toy in toys)
        {
            var box = BoxOf(toy);
            foreach (var (what, where) in areas)
                Assert.False(box.Overlaps(where), $"{toy.Name} at {box} stands in {what} {where}");
            // The long road is seen a stretch at a time; its toys are checked at each of the camera's stops.
            if (scene != SceneIndex.PavingGame)
                Assert.True(view.Contains(box), $"{toy.Name} at {box} is not wholly in view {view}");
        }
    }
}
