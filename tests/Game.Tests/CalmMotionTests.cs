/*
 * Runs the game headless with calm motion on and off and compares what happens. Start resets the
 * shared game state and builds a host, so both kinds of run begin alike. PlayEveryTruck lets the
 * bot play on such a host and packs its observations into a Play record, which the first test
 * compares piece by piece. The other tests step a host by hand to look at one effect each: a
 * working truck's rattle, a tapped truck's hop, and the path of the setting from the parents'
 * corner through the store to a new host.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Answers;
using Game.Autoplay;
using Game.Content;
using Game.Flow;
using Game.Offers;
using Game.Parents;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Calm motion changes what is drawn and nothing the game does: the same play has the same scenes, sounds, log
/// lines, boxes and timings frame by frame; only the particles drawn, the jitters and the answers' hops differ.
/// </summary>
public class CalmMotionTests(ITestOutputHelper output)
{
    /// <summary>
    /// GameManager is shared by the whole process, so it is reset first and the truck chosen
    /// afterwards. CalmMotion is set before the scene starts, so that the scene's first frame
    /// already runs under it.
    /// </summary>
    private static HeadlessHost Start(int scene, bool calm, int truck = 0)
    {
        GameManager.ResetProcessState();
        GameManager.Instance.ChosedColor = truck;
        var h = new HeadlessHost(GameScenes.Register, new MemorySettingsStore());
        h.Host.CalmMotion = calm;
        return h.Start(scene);
    }

    /// <summary>What the game itself knows in one frame: the scene, the clock, the tweens, and every live box.</summary>
    private static string Frame(GameHost host)
    {
        // HashCode depends on order and is seeded per process: equal hashes mean the same boxes in
        // the same order, but the number cannot be compared with one from another test run.
        var hash = new HashCode();
        foreach (var c in host.Physics.Colliders)
        {
            if (!c.IsLive) continue;
            var b = c.Bounds;
            hash.Add(c.Entity.Serial);
            hash.Add(b.Min);
            hash.Add(b.Max);
        }
        return FormattableString.Invariant($"scene {host.CurrentScene} at {host.Clock.Time:0.000} s, {host.Tweens.RunningCount} tweens, {host.Entities.Count} objects, boxes {hash.ToHashCode():x8}");
    }

    /// <summary>
    /// NextRandom is drawn once the play is over, so it differs if either run used up more random
    /// numbers. Drawn counts a part of Alive.
    /// </summary>
    private sealed record Play(List<string> Frames, List<string> Sounds, List<string> Lines, int NextRandom, long Drawn, long Alive);

    private static Play PlayEveryTruck(bool calm)
    {
        var h = Start(SceneIndex.MainMenu, calm);
        var bot = new AutoPlayer();
        var frames = new List<string>();
        long drawn = 0, alive = 0;
        h.Driver = (host, input) =>
        {
            bot.Drive(host, input);
            frames.Add(Frame(host));
            foreach (var e in host.Components.Emitters)
                foreach (ref readonly var p in e.Particles)
                {
                    if (!p.Alive) continue;
                    alive++;
                    // Look returns false for a live particle that is not to be drawn, so drawn can
                    // fall behind alive but never pass it.
                    if (e.Look(in p, out _)) drawn++;
                }
        };
        // The first load of the selection comes from the menu and each later one ends a round, so
        // six loads make five rounds.
        h.RunUntil(() => h.ScenesLoaded.Count(s => s == SceneIndex.Selection) >= 6, 3000, "five whole play-throughs");
        var sounds = h.Audio.Played.Select(p => FormattableString.Invariant($"{p.Time:0.000} {p.Source}:{p.Clip}")).ToList();
        return new Play(frames, sounds, h.Log.Lines.ToList(), h.Host.Random.Next(), drawn, alive);
    }

    [Fact]
    public void The_bot_plays_every_truck_the_same_frame_by_frame_with_calm_motion_and_fewer_particles_are_drawn()
    {
        var lively = PlayEveryTruck(calm: false);
        var calm = PlayEveryTruck(calm: true);
        output.WriteLine($"{lively.Frames.Count} frames; particles drawn: lively {lively.Drawn} of {lively.Alive}, calm {calm.Drawn} of {calm.Alive}");

        // Stops at the shorter list, so a failure names the first frame that differs before the
        // lengths are compared.
        for (var i = 0; i < Math.Min(lively.Frames.Count, calm.Frames.Count); i++)
            Assert.True(lively.Frames[i] == calm.Frames[i], $"frame {i}: lively {lively.Frames[i]}, calm {calm.Frames[i]}");
        Assert.Equal(lively.Frames.Count, calm.Frames.Count);
        Assert.Equal(lively.Sounds, calm.Sounds);
        Assert.Equal(lively.Lines, calm.Lines);
        // The same random numbers were drawn, so the next one is the same too.
        Assert.Equal(lively.NextRandom, calm.NextRandom);

        Assert.Equal(lively.Alive, calm.Alive);
        Assert.Equal(lively.Alive, lively.Drawn);
        // The margin is a twentieth of all live particles. With 1000 alive and a share of 4, 200
        // to 300 drawn would pass.
        Assert.InRange(calm.Drawn, calm.Alive / ParticleEmitter.CalmShare - calm.Alive / 20, calm.Alive / ParticleEmitter.CalmShare + calm.Alive / 20);
    }

    /// <summary>The body of a working truck: it rattles while the truck works, and holds still while calm.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_working_trucks_rattle_stays_still_while_calm_and_its_clip_keeps_its_time(bool calm)
    {
        var h = Start(SceneIndex.DrillingWork, calm, truck: 1);
        h.RunFor(1);
        var truck = h.Host.Entities.First(e => e.ActiveInHierarchy && OfferQuery.IsTruck(e));
        var body = Trucks.FindPiece(truck, Trucks.Model(1).BodyPiece)!;
        // The resting place is read before the clip starts, since every offset below is measured
        // from it.
        var rest = body.LocalPosition;
        var animator = truck.Require<Animator>();
        animator.Play(Trucks.Working(1));
        var xs = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            h.Step();
            xs.Add(body.LocalPosition.X - rest.X);
        }
        Assert.Equal(Trucks.Working(1), animator.CurrentState);
        // With steps of 0.02 s the clip must stand at 0.6 s in both cases, so calm motion may not
        // pause or restart it.
        Assert.Equal(30 * h.StepSeconds, animator.StateTime, 3);
        // A lively body may pass through its resting place, so one clear offset is enough; a calm
        // one must hold still in every sample.
        if (calm) Assert.All(xs, x => Assert.Equal(0, x, 5));
        else Assert.Contains(xs, x => MathF.Abs(x) > 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tapped_truck_hops_only_while_lively_and_honks_either_way(bool calm)
    {
        var h = Start(SceneIndex.DrillingWork, calm, truck: 1);
        Engine.Scene.Entity? truck = null;
        // The predicate also assigns truck, so the entity that ended the wait is the one pressed.
        // A solid, live box is what marks it as ready for a tap.
        h.RunUntil(() => (truck = h.Host.Entities.FirstOrDefault(e => e.ActiveInHierarchy && OfferQuery.IsTruck(e)
            && e.Get<BoxCollider>() is { IsLive: true, IsTrigger: false })) is not null, 12, "a truck waiting for its tap");
        var honks = h.Audio.Played.Count(p => p.Source == "AnswerHonk");
        h.Press(HeadlessHost.WorldPointOf(truck!));
        var hopped = false;
        for (var i = 0; i < 10; i++)
        {
            // Read before each step and kept once true, so a hop that ends within the ten frames
            // still counts.
            hopped |= truck!.HasLook;
            h.Step();
        }
        h.Release();
        Assert.Equal(honks + 1, h.Audio.Played.Count(p => p.Source == "AnswerHonk"));
        Assert.Equal(!calm, hopped);
    }

    [Fact]
    public void The_corner_saves_calm_motion_shows_it_chosen_and_a_new_game_starts_with_it()
    {
        var store = new MemorySettingsStore();
        var h = Start(SceneIndex.MainMenu, calm: false);
        var settings = new ParentSettings(store, Languages.English);
        GrownUps.Give(h.Host, settings);
        h.Step();
        var corner = h.Get("ParentsCornerControl").Require<ParentsCorner>();
        corner.Open();
        Assert.Equal(ParentsCorner.Chosen, corner.LivelyChip.Require<Sprite>().Color);

        corner.ChooseCalm(true);
        Assert.True(h.Host.CalmMotion);
        Assert.Equal(1, store.GetInt(ParentSettings.CalmKey));
        Assert.Equal(ParentsCorner.Chosen, corner.CalmChip.Require<Sprite>().Color);
        Assert.Equal(ParentsCorner.NotChosen, corner.LivelyChip.Require<Sprite>().Color);

        // This host has an empty store of its own, so calm motion can only reach it through the
        // settings read from the shared store. Give alone must apply it, as no scene is started.
        var next = new HeadlessHost(GameScenes.Register, new MemorySettingsStore());
        GrownUps.Give(next.Host, new ParentSettings(store, Languages.English));
        Assert.True(next.Host.CalmMotion);

        // Going back must change both the running host and the stored number, or the next game
        // would still start calm.
        corner.ChooseCalm(false);
        Assert.False(h.Host.CalmMotion);
        Assert.Equal(0, store.GetInt(ParentSettings.CalmKey));
    }
}
