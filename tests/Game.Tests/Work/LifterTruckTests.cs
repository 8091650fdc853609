/*
 * Checks the lifter: three taps each tip the box and add a stone, and a fourth drives the truck
 * off. The times are measured from each tap. The box goes down between 0.5 and 2.5 s and comes
 * back up between 5.5 and 7.5 s, when the next tap can be taken. The log matters too, since it
 * must stay empty through the lifts and gain one line at departure.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

public class LifterTruckTests
{
    [Fact]
    public void Each_lift_tips_the_box_and_shows_one_more_stone_starting_with_the_first()
    {
        var h = Start(Truck("lifter"));
        var box = Field<Entity>(h, "box");
        var stones = Field<Entity[]>(h, "Stone");
        var animator = TruckOf(h).Require<Animator>();
        Assert.All(stones, s => Assert.False(s.ActiveSelf));

        for (var i = 0; i < 3; i++)
        {
            var tap = TapWhenReady(h);
            // The animator goes off with the tap and stays off after the lift as well; only the
            // departing fourth tap turns it on again.
            Assert.False(animator.Enabled);

            RunTo(h, tap + 0.5);
            Assert.Equal(1, Played(h, "Lifting", tap));
            RunTo(h, tap + 2.5);
            Assert.Equal(-45f, box.EulerAngles.Z, 1e-3f);
            Assert.False(IsPlaying(h, "Lifting"));
            // Stones add up from the first: after the second lift (i = 1) the expected pattern is
            // shown, shown, hidden.
            Assert.Equal(Enumerable.Range(0, 3).Select(k => k <= i), stones.Select(s => s.ActiveSelf));

            RunTo(h, tap + 5.5);
            Assert.Equal(2, Played(h, "Lifting", tap));
            // Lowering the box is still part of the pass, so a tap is not taken until the box is
            // level at 7.5 s.
            Assert.False(Ready(h));
            RunTo(h, tap + 7.5);
            Assert.Equal(0f, box.EulerAngles.Z, 1e-3f);
            Assert.True(Ready(h));
            Assert.False(animator.Enabled);
        }
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void The_fourth_tap_sends_it_off_with_its_engine_running_and_a_single_chalgozay()
    {
        var h = Start(Truck("lifter"));
        for (var i = 0; i < 3; i++) TapWhenReady(h);
        var fourth = TapWhenReady(h);

        RunTo(h, fourth + 0.5);
        Assert.Equal(["chalgozay"], h.Log.Lines);
        Assert.True(TruckOf(h).Require<Animator>().Enabled);
        Assert.Equal("Truck1MovingAnimation", State(h));
        Assert.Equal(1, Played(h, "TruckMoving", fourth));

        h.RunUntil(() => NextBtn(h).ActiveSelf, 4, "the Next button");
        // Another second past the Next button shows that the line is not logged again and that the
        // engine keeps running.
        h.RunFor(1);
        Assert.Equal(["chalgozay"], h.Log.Lines);
        Assert.Equal(0, Played(h, "TruckStop", fourth));
        Assert.True(IsPlaying(h, "TruckMoving"));
    }
}
