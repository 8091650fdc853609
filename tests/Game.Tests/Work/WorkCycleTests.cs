/*
 * Runs the same checks over every truck in WorkKit's table, so what differs between trucks comes
 * from their WorkTruck rows and what is shared is asserted once. Most tests call Visit, which lets
 * a driver advance the game one frame at a time while a Watch notes when the truck became ready,
 * took a tap, celebrated and showed Next. The tests then compare those moments with the row's
 * times. Tests that click Next use a settings store in memory to see what is written, and the last
 * carries that store into the showroom.
 */
using System.Numerics;
using Engine.Persistence;
using Engine.UI;
using Game.Flow;
using Game.Tests.Support;
using Game.Work;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

/// <summary>The cycle every work scene follows: arrival, tap-started passes, departure, celebration and Next.</summary>
public class WorkCycleTests
{
    private static readonly Vector2 Parking = new(WorkSceneController.HintParking.X, WorkSceneController.HintParking.Y);

    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(WorkKit))]
    public void The_truck_drives_in_to_its_spot_and_only_then_takes_a_tap(string name)
    {
        var t = Truck(name);
        var h = Start(t);
        h.Step();
        Assert.Equal(1, Played(h, "TruckStart"));
        Assert.Equal(1, Played(h, "TruckMoving"));
        // The robot's row is the one that sets HumBeforeStarter, so only there is the engine hum
        // expected ahead of the starter.
        string[] engine = t.HumBeforeStarter ? ["TruckMoving", "TruckStart"] : ["TruckStart", "TruckMoving"];
        Assert.Equal(engine, h.Audio.Played.Select(p => p.Source).Where(s => s is "TruckStart" or "TruckMoving"));

        h.RunUntil(() => ColliderOn(h), 4, "the arrival");

        // A drive of 3 s that begins with the first frame, at 0.02 s.
        Near(3.02, h.Time, 0.005);
        Near(t.Arrival, At(TruckOf(h)));
        Assert.True(Ready(h));
        // The hint sits on the truck except for the bulldozer, where it stands 0.5 to the right:
        // -4.98 + 0.5 = -4.48.
        Near(t.Arrival + new Vector2(t.HintBeside, 0), new Vector2(Hint(h).X, Hint(h).Y));
        Assert.Equal(0f, Hint(h).Z);
        Assert.Equal(1, Played(h, "TruckStop"));
        Assert.False(IsPlaying(h, "TruckMoving"));
    }

    // A held finger is a press in every frame; tapping every 0.1 s presses again and again. Either way the
    // truck takes a tap only when it is ready, and takes it at once.
    [Theory]
    [MemberData(nameof(HeldOrTapped))]
    public void Taps_start_one_pass_at_a_time_and_nothing_while_the_truck_drives_works_or_leaves(string name, bool held)
    {
        var t = Truck(name);
        var h = Start(t);

        var w = Visit(h, held ? HoldOnTruck : TapAllTheTime);

        // The drive in starts with the scene's first frame, at 0.02 s.
        Assert.Equal(t.Taps, w.Accepted.Count);
        Assert.Equal(t.Taps, w.BecameReady.Count);
        Near(3.02, w.BecameReady[0], 0.005);
        for (var i = 1; i < t.Taps; i++)
            Near(t.ReadyAgain[i - 1], w.BecameReady[i] - w.Accepted[i - 1], 0.005);
        for (var i = 0; i < t.Taps; i++)
            Assert.InRange(w.Accepted[i] - w.BecameReady[i], 0.01, held ? 0.03 : 0.13);
        // A 6 s drive may end a frame late: the test clock adds its 0.02 s steps in single precision.
        Near(t.NextAfterLastTap, w.NextShown!.Value - w.Accepted[^1], 0.025);

        // And after the Next button has come, tapping on goes on starting nothing.
        var seen = GameSounds(h);
        // Drives 250 more frames, about 5 s, with the same kind of finger; GameSounds leaves out
        // the twinkles that presses on nothing set off.
        for (var i = 0; i < 250; i++) (held ? (Action<Watch>)HoldOnTruck : TapAllTheTime)(w);
        Assert.True(Stop(h));
        Assert.Equal(1, Celebrations(h));
        Assert.Equal(seen, GameSounds(h));
        Assert.Equal(t.Scene, h.Host.CurrentScene);
    }

    /// <summary>
    /// Pairs each truck with both kinds of finger, held first and then tapping.
    /// </summary>
    public static TheoryData<string, bool> HeldOrTapped()
    {
        var d = new TheoryData<string, bool>();
        foreach (var t in All)
        {
            d.Add(t.Name, true);
            d.Add(t.Name, false);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(WorkKit))]
    public void A_press_away_from_the_truck_only_moves_location(string name)
    {
        var t = Truck(name);
        var h = Start(t);
        h.RunUntil(() => Ready(h), 4, "the arrival");
        var sounds = GameSounds(h);
        // Pending calls, routines and tweens are counted as well as sounds, as a pass started by
        // mistake could still be waiting on a delay with nothing to see or hear yet.
        var calls = h.Host.Scheduler.PendingCalls;
        var routines = h.Host.Scheduler.RunningRoutines;
        var tweens = h.Host.Tweens.RunningCount;
        var truckAt = At(TruckOf(h));
        var hint = Hint(h);

        // Round the edges of the view, never over a truck.
        var away = new[] { new Vector2(6.5f, -4.2f), new Vector2(-7.2f, -4.6f), new Vector2(-7.2f, 4.1f), new Vector2(6.8f, 4.6f) };
        h.Press(away[0]);
        Near(away[0], new Vector2(Location(h).X, Location(h).Y));
        foreach (var p in away.Skip(1))
        {
            h.DragTo(p, 0.2);
            Near(p, new Vector2(Location(h).X, Location(h).Y));
            Assert.Equal(0f, Location(h).Z);
        }
        h.Release();
        // Gives a second for anything the presses might have started before the counts are
        // compared.
        h.RunFor(1);

        Assert.True(Ready(h));
        Assert.Equal(sounds, GameSounds(h));
        Assert.Equal(calls, h.Host.Scheduler.PendingCalls);
        Assert.Equal(routines, h.Host.Scheduler.RunningRoutines);
        Assert.Equal(tweens, h.Host.Tweens.RunningCount);
        Assert.Equal(truckAt, At(TruckOf(h)));
        Assert.Equal(hint, Hint(h));
        Assert.False(NextBtn(h).ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(WorkKit))]
    public void The_hint_hand_is_on_the_truck_whenever_it_is_ready_and_parked_otherwise(string name)
    {
        var t = Truck(name);
        var h = Start(t);
        var readyFrames = 0;

        // The check runs after each frame's note by the watch, so the hint must be right in the
        // very frame the truck becomes ready or stops being so.
        Visit(h, TapWhenReady(0.5), w =>
        {
            var hint = Hint(w.Host);
            if (Ready(w.Host))
            {
                readyFrames++;
                var truck = TruckOf(w.Host).Position;
                Assert.Equal(new Vector3(truck.X + t.HintBeside, truck.Y, 0), hint);
            }
            else Assert.Equal(WorkSceneController.HintParking, hint);
        });

        // Each ready state lasted the half second before its tap.
        Assert.InRange(readyFrames, t.Taps * 25, t.Taps * 27);
        Assert.Equal(Parking, new Vector2(Hint(h).X, Hint(h).Y));
    }

    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(WorkKit))]
    public void A_whole_visit_ends_with_the_celebration_and_Next_writes_its_key_and_loads_the_mini_game(string name)
    {
        var t = Truck(name);
        var store = new MemorySettingsStore();
        var h = Start(t, store);

        var w = Visit(h);

        Assert.Equal(t.Taps, w.Accepted.Count);
        // The mixer celebrates with the very tap that sends it off, so its expected delay is 0;
        // the others celebrate when Next appears.
        Near(t.CelebrationAfterLastTap, w.Celebrated!.Value - w.Accepted[^1]);
        Assert.Equal(1, Played(h, "greet1", w.Celebrated.Value));
        Near(t.Departure, At(TruckOf(h)), 0.01f);
        h.RunFor(2);
        Assert.Equal(1, Celebrations(h));
        // Finishing the work alone saves nothing; the key is written by the click on Next.
        Assert.Empty(store.Values);

        h.Click("NextBtn");

        Assert.Equal(t.NextScene, h.Host.CurrentScene);
        Assert.Equal(t.NextScene, h.ScenesLoaded[^1]);
        // The bulldozer's row has no key, so its store must stay empty even after Next.
        Assert.Equal(t.Key is null ? [] : new[] { KeyValuePair.Create(t.Key, 1) }, store.Values);

        // Another visit writes the same key again; it stays 1 and nothing else is written.
        var again = Start(t, store);
        Visit(again);
        again.Click("NextBtn");
        Assert.Equal(t.Key is null ? 0 : 2, store.Writes);
        Assert.Equal(t.Key is null ? [] : new[] { KeyValuePair.Create(t.Key, 1) }, store.Values);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Finishing_a_trucks_work_unlocks_the_next_truck_in_the_showroom(int k)
    {
        var store = new MemorySettingsStore();
        var h = TestGame.Start(SceneIndex.WorkSceneOf[k], store, truck: k);
        Visit(h);
        h.Click("NextBtn");

        var showroom = TestGame.Start(SceneIndex.Selection, store, truck: k);
        showroom.Step();
        var selection = showroom.Get("SelectionController").Require<SelectionScene>();
        var pressable = new bool[5];
        // Five clicks on the arrow go through all five trucks. Each result is filed under the
        // showroom's own counter, so it does not matter which truck is shown first.
        for (var i = 0; i < 5; i++)
        {
            showroom.Click("RightArrow");
            pressable[selection.counter] = showroom.Get("SelectionBtn").Require<Button>().Interactable;
        }

        for (var truck = 1; truck < 5; truck++)
        {
            // After truck 2, only truck 3 may be pressable and only its key may be 1. Truck 4 has
            // none after it, so none of trucks 1 to 4 is unlocked.
            Assert.Equal(truck == k + 1, pressable[truck]);
            Assert.Equal(truck == k + 1 ? 1 : 0, store.GetInt("Truck" + truck));
        }
        // The first truck can be chosen whatever the store holds, so it is checked apart from the
        // others.
        Assert.True(pressable[0]);
    }
}
