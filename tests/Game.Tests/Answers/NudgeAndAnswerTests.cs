/*
 * Runs whole scenes without a window and checks when an idle player is nudged, which cue is given,
 * and which sounds and sparkles answer a press. The nudge tests start a scene, advance the clock
 * and read the list of nudges given, each with its time and cue. Their timings rest on a wait of 8
 * s that starts when the truck becomes ready and starts again at a press. The cue tests hold the
 * names in the code against cues.tsv and the recordings.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Answers;
using Game.Flow;
using Game.MiniGames;
using Game.Offers;
using Game.Tests.MiniGames;
using Game.Tests.Support;

namespace Game.Tests.Answers;

public class NudgeAndAnswerTests
{
    /// <summary>
    /// The nudge sits on the same entity as the touch answers, so it is reached through that
    /// object's name.
    /// </summary>
    private static StuckNudge Nudge(HeadlessHost h) => h.Get(TouchAnswers.ObjectName).Require<StuckNudge>();

    private static bool TruckBusy(HeadlessHost h) =>
        h.Host.Entities.Any(e => e.ActiveInHierarchy && OfferQuery.IsTruck(e) && h.Host.Tweens.IsTweening(e));

    [Fact]
    public void Left_alone_the_lifter_is_nudged_8_s_after_it_waits_then_every_8_s_and_never_while_it_drives_or_works()
    {
        var h = TestGame.Start(SceneIndex.LifterWork, truck: 0);
        var truck = h.Get("Truck").Require<BoxCollider>();
        var busyAtNudge = new List<double>();
        // Fetched once and then watched: the test relies on this list growing as nudges are given.
        var nudges = Nudge(h).Given;
        var seen = 0;
        // Steps one frame at a time so that the truck is examined in the frame a new nudge
        // appears. The count in seen carries over from one call to the next.
        void Run(double seconds)
        {
            var end = h.Time + seconds;
            while (h.Time < end)
            {
                h.Step();
                if (nudges.Count == seen) continue;
                seen = nudges.Count;
                if (TruckBusy(h) || !truck.IsLive) busyAtNudge.Add(h.Time);
            }
        }

        // With the truck ready at 3.02 s, nudges fall due at about 11.02, 19.02 and 27.02 s; a
        // fourth would come at 35.02 s, so 28 s holds exactly three.
        Run(28);
        // The drive in ends at 3.02 s (seen by the nudge a frame later); the truck then waits for its tap.
        Assert.Equal(3, nudges.Count);
        Assert.InRange(nudges[0].Time, 3.02 + 8, 3.02 + 8 + 0.021);
        Assert.Equal(8, nudges[1].Time - nudges[0].Time, 3);
        Assert.Equal(8, nudges[2].Time - nudges[1].Time, 3);
        Assert.All(nudges, n => Assert.Equal(NudgeCues.TapTruck, n.What.Cue));
        Assert.Equal(3, h.Audio.Played.Count(p => p.Source == "NudgeVoice" && p.Clip == NudgeCues.TapTruck));

        // A tap starts a lift: nothing is wanted until the box is down again, and the wait starts afresh then.
        h.TapOn("Truck");
        var tapped = h.Time;
        h.RunUntil(() => truck.IsLive, 10, "the box back down");
        var readyAgain = h.Time;
        Run(20);
        Assert.Empty(busyAtNudge);
        var after = nudges.Where(n => n.Time > tapped).Select(n => n.Time).ToList();
        Assert.NotEmpty(after);
        // A nudge given during the lift would precede readyAgain, make this difference negative
        // and fail the range.
        Assert.InRange(after[0] - readyAgain, 8 - 0.03, 8 + 0.3);
        // Starts from the first pair of all, so the gap across the tap is checked as well.
        for (var i = 1; i < nudges.Count; i++) Assert.True(nudges[i].Time - nudges[i - 1].Time >= 8 - 1e-6, "two nudges less than 8 s apart");
    }

    /// <summary>
    /// Each work truck, tapped only after it has waited 12 s each time: every nudge comes while the truck waits for a
    /// tap (its box on, not driving), 8 s or more after it became ready and after the last press, and 8 s or more
    /// after the nudge before; none during a drive or a work pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Work.WorkKit.Names), MemberType = typeof(Work.WorkKit))]
    public void A_work_truck_is_nudged_only_while_it_waits_for_a_tap(string name)
    {
        var t = Work.WorkKit.Truck(name);
        var h = TestGame.Start(t.Scene, truck: t.Truck);
        var truck = Work.WorkKit.TruckOf(h).Require<BoxCollider>();
        var nudges = Nudge(h).Given;
        // NaN means the truck is not ready now; otherwise this is the time of the first frame of
        // the present wait.
        double readySince = double.NaN, lastPress = 0;
        var seen = 0;
        var taps = 0;
        // The 200 s limit ends the loop if the truck stops becoming ready; the count of taps after
        // it then fails.
        while (taps < t.Taps && h.Time < 200)
        {
            h.Step();
            var ready = truck.IsLive && !TruckBusy(h);
            // A single busy frame cancels the wait, so readySince measures unbroken readiness
            // only.
            if (!ready) readySince = double.NaN;
            else if (double.IsNaN(readySince)) readySince = h.Time;
            if (nudges.Count > seen)
            {
                seen = nudges.Count;
                var at = nudges[^1].Time;
                Assert.True(ready, $"{name}: a nudge at {at:0.00} s while the truck drives or works");
                Assert.Equal(NudgeCues.TapTruck, nudges[^1].What.Cue);
                // Readiness is noticed only once per step, hence the slack of 0.025 s.
                Assert.True(at - readySince >= 8 - 0.025, $"{name}: a nudge {at - readySince:0.00} s after the truck became ready");
                Assert.True(at - lastPress >= 8 - 1e-6, $"{name}: a nudge {at - lastPress:0.00} s after the last press");
                if (seen > 1) Assert.True(at - nudges[^2].Time >= 8 - 1e-6, $"{name}: two nudges {at - nudges[^2].Time:0.00} s apart");
            }
            // 12 s lies between the first nudge of a wait, at 8 s, and a second at 16 s, so each
            // wait has room for one nudge before the tap.
            if (ready && h.Time - readySince >= 12)
            {
                h.TapOn(Work.WorkKit.TruckOf(h).Name);
                lastPress = h.Time;
                taps++;
            }
        }
        Assert.Equal(t.Taps, taps);
        Assert.True(nudges.Count >= t.Taps, $"{name}: {nudges.Count} nudges for {t.Taps} waits of 12 s");
    }

    [Fact]
    public void A_press_puts_the_nudge_off_for_another_8_s()
    {
        var h = TestGame.Start(SceneIndex.LifterWork, truck: 0);
        // The first nudge would come at about 11 s, so a press at 10 s falls just before it. The
        // next is then due at about 18 s and the one after at 26 s, which leaves a single nudge
        // when the run ends near 19 s.
        h.RunFor(10);
        h.Tap(new Vector2(6.5f, -4.2f)); // away from the truck
        var pressed = h.Time;
        h.RunFor(9);
        var first = Assert.Single(Nudge(h).Given);
        Assert.InRange(first.Time - pressed, 8 - 0.05, 8 + 0.3);
    }

    /// <summary>Every scene of every truck, left alone, nudges with a cue that is in the table and recorded; the first launch's consent panel is for grown-ups and never prompted.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_scene_left_alone_shows_the_gesture_and_says_a_recorded_cue(int truck)
    {
        var table = CueTable();
        var audio = HeadlessHost.FindAssets("audio")!;
        foreach (var scene in TouchProbe.ScenesOf(truck))
        {
            var store = new MemorySettingsStore();
            // Without this key the menu opens with the consent panel, which brings no nudge, and
            // the wait below would run out. The key must keep this spelling.
            store.SetInt("InitailScene", 1);
            var h = TestGame.Start(scene, store, truck);
            h.RunUntil(() => Nudge(h).Given.Count > 0, 30, $"a nudge in scene {scene} for truck {truck}");
            var (_, what) = Nudge(h).Given[0];
            Assert.True(table.ContainsKey(what.Cue), $"cue '{what.Cue}' of scene {scene} is not in cues.tsv");
            Assert.True(File.Exists(Path.Combine(audio, what.Cue + ".wav")), $"cue '{what.Cue}' of scene {scene} has no recording");
            Assert.True(h.Get("NudgeHand").ActiveInHierarchy, $"no hand shows the gesture in scene {scene}");
        }
    }

    [Fact]
    public void A_later_launch_asks_for_play_not_the_menu_truck_and_asks_nothing_while_the_parents_corner_is_open()
    {
        var store = new MemorySettingsStore();
        store.SetInt("InitailScene", 1);
        var h = TestGame.Start(SceneIndex.MainMenu, store);
        h.RunUntil(() => Nudge(h).Given.Count > 0, 30, "a nudge in the menu");
        Assert.All(Nudge(h).Given, n => Assert.Equal(NudgeCues.PressPlay, n.What.Cue));

        var corner = h.Get("ParentsCornerControl").Require<Game.Parents.ParentsCorner>();
        corner.Open();
        // Counted after the corner opens, so earlier nudges do not matter; the 20 s that follow
        // would hold two waits of 8 s.
        var given = Nudge(h).Given.Count;
        h.RunFor(20);
        Assert.Equal(given, Nudge(h).Given.Count);
        Assert.False(h.FindAny("NudgeHand")!.ActiveInHierarchy);
        // The corner shields the menu like a grown-ups' dialog: only its close button is offered (to the focus too).
        Assert.Equal([OfferThing.CloseCorner], new OfferQuery(h.Host).Now().Select(o => o.Thing));
    }

    [Fact]
    public void The_consent_panel_of_a_first_launch_is_never_prompted()
    {
        // No settings store is passed here, unlike in the later-launch test, and the panel's
        // presence is checked first so that the empty list means something.
        var h = TestGame.Start(SceneIndex.MainMenu);
        Assert.NotNull(h.Host.Find("Policy"));
        h.RunFor(30);
        Assert.Empty(Nudge(h).Given);
    }

    [Fact]
    public void The_cue_table_and_the_game_name_the_same_cues_and_each_is_recorded()
    {
        var table = CueTable();
        // Both sides are sorted the same way, so the order of the table is free, but a cue missing
        // from either side fails.
        Assert.Equal(NudgeCues.All.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        var audio = HeadlessHost.FindAssets("audio")!;
        Assert.All(table.Keys, k => Assert.True(File.Exists(Path.Combine(audio, k + ".wav")), $"{k}.wav is missing: run tools/make-voices.sh cues"));
    }

    /// <summary>
    /// Maps the first tab-separated column to the second, skipping empty lines and those starting
    /// with #. A repeated cue or a line without a tab throws, so a malformed table fails the tests
    /// that read it.
    /// </summary>
    private static Dictionary<string, string> CueTable() =>
        File.ReadAllLines(Path.Combine(HeadlessHost.FindAssets("audio")!, "cues.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public void A_press_on_nothing_twinkles_there_but_a_press_on_a_waiting_truck_honks_instead()
    {
        var h = TestGame.Start(SceneIndex.LifterWork, truck: 0);
        h.RunUntil(() => h.Get("Truck").Require<BoxCollider>().IsLive, 4, "the arrival");
        var sparkle = h.Get("AnswerSparkle").Require<Engine.Graphics.ParticleEmitter>();

        h.Tap(new Vector2(6.5f, -4.2f));
        Assert.Equal(1, h.Audio.CountOf("AnswerTwinkle"));
        Assert.Equal(1, sparkle.PlayCount);
        Assert.Equal(6.5f, sparkle.Entity.Position.X, 3);

        h.TapOn("Truck");
        // The counts add up over the whole run, so a twinkle count still at 1 shows that the tap
        // on the truck added none.
        Assert.Equal(1, h.Audio.CountOf("AnswerTwinkle"));
        Assert.Equal(1, h.Audio.CountOf("AnswerHonk"));
    }

    [Fact]
    public void The_car_revs_as_a_pedal_goes_down_purrs_while_it_rolls_bumps_on_a_kerb_and_chimes_in_its_bay()
    {
        var h = TestGame.Start(SceneIndex.ParkingGame, truck: 4);
        var car = h.Get("Car").Require<CarSteering>();
        h.Press(MiniGameKit.WorldOfUi(h, "Down"));
        Assert.Contains(h.Audio.Played, p => p.Source == "Car" && p.Clip == "Rev");
        // The pedal stays down until the first bump, so the engine sound checked next must have
        // started during the roll.
        h.RunUntil(() => car.Bumps > 0, 5, "the car backing into the kerb");
        Assert.Contains(h.Audio.Played, p => p.Source == "Car" && p.Clip == "CarEngine");
        Assert.Contains(h.Audio.Played, p => p.Source == "Car" && p.Clip == "Bump");
        h.Release();
        h.RunFor(1);
        // One second after the release no looping sound may still be playing on the car.
        Assert.DoesNotContain(h.Host.Find("Car")!.Components.OfType<Engine.Audio.SoundSource>(), s => s.Loop && s.IsPlaying);

        h.Press(MiniGameKit.WorldOfUi(h, "Up"));
        h.RunUntil(() => h.Audio.Played.Any(p => p.Clip == "Chime"), 15, "the car in its bay");
        // Bumps is a running total: still 1 means the drive forward into the bay hit no kerb.
        Assert.Equal(1, car.Bumps);
    }
}
