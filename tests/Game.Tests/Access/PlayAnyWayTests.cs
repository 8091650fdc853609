/*
 * Exercises the ways to play without a held press: taps that carry parts, keep pedals down, lean
 * the claw's lever and steer the catch truck, and a focus moved by keys, a single switch or a
 * gamepad. The tests start a real scene in a headless host, send input through it, let game time
 * run and then read the outcome from entities, sounds, settings and the PlayAnyWay assistant.
 * OfferQuery supplies the points to touch, so a scene must have run until its offers exist before
 * Grip can be used. GameManager.Instance is shared static state that some tests read for the task
 * count or the start of a game.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Persistence;
using Engine.Physics;
using Engine.Scene;
using Game.Access;
using Game.Flow;
using Game.MiniGames;
using Game.Offers;
using Game.Parents;
using Game.Tests.Support;
using Game.Workshop;

namespace Game.Tests.Access;

/// <summary>Tap to carry, the pedals, the lever and the catch truck without a held press; the focus, one switch and a gamepad.</summary>
public class PlayAnyWayTests
{
    /// <summary>
    /// Starts with the first-launch key already at 1, unlike the consent test, which starts with no
    /// store of its own and meets the consent panel.
    /// </summary>
    private static HeadlessHost Later(int scene, int truck = 0)
    {
        var store = new MemorySettingsStore();
        store.SetInt("InitailScene", 1);
        return TestGame.Start(scene, store, truck);
    }

    private static PlayAnyWay Assist(HeadlessHost h) => PlayAnyWay.Of(h.Host)!;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Waits until the wanted offer is a part, since the parts are not there to be taken from the
    /// first frame. The Target read afterwards is then a part carrying MoveAbleItems.
    /// </summary>
    private static (HeadlessHost h, Entity part, MoveAbleItems drag) AssemblyWithTopPart()
    {
        var h = Later(SceneIndex.Assembly, 0);
        var query = new OfferQuery(h.Host);
        h.RunUntil(() => query.WantedNow() is { Thing: OfferThing.Part }, 10, "the parts on the shelf");
        var part = query.Wanted!.Value.Target!;
        return (h, part, part.Require<MoveAbleItems>());
    }

    /// <summary>
    /// Asks for the offers afresh, so the point is right for where the thing is now. Single throws
    /// unless exactly one current offer targets the entity, so a part that cannot be taken fails
    /// here rather than at a later tap.
    /// </summary>
    private static Vector2 Grip(Entity e) => new OfferQuery(e.Host).Now().Single(o => o.Target == e).ReachPoint()!.Value;

    [Fact]
    public void A_tap_takes_a_part_up_and_a_tap_on_its_silhouette_places_it_through_the_parts_own_press_carry_and_snap()
    {
        var (h, part, drag) = AssemblyWithTopPart();
        var silhouette = drag.PositionToMoveObjectSecond!;
        // Read before the tap, because being held raises the sorting order by HeldSortingBoost.
        var order = part.Require<Sprite>().SortingOrder;

        h.Tap(Grip(part));
        h.Step(5);
        // Taken up by its own press, and still held: the silhouette is dark, the part above everything, no release.
        Assert.Equal(part, Assist(h).Chosen);
        Assert.Equal(MoveAbleItems.HeldSilhouette, silhouette.Require<Sprite>().Color);
        Assert.Equal(order + DragAndPlace.HeldSortingBoost, part.Require<Sprite>().SortingOrder);
        Assert.Equal(1, h.Audio.CountOf("Click"));
        Assert.Equal(0, h.Audio.CountOf("Click2"));
        Assert.NotNull(Assist(h).ChosenGoal);

        h.Tap(Flat(silhouette.Position));
        h.RunFor(1);
        Assert.True(part.IsDestroyed, "the part was not placed on its silhouette");
        Assert.Equal(1, GameManager.Instance.TaskCounter);
        Assert.Equal(Color.White, silhouette.Require<Sprite>().Color);
        // Click is the sound of taking up and Click2 that of being put back, so a placed part has
        // one of the first and none of the second.
        Assert.Equal((1, 0), (h.Audio.CountOf("Click"), h.Audio.CountOf("Click2")));
        Assert.Null(Assist(h).Chosen);
    }

    [Theory]
    [InlineData("anywhere else")]
    [InlineData("the part itself")]
    public void A_tap_that_is_not_on_the_goal_puts_the_part_back_through_its_release(string where)
    {
        var (h, part, drag) = AssemblyWithTopPart();
        // The resting place before the part is touched; after a refused tap the part must be back
        // at exactly this position.
        var rest = part.Position;
        h.Tap(Grip(part));
        h.Step(3);

        // Neither point counts as the goal: one is the middle of the held part, the other a spot
        // away from its silhouette.
        h.Tap(where == "the part itself" ? part.Require<BoxCollider>().Bounds.Centre : new Vector2(3.5f, -4.2f));
        h.RunFor(1);
        Assert.Null(Assist(h).Chosen);
        Assert.Equal(1, h.Audio.CountOf("Click2"));
        Assert.Equal(MoveAbleItems.WaitingSilhouette, drag.PositionToMoveObjectSecond!.Require<Sprite>().Color);
        Assert.Equal(rest, part.Position);
        Assert.Equal(0, GameManager.Instance.TaskCounter);
        // The part must be free to be taken up again, not merely back in its place.
        Assert.True(drag.AllowToDrag);
    }

    [Fact]
    public void Dragging_still_carries_a_part_as_it_always_did_and_a_long_press_still_puts_it_back()
    {
        var (h, part, drag) = AssemblyWithTopPart();
        // A press held still for half a second is no tap: let go, the part goes back.
        h.Press(Grip(part));
        // The finger does not move, so only the length of the press tells this from a tap.
        h.RunFor(0.5);
        h.Release();
        h.RunFor(0.6);
        Assert.Null(Assist(h).Chosen);
        Assert.Equal(1, h.Audio.CountOf("Click2"));

        var grip = Grip(part);
        h.Press(grip);
        // The finger holds the part off its own position, so the same offset is added to the goal.
        // Gripped 0.2 to the right of its position, the part lands on the silhouette only if the
        // finger ends 0.2 to the right of it.
        h.DragTo(Flat(drag.PositionToMoveObjectSecond!.Position) + (grip - Flat(part.Position)), 0.4);
        h.Release();
        h.RunFor(0.5);
        Assert.True(part.IsDestroyed);
        Assert.Equal(1, GameManager.Instance.TaskCounter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_keeps_the_forward_pedal_down_until_the_next_tap(bool tapAgain)
    {
        var h = Later(SceneIndex.ParkingGame, 4);
        h.RunFor(0.5);
        var car = h.Get("Car");
        var start = car.Position;
        h.Tap(Game.Tests.MiniGames.MiniGameKit.WorldOfUi(h, "Up"));
        h.RunFor(1.5);
        // The tap itself is long over by now, so half a unit of travel shows that the pedal is
        // still down.
        Assert.True(car.Position.Y > start.Y + 0.5f, "the car did not drive on after a tap on the forward pedal");
        // The tap's own press is held on: the pedal never came up, so the engine revved once.
        Assert.Equal(1, h.Audio.Played.Count(p => p.Clip == "Rev"));
        if (tapAgain)
        {
            h.Tap(Game.Tests.MiniGames.MiniGameKit.WorldOfUi(h, "Up"));
            h.RunFor(1);
            // Taken a second after the tap that lifts the pedal, which gives the car time to roll
            // out; only movement after that counts.
            var stopped = car.Position;
            h.RunFor(1);
            Assert.True(Vector3.Distance(stopped, car.Position) < 0.05f, "the car rolled on after the second tap");
            // FindAny also returns an inactive object, so this says the button exists but is not
            // shown: the car stopped short of its bay.
            Assert.False(h.FindAny("NextBtn")!.ActiveSelf);
        }
        else
        {
            h.RunUntil(() => h.Host.Find("NextBtn") is not null, 15, "the car in its bay");
            // The pedals went with their buttons, and the finger that kept one down with them.
            h.Step();
            Assert.Empty(Assist(h).PedalsKeptDown);
        }
    }

    [Fact]
    public void A_tap_on_a_side_of_the_claws_lever_leans_it_until_the_catcher_is_over_the_next_toy_that_way()
    {
        var h = Later(SceneIndex.ClawGame, 3);
        h.RunFor(0.5);
        var claw = Game.Tests.MiniGames.MiniGameKit.The<Scene2>(h);
        var knob = claw.Handle.Require<CircleCollider>().Bounds.Centre;
        // Looked up before the tap, since the next toy to the right depends on where the catcher
        // is and the lever is about to move it.
        var toyRight = OfferQuery.ToyAlongRail(h.Host, claw, 1, 0.06f)!.Value;

        // 0.4 to the right of the knob's centre, which asks for a lean to the right.
        h.Tap(knob + new Vector2(0.4f, 0));
        h.RunUntil(() => Assist(h).Job == HandJob.None, 10, "the lever run to end");
        // The catcher may stop up to 0.12 past the toy but only 0.01 short of it, as it arrives
        // from the left.
        Assert.InRange(claw.Catcher.Position.X, toyRight - 0.01f, toyRight + 0.12f);
        Assert.False(claw.movemnetOfHandling, "the lever was not let go");
    }

    [Fact]
    public void Taps_drive_the_chosen_catch_truck_within_its_own_limits_and_a_tap_on_it_lets_it_go()
    {
        var h = Later(SceneIndex.FallingItemsGame, 0);
        // The truck is not tapped until the game has begun, which p1 tells.
        h.RunUntil(() => GameManager.Instance.p1, 5, "the orchard's game to begin");
        var truck = h.Get("bucketfront");
        var animator = truck.Require<Animator>();
        h.Tap(Grip(truck));
        h.Step(2);
        Assert.Equal(truck, Assist(h).Chosen);
        Assert.True(animator.Enabled, "the truck's own press did not start its dance");

        // Both taps aim beyond the truck's range, so it must end at its limit and not under the
        // finger. The way back crosses the whole range and gets half a second more.
        h.Tap(new Vector2(8, 1));
        h.RunFor(2);
        Assert.Equal(Drag6.MaxX, truck.Position.X, 3);
        h.Tap(new Vector2(-8, 1));
        h.RunFor(2.5f);
        Assert.Equal(Drag6.MinX, truck.Position.X, 3);

        // The truck now stands at its left limit, so its grip is asked for again.
        h.Tap(Grip(truck));
        h.Step(2);
        Assert.Null(Assist(h).Chosen);
        Assert.False(animator.Enabled, "the truck's own release did not stop its dance");
    }

    [Fact]
    public void On_a_first_launch_the_keys_move_the_focus_over_the_consent_panels_answers_and_press_them()
    {
        var h = TestGame.Start(SceneIndex.MainMenu);
        h.RunFor(2);
        Assert.False(Assist(h).FocusShown);
        // The first Tab only brings the focus up, on the first stop; the second one moves it. The
        // list of stops must hold the two answers and nothing from the menu.
        Press(h, Key.Tab);
        Assert.Equal([OfferThing.ConsentYes, OfferThing.ConsentNo], Assist(h).Stops.Select(s => s.Offer.Thing));
        Assert.Equal(OfferThing.ConsentYes, Assist(h).Focused!.Value.Offer.Thing);
        Press(h, Key.Tab);
        Assert.Equal(OfferThing.ConsentNo, Assist(h).Focused!.Value.Offer.Thing);
        Press(h, Key.Enter);
        h.RunFor(0.5);
        // Enter has to reach the panel's own No: the refusal is read from the stored settings, not
        // from the focus.
        Assert.Equal(SettingsKeys.Refused, h.Settings.GetInt(SettingsKeys.Consent));
        // A touch hides the focus again.
        h.Tap(new Vector2(0, -4));
        Assert.False(Assist(h).FocusShown);
    }

    [Fact]
    public void Asked_whether_to_leave_the_focus_rests_on_staying()
    {
        var h = Later(SceneIndex.MainMenu);
        h.RunFor(1);
        // Back is held over several calls and then let go, which opens the exit dialog.
        for (var i = 0; i < 6; i++) h.HoldBack();
        h.ReleaseBack();
        // The exit dialog's card closes itself; then only the dialog's answers are there.
        h.RunFor(6);
        Press(h, Key.Tab);
        // A single key press shows the focus on No, so pressing Space straight after closes the
        // dialog and asks for no quit.
        Assert.Equal(OfferThing.ExitNo, Assist(h).Focused!.Value.Offer.Thing);
        Press(h, Key.Space);
        h.RunFor(0.5);
        Assert.False(h.FindAny("ExitPopBg")!.ActiveSelf);
        Assert.Equal(0, h.Platform.QuitRequests);
    }

    [Fact]
    public void One_switch_chosen_in_the_parents_corner_is_kept_and_steps_the_focus_on_at_its_pace()
    {
        // Shared by both launches below. The second one wraps it in a new ParentSettings, so the
        // choice can only arrive there through what was stored.
        var settings = new MemorySettingsStore();
        var h = Game.Tests.Parents.ParentsKit.Start(SceneIndex.MainMenu, new ParentSettings(settings, Languages.English), Flow.FlowKit.Store(("InitailScene", 1)));
        h.Step();
        h.Get("ParentsCornerControl").Require<ParentsCorner>().Open();
        h.Click("Switch_2000");
        // The step is stored in milliseconds: 2000 here is the 2 s measured below.
        Assert.Equal((1, 2000), (settings.GetInt(ParentSettings.SwitchKey), settings.GetInt(ParentSettings.SwitchStepKey)));
        Assert.Equal(ParentsCorner.Chosen, h.Get("Switch_2000").Require<Sprite>().Color);

        // The next launch reads them back; in the showroom the focus goes from stop to stop every 2 s by itself.
        var next = Game.Tests.Parents.ParentsKit.Start(SceneIndex.Selection, new ParentSettings(settings, Languages.English));
        next.RunFor(3);
        var changes = new List<double>();
        var last = Assist(next).Focused;
        for (var i = 0; i < 400; i++)
        {
            next.Step();
            // Thing and aim together tell stops apart, since two stops may offer the same kind of
            // thing. A frame without a focus is not counted, but the focus coming back after it
            // is.
            if (Assist(next).Focused is { } now && (now.Offer.Thing, now.Aim) != (last?.Offer.Thing, last?.Aim)) changes.Add(next.Time);
            last = Assist(next).Focused;
        }
        // 400 steps make 8 s, room for about four moves at 2 s; three are enough because the run
        // may start anywhere within a step.
        Assert.True(changes.Count >= 3, $"the focus moved {changes.Count} times in 8 s");
        // Only gaps between two recorded moves are compared, so the wait before the first one does
        // not matter.
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.Equal(2.0, p.Second - p.First, 2));
    }

    [Fact]
    public void A_gamepads_pad_drives_the_car_as_the_arrow_keys_do_and_its_main_button_keeps_a_pedal_down()
    {
        var h = Later(SceneIndex.ParkingGame, 4);
        h.RunFor(0.5);
        var car = h.Get("Car");
        var start = car.Position;
        h.Driver = (_, input) => input.Pad = PadButton.DPadUp;
        h.RunFor(1);
        Assert.True(car.Position.Y > start.Y + 0.5f, "the pad's up did not drive the car");
        // The pad is let go before the focus part of the test, so a pedal found down later is not
        // held by it.
        h.Driver = (_, input) => input.Pad = PadButton.None;
        h.RunFor(1);

        // The main button presses what the focus is on: the forward pedal, the wanted step, kept down.
        var frames = 0;
        // South is down for frames 0, 1 and 2 and up from then on: a short press, after which the
        // pedal must stay down without any button.
        h.Driver = (_, input) => input.Pad = frames++ < 3 ? PadButton.South : PadButton.None;
        h.RunFor(0.2);
        // Exactly one pedal may be kept down, and it must be the forward one.
        Assert.Equal("Up", Assert.Single(Assist(h).PedalsKeptDown).Entity.Name);
    }

    /// <summary>
    /// Two frames down and two up make one whole press. The frames after the release matter:
    /// without them a second Tab would run into the first and not be seen as a new press.
    /// </summary>
    private static void Press(HeadlessHost h, Key key)
    {
        h.SetKey(key, true);
        h.Step(2);
        h.SetKey(key, false);
        h.Step(2);
    }
}
