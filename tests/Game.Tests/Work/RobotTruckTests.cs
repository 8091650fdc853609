/*
 * Checks the robot, which takes one stone per tap for four taps and leaves on the fifth. A second
 * truck, the tipper, stands still until the fourth pass is nearly over and then drives off, which
 * makes that pass two seconds longer than the others. The first test follows the stones from the
 * ground to the tray and the tipper's move; the second follows the robot's own departure.
 */
using Engine.Graphics;
using Engine.Scene;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

public class RobotTruckTests
{
    [Fact]
    public void Each_of_the_first_four_taps_takes_its_stone_at_once_and_the_tipper_leaves_after_the_last()
    {
        var h = Start(Truck("robot"));
        var stones = Field<Entity[]>(h, "stones");
        var other = Field<Entity>(h, "othertruck");
        var otherAnimator = other.Require<Animator>();
        var otherX = other.Position.X;
        var tray = Enumerable.Range(1, 4).Select(i => h.FindAny("TrayStone" + i)!).ToArray();
        Assert.All(stones, s => Assert.True(s.ActiveSelf));
        Assert.All(tray, s => Assert.False(s.ActiveSelf));

        var tap = 0.0;
        for (var i = 0; i < 4; i++)
        {
            h.RunUntil(() => Ready(h), 6, "the robot to be ready");
            if (i > 0) Near(tap + 3, h.Time, 0.005);
            // Pressed and released by hand here, so the checks in between see the very frame of
            // the press: the stone is gone and the sound has started before the finger lifts.
            h.Press(TruckMiddle(h));
            tap = h.Time;
            Assert.Equal(Enumerable.Range(0, 4).Select(k => k > i), stones.Select(s => s.ActiveSelf));
            Assert.Equal("Truck4WorkingAnimation", State(h));
            // The working state must begin afresh with each tap, so at most one 0.02 s frame of it
            // may have been played.
            Assert.True(TruckOf(h).Require<Animator>().StateTime <= 0.021f);
            Assert.Equal(1, Played(h, "Robot", tap));
            h.Release();
            Assert.False(otherAnimator.Enabled);
        }

        // The tipper's animator comes on 3 s after the fourth tap. The robot is not ready until 5
        // s, by when the tipper has moved 5 units to the right.
        RunTo(h, tap + 3);
        Assert.True(otherAnimator.Enabled);
        Assert.False(Ready(h));
        h.RunUntil(() => Ready(h), 3, "the robot to be ready");
        Near(tap + 5, h.Time, 0.005);
        Assert.Equal(otherX + 5, other.Position.X, 1e-3f);
        // Every stone taken has landed in the robot's tray.
        Assert.All(tray, s => Assert.True(s.ActiveSelf));

        TapTruck(h);
        h.RunUntil(() => NextBtn(h).ActiveSelf, 5, "the Next button");
        // The tipper must not drive a second time when the robot leaves.
        Assert.Equal(otherX + 5, other.Position.X, 1e-3f);
        Assert.All(stones, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void The_fifth_tap_leaves_in_the_arrival_state_and_shows_driving_only_once_gone()
    {
        var h = Start(Truck("robot"));
        for (var i = 0; i < 4; i++) TapWhenReady(h);
        var fifth = TapWhenReady(h);

        while (!NextBtn(h).ActiveSelf)
        {
            // Checked in every frame before the Next button shows; the driving state comes only in
            // the frame that shows the button.
            Assert.Equal("Truck4Animation", State(h));
            h.Step();
        }
        Near(fifth + 4, h.Time, 0.005);
        Assert.Equal("Truck4MovingAnimation", State(h));
        Assert.Equal(0, Played(h, "TruckMoving", fifth));
        Assert.Equal(0, Played(h, "TruckStop", fifth));
    }
}
