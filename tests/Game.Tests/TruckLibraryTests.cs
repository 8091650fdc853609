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
