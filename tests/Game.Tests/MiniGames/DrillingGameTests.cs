/*
 * Plays the drilling scene without a window and checks its timetable: the arrival, three holes
 * drilled by taps, the drive off, the flowers and the Next button. Ready combines the game's
 * private stop flag with the truck's collider to tell when a tap will count, and TapWhenReady
 * waits for that before pressing. The time it returns is the zero point from which later sounds,
 * animations and moves are measured. The order matters, because a new tap counts once the truck
 * has reached its next spot, about 6 s after the last one.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.MiniGames;
using Game.Tests.Support;
using static Game.Tests.MiniGames.MiniGameKit;

namespace Game.Tests.MiniGames;

public class DrillingGameTests
{
    /// <summary>
    /// Where the truck must stand when a tap is accepted, in drilling order; index i here goes with
    /// game.Mud[i] and game.Holes[i].
    /// </summary>
    private static readonly Vector2[] Spots = [new(-3.1f, 0.75f), new(-0.9f, 0.75f), new(1.3f, 0.75f)];

    private static MiniGame3 Game(HeadlessHost h) => The<MiniGame3>(h);
    private static bool Ready(HeadlessHost h) => !Field<bool>(Game(h), "stop") && Game(h).truck.Require<BoxCollider>().IsLive;

    private static Vector2 TruckMiddle(HeadlessHost h)
    {
        // The collider's offset is local to the truck, so it goes through the truck's transform to
        // give a world point that stays on the truck while it drives.
        var t = Game(h).truck;
        var p = t.TransformPoint(new Vector3(t.Require<BoxCollider>().Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    private static double TapWhenReady(HeadlessHost h)
    {
        h.RunUntil(() => Ready(h), 20, "the drilling truck to be ready");
        h.Press(TruckMiddle(h));
        // Read after the press and before the release, so offsets such as tap + 1.1 count from the
        // finger going down.
        var at = h.Time;
        h.Release();
        return at;
    }

    [Fact]
    public void Three_taps_drill_three_holes_with_their_mud_then_the_truck_leaves_and_Next_goes_to_the_wash()
    {
        var h = TestGame.Start(6);
        var game = Game(h);
        var truck = game.truck;
        Assert.All(game.Mud, m => Assert.False(m.Require<Animator>().Enabled));
        var arrived = When(h, () => Ready(h), 4, "the arrival");
        Near(3, arrived);
        // A baseline for the end of the test: drilling, moving on and leaving must add no sound
        // from a source whose name starts with "Truck".
        var truckSoundsAfterArrival = h.Audio.Played.Count(p => p.Source.StartsWith("Truck", StringComparison.Ordinal));

        for (var i = 0; i < 3; i++)
        {
            // TapWhenReady would wait as well, but the marker has to be compared with the truck
            // before the tap sends it away to (6, 6).
            h.RunUntil(() => Ready(h), 4, "the truck to be ready");
            Near(At(truck), At(h.Get("Indication")));
            var tap = TapWhenReady(h);
            Near(Spots[i], At(truck));
            Assert.Equal(new Vector3(6, 6, 0), h.Get("Indication").Position);
            Assert.Equal("Truck2WorkingAnimation", truck.Require<Animator>().CurrentState);

            RunTo(h, tap + 1.1);
            Assert.True(game.Mud[i].Require<Animator>().Enabled);
            Assert.True(game.Holes[i].GetChild(0).Require<ParticleEmitter>().IsPlaying);
            // Passing the tap time leaves out the sounds of earlier holes, so the count is still 1
            // in the third round.
            Assert.Equal(1, Played(h, "Drilling", tap));
            // The holes not yet reached must keep their mud still; in the first round that is
            // Mud[1] and Mud[2].
            Assert.All(game.Mud.Skip(i + 1), m => Assert.False(m.Require<Animator>().Enabled));

            RunTo(h, tap + 2.62);
            Assert.Equal(Vector3.One, game.Holes[i].LocalScale);
            Assert.False(game.Holes[i].GetChild(0).Require<ParticleEmitter>().IsPlaying);
            Assert.False(h.Get("Drilling").Require<Engine.Audio.SoundSource>().IsPlaying);

            if (i < 2)
            {
                // The clock stands at about tap + 2.62 here, so readiness at tap + 6 is some 3.4 s
                // off and fits the 4 s limit.
                Near(tap + 6, When(h, () => Ready(h), 4, "the next spot"), 0.03);
                Assert.Equal("Truck2AnimationIdle", truck.Require<Animator>().CurrentState);
            }
            else
            {
                // The third hole is the last: 3 s after the tap the truck sets off with the celebration.
                Assert.Equal(0, Bursts(h, "StarP"));
                Near(tap + 3, When(h, () => Bursts(h, "StarP") == 1, 1, "the celebration"));
                Assert.Equal(1, Played(h, "greet1"));
                Near(tap + 6, When(h, () => game.NextBtn.ActiveSelf, 4, "Next"));
                Near(new Vector2(6.59f, 0.75f), At(truck));
            }
        }
        Assert.Equal(truckSoundsAfterArrival, h.Audio.Played.Count(p => p.Source.StartsWith("Truck", StringComparison.Ordinal)));

        // The truck has left: a press where it stands does nothing.
        h.Press(TruckMiddle(h));
        h.Release();
        Assert.True(Field<bool>(game, "stop"));
        Assert.False(truck.Require<BoxCollider>().Enabled);

        h.Click("NextBtn");
        Assert.Equal(13, h.ScenesLoaded[^1]);
    }

    [Fact]
    public void Taps_while_the_truck_drives_or_drills_start_nothing_and_a_held_finger_drills_on_as_soon_as_it_is_ready()
    {
        var h = TestGame.Start(6);
        var game = Game(h);
        var accepted = new List<double>();
        var wasStopped = false;

        // Tapping every 0.1 s from the very start, the arrival drive included.
        while (!game.NextBtn.ActiveSelf && h.Time < 30)
        {
            // Time is turned into whole 0.02 s frames to avoid float drift: at 0.30 s the frame is
            // 15, a multiple of 5, so a press falls due, and the next pass releases it.
            var frame = (int)Math.Round(h.Time / 0.02);
            if (h.PointerHeld) h.Release();
            else if (frame % 5 == 0) h.Press(TruckMiddle(h));
            else h.Step();
            var stopped = Field<bool>(game, "stop");
            // Counts the change of stop from false to true, so one drilling is noted once however
            // many taps land during it.
            if (stopped && !wasStopped) accepted.Add(h.Time);
            wasStopped = stopped;
        }
        Assert.Equal(3, accepted.Count);
        // The truck is ready at 3 s, but taps come on a 0.1 s grid, so the accepted one may be
        // slightly late; the gaps of 6 s below get the same allowance.
        Assert.InRange(accepted[0], 3, 3.15);
        Assert.InRange(accepted[1] - accepted[0], 5.99, 6.1);
        Assert.InRange(accepted[2] - accepted[1], 5.99, 6.1);
        Assert.Equal(3, Played(h, "Drilling"));

        // A finger held on the truck from before the arrival, following it, drills each hole the moment the
        // truck is ready: 3 s, 9 s and 15 s after the start.
        h = TestGame.Start(6);
        game = Game(h);
        h.Press(TruckMiddle(h));
        var drills = new List<double>();
        while (!game.NextBtn.ActiveSelf && h.Time < 25)
        {
            // The finger must be moved along with the truck, or the truck would drive out from
            // under it.
            h.PointTo(TruckMiddle(h));
            h.Step();
            if (Played(h, "Drilling") > drills.Count) drills.Add(h.Time);
        }
        Assert.Equal(3, drills.Count);
        // The drilling sound follows 1.1 s after the start of a drilling, which gives 4.1, 10.1
        // and 16.1 s.
        for (var i = 0; i < 3; i++) Near(3 + 6 * i + 1.1, drills[i], 0.1);
    }

    [Fact]
    public void After_the_third_hole_a_sunflower_springs_up_out_of_each_hole_once_the_truck_has_rolled_clear_of_it()
    {
        var h = TestGame.Start(6);
        var game = Game(h);
        var flowers = Enumerable.Range(1, 3).Select(i => h.Get("Bloom" + i).FindChild("Flower")!).ToArray();
        // Zero means the flower has not risen yet; the first time it has any size is stored here.
        var rises = new double[3];
        for (var i = 0; i < 3; i++) TapWhenReady(h);
        while (!game.NextBtn.ActiveSelf)
        {
            h.Step();
            Assert.True(h.Time < 30, "the drilling game never finished");
            for (var i = 0; i < 3; i++)
            {
                if (rises[i] > 0 || flowers[i].LocalScale == Vector3.Zero) continue;
                rises[i] = h.Time;
                // Nothing comes up before the work is done, and never under the truck.
                Assert.Equal(1, Bursts(h, "StarP"));
                // TruckBack is added to the truck's x to get its rear edge, which must lie to the
                // right of the flower for the hole to be clear.
                var truckBack = game.truck.Position.X + DrillingGameSceneBuilder.TruckBack;
                Assert.True(truckBack > flowers[i].Position.X, $"flower {i + 1} came up at x {flowers[i].Position.X} under the truck, whose back is at {truckBack}");
                // The count includes this flower's own sound, so it also proves the order: flower
                // 2 must appear as the second sound.
                Assert.Equal(i + 1, Played(h, "Blooms"));
            }
        }
        Assert.All(rises, r => Assert.True(r > 0, "a hole stayed bare"));
        Assert.Equal(rises.Order(), rises);
        // Leaves the last flower time to finish growing, since its rise was noted at its first
        // visible size.
        h.RunFor(1);
        Assert.All(flowers, f => Assert.Equal(Vector3.One, f.LocalScale));
        Assert.All(flowers, f => Assert.Equal(1, f.Parent!.FindChild("Burst")!.Require<ParticleEmitter>().PlayCount));
        Assert.All(h.Audio.Played.Where(p => p.Source == "Blooms"), p => Assert.Equal("Sprout", p.Clip));
    }
}
