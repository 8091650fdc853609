/*
 * Plays the workshop's tool stage headlessly and checks when a tool can be dragged, how long it
 * works, and when the finished truck takes a tap. ToolStage brings a scene to the point where
 * every part is on the truck; the tests then place tools through the WorkshopPlay helpers and read
 * the results from the scene's entities and the shared GameManager. Tools go on in index order, 0
 * to 3, because the next is offered only once the one before has left. The banner test starts from
 * the main menu instead.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Game.Flow;
using Game.Tests.Support;
using Game.Workshop;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>The tool stage, the lifter and the finished truck's drive out of the workshop.</summary>
public class ToolAndTruckTests
{
    /// <summary>
    /// PlaceAllParts loops until Allparts is empty, so the tests that call this begin with no part
    /// waiting.
    /// </summary>
    private static (HeadlessHost h, AssemblingOfTruck bg) ToolStage(int truck)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        PlaceAllParts(h);
        return (h, Assembly(h));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(4, 2)]
    public void A_tool_works_three_seconds_and_leaves_before_the_next_one_comes(int truck, int k)
    {
        var (h, bg) = ToolStage(truck);
        // Each earlier tool needs 0.1 + 3 + 0.5 = 3.6 s to hop, work and leave, so 4 s clears it
        // before the next is placed.
        for (var i = 0; i < k; i++) { PlaceTool(h, i); h.RunFor(4); }
        var tool = bg.AllToolsElement[k];
        var drag = tool.Require<ToolsDrag>();
        var counter = GameManager.Instance.TaskCounter;
        // Being draggable is not enough: Carry takes its grip from where the tool is now, so the
        // slide in must be over too.
        h.RunUntil(() => drag.AllowToDrag && !h.Host.Tweens.IsTweening(tool), 10, $"tool {k} offered");
        Carry(h, tool, Flat(drag.PositionToMoveObjectSecond), seconds: 0.02);
        var placedAt = h.Time;
        // The tool locks on reaching its spot, while the finger is still down, so the work is
        // timed from before the release.
        Assert.False(drag.AllowToDrag);
        h.Release();
        h.RunFor(0.1);
        Assert.Equal(drag.PositionToMoveObjectSecond, tool.Position);
        // Only parts raise the task counter; a placed tool leaves it as it was.
        Assert.Equal(counter, GameManager.Instance.TaskCounter);
        Assert.True(tool.Require<Engine.Graphics.Animator>().Enabled);
        Assert.True(drag.toolsound!.IsPlaying);

        // The hop takes 0.1 s, the work 3 s and the way out 0.5 s.
        h.RunUntil(() => h.Time >= placedAt + 0.1 + ToolsDrag.WorkSeconds + 0.45, 10);
        // This is 3.55 s after placing, just short of the 3.6 s total, so the next tool must still
        // be locked. Tool 3 is the last and has no successor.
        Assert.True(k == 3 || !bg.AllToolsElement[k + 1].Require<ToolsDrag>().AllowToDrag);
        Assert.False(drag.toolsound.IsPlaying);
        h.RunFor(0.1);
        Assert.Equal(ToolsDrag.ExitPoint, tool.Position);
        if (k < 3) Assert.True(bg.AllToolsElement[k + 1].Require<ToolsDrag>().AllowToDrag);
        else Assert.False(h.FindAny($"TruckSpareParts{truck + 1}")!.ActiveSelf);
    }

    [Fact]
    public void A_tool_let_go_away_from_its_spot_goes_back_and_the_hint_shows_it()
    {
        var (h, bg) = ToolStage(2);
        var tool = bg.AllToolsElement[0];
        h.RunFor(0.6);
        var drag = tool.Require<ToolsDrag>();
        var picture = tool.Require<Engine.Graphics.Sprite>();
        var sparks = tool.GetChild(0).Require<Engine.Graphics.ParticleEmitter>();
        // Read before the grab, since holding the tool raises both orders.
        var (pictureOrder, sparksOrder) = (picture.SortingOrder, sparks.SortingOrder);
        Carry(h, tool, Flat(drag.PositionToMoveObjectSecond) + new Vector2(1.5f, 1));
        // While the tool is held the hint marks the target spot; after the release it returns to
        // the waiting tool.
        Assert.Equal(drag.PositionToMoveObjectSecond, h.Get("Indication").Position);
        Assert.True(sparks.IsPlaying);
        // Held, the tool and its sparks are lifted together.
        Assert.Equal((pictureOrder + DragAndPlace.HeldSortingBoost, sparksOrder + DragAndPlace.HeldSortingBoost),
            (picture.SortingOrder, sparks.SortingOrder));
        h.Release();
        Assert.Equal(AssemblingOfTruck.ToolWaitingPoint, tool.Position);
        Assert.Equal(tool.Position, h.Get("Indication").Position);
        Assert.False(sparks.IsPlaying);
        Assert.Equal((pictureOrder, sparksOrder), (picture.SortingOrder, sparks.SortingOrder));
        Assert.True(drag.AllowToDrag);
    }

    [Fact]
    public void The_finished_truck_takes_a_fresh_tap_only_after_the_lifter_is_down_and_Next_follows_eight_seconds_later()
    {
        var (h, bg) = ToolStage(3);
        // No wait follows the last tool, so the search for the start sound begins while that tool
        // is still working.
        for (var k = 0; k < 4; k++) { PlaceTool(h, k); if (k < 3) h.RunFor(4); }
        h.RunUntil(() => h.Audio.CountOf("TruckStart") == 1, 5, "the finished truck");
        var truck = bg.temp!;
        var lifter = h.Get("Lifter");
        var parked = truck.Position.X;

        // The truck is still a child of the lifter here, so this tap must not move it.
        h.Tap(Flat(truck.Position) + new Vector2(0, 1));
        Assert.Equal(parked, truck.Position.X);

        // A finger already down when the collider comes on is no tap.
        h.Press(Flat(truck.Position) + new Vector2(0, 1));
        h.RunUntil(() => truck.Parent is null, 4, "the lifter to come down");
        Assert.Equal(AssemblingOfTruck.LifterFloorY, lifter.Position.Y, 4);
        Assert.True(truck.Require<BoxCollider>().Enabled);
        h.RunFor(0.5);
        h.Release();
        Assert.Equal(parked, truck.Position.X, 4);

        // A fresh tap away from the truck must not start it either.
        h.Tap(new Vector2(-6, 4));
        Assert.Equal(parked, truck.Position.X, 4);

        h.Tap(HeadlessHost.WorldPointOf(truck));
        var tappedAt = h.Time;
        Assert.False(truck.Require<BoxCollider>().Enabled);
        Assert.Equal("Truck4MovingAnimation", truck.Require<Engine.Graphics.Animator>().CurrentState);
        // A second tap during the drive must not restart it; the eight seconds below still count
        // from the first.
        h.Tap(Flat(truck.Position) + new Vector2(0, 1));
        var next = h.FindAny("NextBtn")!;
        h.RunUntil(() => next.ActiveSelf, 9, "Next");
        Assert.InRange(h.Time - tappedAt, 8 - 0.03, 8 + 0.03);
        Assert.Equal(parked + 9, truck.Position.X, 3);

        h.Click("NextBtn");
        Assert.Equal(SceneIndex.Fuel, h.Host.CurrentScene);
    }

    [Fact]
    public void The_banner_stays_hidden_all_through_the_assembly()
    {
        // The banner has to be showing before the workshop opens, or there would be nothing to
        // hide.
        var h = TestGame.Start(SceneIndex.MainMenu, truck: 1);
        MainMenu.cab = h.Host.Ads.CreateBanner();
        h.Host.Ads.ShowBanner(MainMenu.cab, 0);
        h.Host.StartWithScene(SceneIndex.Assembly);
        h.Step();
        var hidden = Assert.Single(h.Ads.Calls, c => c.Method == "HideBanner");
        Assert.Equal(MainMenu.cab.Id, hidden.Banner);
        AssembleTruck(h);
        h.RunFor(3.5);
        // Object names count from 1, so truck index 1 is Truck2.
        h.TapOn("Truck2");
        // Runs past the eight seconds of the drive, so a banner shown again at its end would be
        // counted too.
        h.RunFor(8.5);
        Assert.Equal(1, h.Ads.Count("ShowBanner"));
        Assert.Equal(1, h.Ads.Count("HideBanner"));
    }
}
