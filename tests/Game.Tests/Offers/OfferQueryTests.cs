/*
 * Checks what OfferQuery reports about a running scene: the things a child could press now, their
 * order, and the one step that is wanted. A query is made on a host and asked again after the
 * scene has changed, with WantedNow for the wanted step alone or Now for the whole list, whose
 * results are then read from the query. Some tests set up a single situation and compare exact
 * offers; the longest one lets a bot play scene after scene and compares both questions at each
 * frame. Offers are values, so one taken earlier keeps its old contents and has to be fetched
 * again.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Game.Answers;
using Game.Autoplay;
using Game.Content;
using Game.Flow;
using Game.MiniGames;
using Game.Offers;
using Game.Tests.Answers;
using Game.Tests.Support;

namespace Game.Tests.Offers;

public class OfferQueryTests
{
    /// <summary>
    /// Starts a scene as a launch whose first questions were answered earlier. Without the stored
    /// value the main menu offers only the grown-ups' consent answers, as the first-launch test
    /// shows.
    /// </summary>
    private static HeadlessHost Later(int scene, int truck = 0)
    {
        var store = new MemorySettingsStore();
        // The key has to be spelt just like this, because it is the string the game looks up.
        store.SetInt("InitailScene", 1);
        return TestGame.Start(scene, store, truck);
    }

    private static OfferQuery Now(HeadlessHost h) => new OfferQuery(h.Host).Now();

    /// <summary>What a scene wants first, left alone until it wants something: what it is, how it is done, its cue and its goal.</summary>
    public static TheoryData<string, int, int, OfferThing, OfferKind, string, string?> FirstSteps => new()
    {
        { "showroom", SceneIndex.Selection, 0, OfferThing.PickTruck, OfferKind.Tap, NudgeCues.PickTruck, null },
        { "assembly", SceneIndex.Assembly, 3, OfferThing.Part, OfferKind.Carry, NudgeCues.DragPart, "Silhouette" },
        { "fuel station", SceneIndex.Fuel, 1, OfferThing.Cap, OfferKind.Tap, NudgeCues.TapCap, null },
        { "lifter at work", SceneIndex.LifterWork, 0, OfferThing.Truck, OfferKind.Tap, NudgeCues.TapTruck, null },
        { "truck wash", SceneIndex.Wash, 2, OfferThing.WashTool, OfferKind.Scrub, NudgeCues.WashTruck, "DirtyTruck3" },
        { "orchard", SceneIndex.FallingItemsGame, 0, OfferThing.CatchTruck, OfferKind.Catch, NudgeCues.CatchTomatoes, null },
        { "claw crane", SceneIndex.ClawGame, 3, OfferThing.Drop, OfferKind.Tap, NudgeCues.PressDrop, "Catcher" },
        { "car park", SceneIndex.ParkingGame, 4, OfferThing.DriveForward, OfferKind.Steer, NudgeCues.DriveCar, "Car" },
    };

    [Theory]
    [MemberData(nameof(FirstSteps))]
    public void Each_scene_wants_its_first_step_with_its_cue_and_its_goal(string what, int scene, int truck, OfferThing thing, OfferKind kind, string cue, string? goal)
    {
        var h = Later(scene, truck);
        var query = new OfferQuery(h.Host);
        // A scene does not want its step at once, so the query is asked repeatedly for up to 20
        // seconds of game time.
        h.RunUntil(() => query.WantedNow() is not null, 20, $"a wanted step in the {what}");
        var offers = query.Now();
        var wanted = offers.Wanted!.Value;
        Assert.Equal((thing, kind, cue), (wanted.Thing, wanted.Kind, wanted.Cue));
        // Only the end of the name is compared, because a silhouette's name begins with the name
        // of its part. A missing goal becomes "no goal", so it fails with a readable message
        // instead of a null reference.
        if (goal is null) Assert.Null(wanted.Goal);
        else Assert.EndsWith(goal, wanted.Goal?.Name ?? "no goal", StringComparison.Ordinal);
        // A carried part or a scrubbing tool must aim at the very position of its goal, not merely
        // name it.
        if (wanted.Kind is OfferKind.Carry or OfferKind.Scrub) Assert.Equal(wanted.Goal?.Position ?? wanted.GoalPoint, wanted.GoalPoint);
        if (!wanted.OnCanvas) Assert.NotNull(wanted.Collider);
    }

    [Fact]
    public void A_first_launch_offers_only_the_grown_ups_answers_and_wants_nothing()
    {
        // No settings store is passed, so this launch has no earlier answers.
        var h = TestGame.Start(SceneIndex.MainMenu);
        h.RunFor(6);
        var offers = Now(h);
        Assert.Equal([OfferThing.ConsentYes, OfferThing.ConsentNo], offers.Select(o => o.Thing));
        Assert.All(offers, o => Assert.True(o.ForGrownUps && o.OnCanvas));
        Assert.Null(offers.Wanted);
        Assert.Null(new OfferQuery(h.Host).WantedNow());
    }

    [Fact]
    public void The_parts_are_offered_from_the_top_of_the_shelf_down_each_to_its_own_silhouette()
    {
        var h = Later(SceneIndex.Assembly, 4);
        var query = new OfferQuery(h.Host);
        h.RunUntil(() => query.WantedNow() is not null, 20, "the parts on the shelf");
        var parts = query.Now().Where(o => o.Thing == OfferThing.Part).ToList();
        // With fewer than two parts the order check below would pass without proving anything.
        Assert.True(parts.Count >= 2, $"{parts.Count} parts offered");
        // Sorting the offers by height and getting the same sequence of names back shows that the
        // list already ran from the top down.
        Assert.Equal(parts.OrderByDescending(p => p.Target!.Position.Y).Select(p => p.Target!.Name), parts.Select(p => p.Target!.Name));
        Assert.All(parts, p => Assert.Equal(p.Target!.Name + "Silhouette", p.Goal!.Name));
        Assert.True(parts[0].Wanted);
        Assert.Equal(parts[0].Target!.Name.Contains("Wheel") ? NudgeCues.DragWheel : NudgeCues.DragPart, parts[0].Cue);
    }

    /// <summary>Over a toy the crane wants its drop; away from every toy, the lever that leans the catcher towards the nearest.</summary>
    [Fact]
    public void The_claw_wants_its_lever_away_from_the_toys_and_its_drop_over_one()
    {
        var h = Later(SceneIndex.ClawGame, 3);
        var query = new OfferQuery(h.Host);
        h.RunUntil(() => query.WantedNow() is not null, 20, "the crane ready");
        var lever = query.Now().First(OfferThing.Lever)!.Value;
        // The lever's offer supplies both things the test needs: the catcher as its goal and, in
        // its goal point, the X of the toy it aims for. They are kept here because the catcher is
        // about to be moved.
        var catcher = lever.Goal!;
        var toy = lever.GoalPoint!.Value.X;
        Assert.Equal("Catcher", catcher.Name);
        Assert.Equal(OfferThing.Drop, query.Wanted!.Value.Thing);

        // Twice the reach to the right of the toy is too far for a drop, and half the reach,
        // further down, is near enough. With a reach of 1 and a toy at 3, the catcher stands at 5
        // and then at 3.5. No frame is run in between, so the query has to read the position as it
        // is now.
        catcher.Position = catcher.Position with { X = toy + 2 * OfferQuery.DropReach };
        lever = query.Now().Wanted!.Value;
        Assert.Equal(OfferThing.Lever, lever.Thing);
        Assert.True(lever.Order < query.First(OfferThing.Drop)!.Value.Order, "away from the toys the lever comes first");
        Assert.True(lever.GoalPoint!.Value.X < catcher.Position.X, "the lever leans the catcher back towards the toy");

        catcher.Position = catcher.Position with { X = toy + OfferQuery.DropReach / 2 };
        var drop = query.Now().Wanted!.Value;
        Assert.Equal((OfferThing.Drop, catcher), (drop.Thing, drop.Goal));
        Assert.True(drop.Order < query.First(OfferThing.Lever)!.Value.Order, "over a toy the drop comes first");
    }

    [Fact]
    public void While_a_truck_drives_nothing_is_wanted_but_its_tap_box_may_still_be_offered()
    {
        var h = Later(SceneIndex.LifterWork, 0);
        var query = new OfferQuery(h.Host);
        // A single step leaves the lifter still on its way in; running longer could bring it to
        // its stop and miss the state under test.
        h.Step();
        Assert.True(query.Now().TruckUnderWay, "the lifter drives in");
        Assert.Null(query.Wanted);
        // The pattern also fails on null, so the wait goes on both while nothing is wanted and
        // while something other than the truck is.
        h.RunUntil(() => query.WantedNow() is { Thing: OfferThing.Truck }, 10, "the lifter waiting for its tap");
        Assert.False(query.Now().TruckUnderWay);
    }

    [Fact]
    public void Every_truck_the_library_builds_is_marked_with_its_index_and_nothing_else_is()
    {
        var h = Later(SceneIndex.FallingItemsGame, 0);
        for (var k = 0; k < Trucks.Count; k++)
        {
            // The index goes into the name as well, so the trucks built side by side in one host
            // can be told apart.
            var truck = Trucks.Build(h.Host, k, "Built" + k);
            Assert.Equal(k, truck.Get<TruckMarker>()!.Index);
        }
        // The catch truck is something carried; the lifter riding in it is the truck.
        var catcher = h.Get("bucketfront");
        Assert.False(OfferQuery.IsTruck(catcher));
        Assert.True(OfferQuery.IsTruck(h.Get("Lifter")));
        Assert.True(OfferQuery.CanBeCarried(catcher));
    }

    /// <summary>
    /// The nudge's question (worked out only as far as the wanted step) and the whole list agree on the wanted step at
    /// every frame of a bot's play with pauses, and the list is always in order with at most one wanted, the first
    /// with a cue unless a truck is under way. Every offer is something a press reaches (found the probe's way).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_wanted_step_alone_and_the_whole_list_agree_and_everything_offered_can_be_pressed(int truck)
    {
        foreach (var scene in TouchProbe.ScenesOf(truck))
        {
            var h = TestGame.Start(scene, truck: truck);
            var bot = new AutoPlayer();
            // Two separate queries are used so that the short answer cannot borrow anything the
            // full list has worked out, or the other way round.
            var wantedOnly = new OfferQuery(h.Host);
            var all = new OfferQuery(h.Host);
            var frame = 0;
            string? lastOffered = null;
            // The driver has to be in place before the run starts. It makes its checks first and
            // moves the pointer afterwards, so both queries see the same untouched state of the
            // frame.
            h.Driver = (g, input) =>
            {
                var wanted = wantedOnly.WantedNow();
                var offers = all.Now();
                var where = $"scene {scene}, truck {truck}, at {g.Clock.Time:0.00} s";
                Assert.Equal(offers.Wanted, wanted);
                Assert.True(offers.Count(o => o.Wanted) <= 1, where);
                // An offer's Order must equal its place in the list: 0 for the first, 1 for the
                // second, with no gaps.
                for (var i = 0; i < offers.Count; i++) Assert.Equal(i, offers[i].Order);
                // If no offer qualifies, this yields a default offer whose Cue is null, and the
                // condition below tests for that. Offers for grown-ups and the crane's drop do not
                // count as a missed step.
                var firstCued = offers.FirstOrDefault(o => o.Cue is not null && !o.ForGrownUps && o.Thing != OfferThing.Drop);
                if (wanted is null && !offers.TruckUnderWay && firstCued.Cue is not null && !offers.Any(o => o.ForGrownUps))
                    Assert.Fail($"{firstCued.Thing} has a cue but nothing is wanted, {where}");
                // Once the scene has started: its start hooks may still hide what was built.
                var offered = string.Join("|", offers.Select(o => o.Thing + "/" + o.Target?.Name));
                // The probe runs only when the set of offers differs from the previous frame's,
                // since the text built above joins each thing with its target's name. A held
                // pointer and the first frame are left out too.
                if (offered != lastOffered && !input.PointerHeld && !g.SceneStartPending && frame > 0) CanBePressed(g, offers, where);
                lastOffered = offered;
                // Plays for 9 s, then rests for 9 s, so that both the bot's moments and the nudge's come round.
                if (frame++ / 450 % 2 == 0) bot.Drive(g, input);
                else
                {
                    // Lifts the finger for the rest, so that nothing stays pressed or carried
                    // while the bot is idle. At 450 frames a stretch, frames 0 to 449 play, 450 to
                    // 899 rest, and 900 plays again.
                    input.PointerHeld = false;
                    bot.Reset();
                }
            };
            // The starting scene is itself in ScenesLoaded, so a count above 1 means that another
            // has followed; a requested scene counts as the end too.
            h.RunUntil(() => h.ScenesLoaded.Count > 1 || h.Host.RequestedScene is not null, 150, $"the end of scene {scene}");
        }
    }

    /// <summary>
    /// Matches each offer to the probe's targets by name and by whether it lies on the canvas, so a
    /// world object cannot stand in for a button of the same name.
    /// </summary>
    private static void CanBePressed(GameHost g, OfferQuery offers, string where)
    {
        var targets = TouchProbe.Targets(g);
        foreach (var o in offers)
        {
            // The ad card's close offer has no target entity, so reading its name below would
            // throw.
            if (o.Thing == OfferThing.CloseAd) continue;
            Assert.True(targets.Any(t => t.Name == o.Target!.Name && t.OnCanvas == o.OnCanvas),
                $"{o.Thing} ({o.Target!.Name}) is offered but no press reaches it, {where}; pressable: {string.Join(", ", targets)}");
        }
    }

    [Fact]
    public void An_ad_card_that_is_open_is_all_there_is_to_do()
    {
        var store = new MemorySettingsStore();
        store.SetInt("InitailScene", 1);
        // The host is started directly because the Later helper has no way to pass an ad service.
        var h = TestGame.Start(SceneIndex.Wash, store, 0, new OfflineAds(_ => { }));
        h.RunUntil(() => h.Host.Ads.InterstitialOpen, 5, "the wash's ad card");
        var offers = Now(h);
        var close = Assert.Single(offers);
        Assert.Equal((OfferThing.CloseAd, true, (Engine.Scene.Entity?)null), (close.Thing, close.OnCanvas, close.Target));
        // With no entity to point at, the offer must carry the centre of the card's close button
        // itself, with a depth of 0.
        Assert.Equal(new Vector3(h.Host.Ads.InterstitialClose.Centre, 0), close.At);
        Assert.Null(offers.Wanted);
    }
}
