using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;

namespace Game.Tests;

public class TruckLibraryTests
{
    public static TheoryData<int, string> States()
    {
        var data = new TheoryData<int, string>();
        for (var i = 0; i < Trucks.Count; i++)
            foreach (var s in new[] { Trucks.Moving(i), Trucks.Idle(i), Trucks.SelectionIdle(i), Trucks.Working(i), Trucks.Animation(i) })
                data.Add(i, s);
        return data;
    }

    private static string Pose(Entity truck)
    {
        var parts = new List<string>();
        void Walk(Entity e)
        {
            parts.Add($"{e.Name}:{e.LocalPosition.X:0.0000},{e.LocalPosition.Y:0.0000},{e.LocalEulerAngles.Z:0.00},{e.LocalScale.X:0.000},{e.LocalScale.Y:0.000}");
            foreach (var c in e.Children) Walk(c);
        }
        foreach (var c in truck.Children) Walk(c);
        return string.Join(" ", parts);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_moves_the_trucks_pieces_and_a_disabled_animator_freezes_them(int index, string state)
    {
        Entity? truck = null;
        var h = new HeadlessHost(host => host.RegisterScene(0, "trucks", hst => truck = Trucks.Build(hst, index, "Truck"))).Start(0);
        var animator = truck!.Require<Animator>();
        animator.Play(state);
        var before = Pose(truck);
        h.RunFor(0.27);
        var playing = Pose(truck);
        Assert.NotEqual(before, playing);

        animator.Enabled = false;
        var frozen = Pose(truck);
        h.RunFor(0.5);
        Assert.Equal(frozen, Pose(truck));
    }

    /// <summary>Which of the mixer's three drum pictures shows: the frames stack, the highest one shown wins.</summary>
    internal static int DrumFrame(Entity drum)
    {
        var shown = 1;
        for (var f = 0; f < Trucks.DrumFrames.Length; f++)
        {
            var a = drum.FindChild(Trucks.DrumFrames[f])!.Require<Sprite>().Color.A;
            Assert.True(a < 0.05f || a > 0.95f, $"frame {f + 2} is half shown ({a})");
            if (a > 0.5f) shown = f + 2;
        }
        return shown;
    }

    /// <summary>The frames the drum shows, frame by frame, with repeats folded, over that long.</summary>
    internal static List<int> DrumFrames(HeadlessHost h, Entity drum, double seconds)
    {
        var seen = new List<int>();
        for (var end = h.Time + seconds; h.Time < end;)
        {
            h.Step();
            var f = DrumFrame(drum);
            if (seen.Count == 0 || seen[^1] != f) seen.Add(f);
        }
        return seen;
    }

    // A barrel turning about its long axis never spins in the picture: its fin steps on through three frames,
    // always the same way round, in every state the mixer plays, and stands still with the animator.
    [Theory]
    [InlineData("Truck3MovingAnimation")]
    [InlineData("Truck3AnimationIdle")]
    [InlineData("Truck3SelectionAnimationIdle")]
    [InlineData("Truck3Animation")]
    [InlineData("Truck3WorkingAnimation")]
    public void The_mixers_drum_turns_its_fin_round_in_every_state_without_spinning_in_the_picture(string state)
    {
        Entity? truck = null;
        var h = new HeadlessHost(host => host.RegisterScene(0, "trucks", hst => truck = Trucks.Build(hst, 2, "Truck"))).Start(0);
        var drum = Trucks.FindPiece(truck!, "Drum")!;
        truck!.Require<Animator>().Play(state);

        var seen = DrumFrames(h, drum, 2.7);
        Assert.True(seen.Count >= 4, $"the drum showed only {string.Join(",", seen)}");
        for (var i = 1; i < seen.Count; i++) Assert.Equal(seen[i - 1] % 3 + 1, seen[i]);
        Assert.Equal(0f, drum.LocalEulerAngles.Z);

        truck.Require<Animator>().Enabled = false;
        Assert.Single(DrumFrames(h, drum, 1.5));
    }

    // Wherever the mixer drives in and waits (the menu's road, the fuel station, its building site, the paving
    // road) its drum is seen turning, not just in the library.
    [Theory]
    [InlineData(Game.Flow.SceneIndex.MainMenu)]
    [InlineData(Game.Flow.SceneIndex.Fuel)]
    [InlineData(Game.Flow.SceneIndex.MixerWork)]
    [InlineData(Game.Flow.SceneIndex.PavingGame)]
    public void The_mixers_drum_turns_in_the_scenes_where_it_drives_and_waits(int scene)
    {
        var h = Game.Tests.Support.TestGame.Start(scene, truck: 2);
        h.Step();
        var drum = Assert.Single(h.Host.Entities, e => e.Name == "Drum" && e.ActiveInHierarchy);
        var seen = DrumFrames(h, drum, 7);
        Assert.True(seen.Count >= 7, $"the drum showed only {string.Join(",", seen)}");
    }

    [Fact]
    public void Every_piece_of_every_truck_has_its_art()
    {
        var h = new HeadlessHost(host => host.RegisterScene(0, "trucks", hst =>
        {
            for (var i = 0; i < Trucks.Count; i++) Trucks.Build(hst, i, "Truck" + i).Position = new Vector3(i, 0, 0);
        })).Start(0);
        h.Step();
        Assert.Empty(h.Host.Art.Missing);
    }
}
