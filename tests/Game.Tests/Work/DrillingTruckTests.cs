/*
 * Checks the drilling truck's passes: each of the first three taps opens one hole under the bit,
 * and the fourth only sends the truck away. Times are measured from each tap, and the helpers from
 * WorkKit read the truck, the holes and the sounds out of the running scene. The first two passes
 * also drive the truck on to its next spot, so each tap has to wait until the truck is ready
 * again.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Game.Content;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

public class DrillingTruckTests
{
    /// <summary>
    /// Where the truck stands for each of its three holes, in tap order; the first is also its
    /// arrival spot.
    /// </summary>
    private static readonly Vector2[] Spots = [new(-1.65f, -0.11f), new(0.06f, -0.11f), new(1.59f, -0.11f)];

    /// <summary>
    /// Relies on the dust emitter being the third child of each hole.
    /// </summary>
    private static ParticleEmitter Dust(Entity hole) => hole.GetChild(2).Require<ParticleEmitter>();

    [Fact]
    public void Each_of_the_first_three_taps_drills_its_own_hole_under_the_bit_and_the_fourth_drills_nothing()
    {
        var h = Start(Truck("drilling"));
        var holes = Field<Entity[]>(h, "Holes");
        var truck = TruckOf(h);
        Assert.All(holes, hole => Assert.Equal(Vector3.Zero, hole.LocalScale));

        for (var i = 0; i < 3; i++)
        {
            var tap = TapWhenReady(h);
            Near(Spots[i], At(truck));
            Assert.Equal("Truck2WorkingAnimation", State(h));

            h.RunUntil(() => Played(h, "Drilling", tap) == 1, 2, "the drill");
            Near(tap + 1.1, h.Time, 0.005);
            Assert.True(Dust(holes[i]).IsPlaying);
            // Compares the hole with the drill piece itself and not with the truck, whose centre
            // need not lie above the hole.
            Assert.Equal(0f, holes[i].Position.X - Trucks.FindPiece(truck, "Drill")!.Position.X, 0.1f);

            h.RunUntil(() => holes[i].LocalScale == Vector3.One, 2, "the hole to open");
            // The hole takes 1.5 s to open, from the start of the drill at 1.1 s to 2.6 s after
            // the tap, and the dust stops with it.
            Near(tap + 2.6, h.Time, 0.005);
            Assert.False(Dust(holes[i]).IsPlaying);
            Assert.All(holes.Skip(i + 1), later => Assert.Equal(Vector3.Zero, later.LocalScale));

            RunTo(h, tap + 3);
            Assert.False(IsPlaying(h, "Drilling"));
        }
        // The third hole leaves the truck where it is, ready again 3 s after the tap.
        Assert.True(Ready(h));
        Near(Spots[2], At(truck));

        var fourth = TapTruck(h);
        h.RunUntil(() => Counter(h) == 4, 4, "the end of the fourth pass");
        Near(fourth + 3, h.Time, 0.005);
        Assert.Equal(0, Played(h, "Drilling", fourth));
        // Counts over the whole visit: one start per hole means that the fourth tap did not set
        // any dust going again.
        Assert.All(holes, hole => Assert.Equal(1, Dust(hole).PlayCount));
        Assert.Equal("Truck2MovingAnimation", State(h));
    }

    [Fact]
    public void The_fourth_tap_keeps_the_truck_standing_idle_for_three_seconds()
    {
        var h = Start(Truck("drilling"));
        for (var i = 0; i < 3; i++) TapWhenReady(h);
        var fourth = TapWhenReady(h);

        var states = new HashSet<string?>();
        // Samples every frame up to 2.9 s, just short of the 3 s at which the pass ends and the
        // driving state takes over. A set holding one state proves there was no other in between.
        while (h.Time < fourth + 2.9)
        {
            h.Step();
            states.Add(State(h));
        }

        Assert.Equal(["Truck2AnimationIdle"], states);
        Near(Spots[2], At(TruckOf(h)));
    }
}
