/*
 * Plays scene 10, the road-paving game: three taps on the mixer (truck) pour patches, then three
 * on the bulldozer (truck2) smooth pairs of concrete. Working tells which truck takes the next tap
 * by its live collider, Ready adds that the game is not stopped, and TapWhenReady returns the time
 * of the press from which later effects are measured. The Taps table drives the first five taps in
 * the main test, and the sixth is handled apart because it ends the game. The other tests press at
 * wrong moments and start a fade on an already clear sprite.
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

public class PavingGameTests
{
    private static MiniGame4 Game(HeadlessHost h) => The<MiniGame4>(h);
    /// <summary>
    /// This and Counter read private fields by name, so renaming either field in MiniGame4 makes
    /// Field throw.
    /// </summary>
    private static bool Stop(HeadlessHost h) => Field<bool>(Game(h), "stop");
    private static int Counter(HeadlessHost h) => Field<int>(Game(h), "counter");
    private static float CameraX(HeadlessHost h) => h.Host.MainCamera.Entity.Position.X;
    private static float Alpha(Entity e) => e.Require<Sprite>().Color.A;

    /// <summary>The truck that takes the next tap, once its box is on.</summary>
    private static Entity? Working(HeadlessHost h)
    {
        var g = Game(h);
        // The mixer is asked first, then the bulldozer. Null means that neither collider is live,
        // as while a truck is driving in.
        if (g.truck.Require<BoxCollider>().IsLive) return g.truck;
        return g.truck2.Require<BoxCollider>().IsLive ? g.truck2 : null;
    }

    private static bool Ready(HeadlessHost h) => !Stop(h) && Working(h) is not null;

    /// <summary>
    /// The collider's offset is local to the truck, so it is turned into a world point, and it has
    /// to be computed anew for each press as the trucks move.
    /// </summary>
    private static Vector2 Middle(Entity truck)
    {
        var p = truck.TransformPoint(new Vector3(truck.Require<BoxCollider>().Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    private static double TapWhenReady(HeadlessHost h, double within = 20)
    {
        h.RunUntil(() => Ready(h), within, "a truck to be ready");
        // Working can't be null here, because Ready has just held and nothing has stepped since.
        h.Press(Middle(Working(h)!));
        var at = h.Time;
        h.Release();
        return at;
    }

    /// <summary>The first five taps: the truck that takes it, where it stands, camera x and seconds until the next tap is welcome.</summary>
    private static readonly (int Tap, bool Mixer, Vector2 At, float Camera, double ReadyAfter)[] Taps =
    [
        (1, true, new(9.76f, 0.11f), 0f, 10),
        (2, true, new(3.38f, 0.11f), -4.79f, 10),
        (3, true, new(-3.96f, 0.11f), -9.4f, 16),
        (4, false, new(-13.28f, 0.85f), -4.79f, 8),
        (5, false, new(-6.37f, 0.85f), 4.55f, 8),
    ];

    [Fact]
    public void Three_pours_and_three_smoothings_pave_the_road_while_the_camera_follows_and_Next_goes_to_the_wash()
    {
        var h = TestGame.Start(10);
        var game = Game(h);
        Assert.Equal(7.5f, CameraX(h));
        Near(3, When(h, () => Ready(h), 4, "the mixer's arrival"));
        Assert.All(game.patches, p => Assert.False(p.Require<Animator>().Enabled));

        foreach (var (tap, mixer, at, camera, readyAfter) in Taps)
        {
            h.RunUntil(() => Ready(h), 20, $"tap {tap}");
            var truck = mixer ? game.truck : game.truck2;
            // Checks the handover too: from tap 4 on, the live collider must be the bulldozer's.
            Assert.Same(truck, Working(h));
            Near(at, At(truck));
            var time = TapWhenReady(h);
            Assert.Equal(tap, Played(h, "Click"));
            var i = tap - 1;
            if (mixer)
            {
                // By 1.52 s after the tap this patch is animating and the particles are running;
                // by 3.52 s the particles have stopped. Patches of later taps must still be
                // waiting.
                RunTo(h, time + 1.52);
                Assert.True(game.patches[i].Require<Animator>().Enabled);
                Assert.All(game.patches.Skip(i + 1), p => Assert.False(p.Require<Animator>().Enabled));
                Assert.True(game.partic.Require<ParticleEmitter>().IsPlaying);
                RunTo(h, time + 3.52);
                Assert.False(game.partic.Require<ParticleEmitter>().IsPlaying);
            }
            else
            {
                // Pair tap - 4 is smoothed, from 1 s to 3.1 s after the tap.
                var pair = tap - 4;
                // The fade is over by now: the rough sprite is clear, perhaps a touch below zero,
                // and its smooth twin is opaque. Rough sprites of later pairs are untouched.
                RunTo(h, time + 3.2);
                Assert.True(Alpha(game.Concrete1[pair]) <= 0);
                Assert.Equal(1f, Alpha(game.Concrete2[pair]), 3);
                Assert.All(game.Concrete1.Skip(pair + 1), c => Assert.Equal(1f, Alpha(c)));
            }
            // The camera is checked in the very frame the next tap becomes welcome, so its pan has
            // to be finished by then.
            Near(time + readyAfter, When(h, () => Ready(h), 20, $"the truck after tap {tap}"), 0.05);
            Near(camera, CameraX(h), 1e-3);
        }
        // It reads 1 after five taps, so this field is not a running total of taps.
        Assert.Equal(1, Counter(h));
        h.RunUntil(() => Ready(h), 10, "the sixth tap");
        Assert.False(game.NextBtn.ActiveSelf);
        // Pressed by hand and not through TapWhenReady, because Next must already show between the
        // press and the release.
        h.Press(Middle(game.truck2));
        var last = h.Time;
        Assert.True(game.NextBtn.ActiveSelf);
        h.Release();
        Assert.Equal(1, Bursts(h, "StarP"));
        Assert.Equal(1, Played(h, "greet1"));
        RunTo(h, last + 6.1);
        Near(new Vector2(13.79f, 0.85f), At(game.truck2));
        Assert.True(Alpha(game.Concrete1[2]) <= 0);
        // The flag stays up and neither collider is live, so no seventh tap can be taken.
        Assert.True(Stop(h));
        Assert.Null(Working(h));

        h.Click("NextBtn");
        Assert.Equal(13, h.ScenesLoaded[^1]);
    }

    [Fact]
    public void Taps_while_a_truck_drives_pours_or_the_camera_pans_start_nothing()
    {
        var h = TestGame.Start(10);
        var game = Game(h);
        var wasStopped = false;
        var accepted = 0;
        // Guards the test itself: it must really have pressed the bulldozer past x = -19 with its
        // collider still off, or the counts below would prove less.
        var bulldozerPressedEarly = false;
        while (!game.NextBtn.ActiveSelf && h.Time < 120)
        {
            var frame = (int)Math.Round(h.Time / 0.02);
            // Both trucks are pressed in turn, the bulldozer from the moment it drives in.
            var target = frame % 10 < 5 ? game.truck : game.truck2;
            // A press is released on the next pass, and new ones come on frames divisible by 5.
            // Frames 0 and 10 go to the mixer and 5 and 15 to the bulldozer, so each is tried
            // about every 0.2 s.
            if (h.PointerHeld) h.Release();
            else if (frame % 5 == 0)
            {
                bulldozerPressedEarly |= target == game.truck2 && !target.Require<BoxCollider>().IsLive && target.Position.X > -19;
                h.Press(Middle(target));
            }
            else h.Step();
            var stopped = Stop(h);
            // Counts only the moment "stop" goes up, so one long pour or drive is one accepted
            // tap.
            if (stopped && !wasStopped) accepted++;
            wasStopped = stopped;
        }
        Assert.True(bulldozerPressedEarly);
        Assert.Equal(6, accepted);
        Assert.Equal(6, Played(h, "Click"));
        Assert.Equal(3, Played(h, "StoneCrush"));
    }

    [Fact]
    public void A_rough_stretch_that_is_already_clear_ends_its_fade_at_once_and_leaves_its_smooth_twin_alone()
    {
        var h = TestGame.Start(10);
        var game = Game(h);
        // Uses up the mixer's three taps, so the next one starts the bulldozer on pair 0.
        for (var i = 0; i < 3; i++) TapWhenReady(h);
        game.Concrete1[0].Require<Sprite>().Color = new Color(1, 1, 1, 0);
        var tap = TapWhenReady(h, 30);
        // A normal fade runs from 1 s to 3.1 s after the tap. At 1.2 s no routine may be left
        // running, which shows that this one ended as soon as it began.
        RunTo(h, tap + 1.2);
        Assert.Equal(0, h.Host.Scheduler.RunningRoutines);
        // The smooth twin is still clear, so the skipped fade did not raise it either.
        Assert.Equal(0f, Alpha(game.Concrete2[0]));
        Assert.Equal(0f, Alpha(game.Concrete1[0]));
    }
}
