/*
 * Checks what is special to the bulldozer's work scene: the heap of mud that fades into flat mud,
 * and the single tap that is its whole task. Both tests find the scene's entities by reflection
 * through WorkKit, tap the truck and measure from the time of that tap. The fade is followed
 * through the scheduler's count of running routines, which rises by one when it starts and falls
 * back when it ends. The shrinking is followed through the heap's scale.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

public class BulldozerTests
{
    // Every 0.1 s the heap loses 0.05 of its alpha and the flat mud gains it, until a run finds the heap gone.
    [Theory]
    [InlineData(1f, 0f, 20)]
    [InlineData(0f, 0.3f, 0)]
    [InlineData(-0.2f, 0f, 0)]
    public void The_mud_fades_over_while_the_heap_shows_and_stops_one_run_after_it_is_gone(float heapAlpha, float flatAlpha, int steps)
    {
        // The tint below is not white, so the test can tell whether a fade step has written the
        // colours: a step sets red, green and blue to 1, while a fade with no steps leaves them
        // alone.
        var h = Start(Truck("bulldozer"));
        var heap = Field<Entity>(h, "Mud1");
        var flat = Field<Entity>(h, "Mud2");
        h.RunUntil(() => Ready(h), 4, "the arrival");
        heap.Require<Sprite>().Color = new Color(0.8f, 0.7f, 0.6f, heapAlpha);
        flat.Require<Sprite>().Color = new Color(0.8f, 0.7f, 0.6f, flatAlpha);
        // Taken before the tap as the level to return to; the loop below runs for as long as the
        // fade's own routine keeps the count above it.
        var routines = h.Host.Scheduler.RunningRoutines;

        var tap = TapTruck(h);
        RunTo(h, tap + 1);
        Assert.Equal(routines + 1, h.Host.Scheduler.RunningRoutines);
        var changes = 0;
        var last = heap.Require<Sprite>().Color.A;
        while (h.Host.Scheduler.RunningRoutines > routines)
        {
            h.Step();
            if (heap.Require<Sprite>().Color.A != last) changes++;
            last = heap.Require<Sprite>().Color.A;
        }

        // Runs are 0.1 s apart and the last only finds the heap gone. Twenty steps end 2.1 s after
        // the fade began, 3.1 s after the tap; no steps end it after 0.1 s.
        Near(tap + 1 + 0.1 * (steps + 1), h.Time, 0.005);
        Assert.Equal(steps, changes);
        if (steps == 0)
        {
            Assert.Equal(new Color(0.8f, 0.7f, 0.6f, flatAlpha), flat.Require<Sprite>().Color);
            return;
        }
        // Twenty steps of 0.05 in single precision end just below 0 and just above 1.
        Assert.InRange(heap.Require<Sprite>().Color.A, -1e-6f, 0f);
        Assert.Equal(1f, flat.Require<Sprite>().Color.A, 1e-5f);
        Assert.Equal((1f, 1f, 1f), (heap.Require<Sprite>().Color.R, heap.Require<Sprite>().Color.G, heap.Require<Sprite>().Color.B));
        Assert.Equal((1f, 1f, 1f), (flat.Require<Sprite>().Color.R, flat.Require<Sprite>().Color.G, flat.Require<Sprite>().Color.B));
    }

    [Fact]
    public void One_tap_is_the_whole_task_and_the_heap_is_gone_ten_seconds_after_it_began_to_shrink()
    {
        var h = Start(Truck("bulldozer"));
        var heap = Field<Entity>(h, "Mud1");
        var tap = TapWhenReady(h);
        Assert.Equal(1, Played(h, "TruckMoving", tap));

        var scale = heap.LocalScale;
        RunTo(h, tap + 1);
        // The shrinking starts one second after the tap: the scale is unchanged in this frame and
        // smaller in the next.
        Assert.Equal(scale, heap.LocalScale);
        h.Step();
        Assert.True(heap.LocalScale.X < scale.X);
        h.RunUntil(() => NextBtn(h).ActiveSelf, 6, "the Next button");
        // The Next button does not wait for the heap, which is still shrinking when the button
        // shows.
        Assert.True(heap.LocalScale.X > 0);
        Assert.Equal(0, Played(h, "TruckStop", tap));
        Assert.True(IsPlaying(h, "TruckMoving"));

        RunTo(h, tap + 11);
        Assert.Equal(Vector3.Zero, heap.LocalScale);

        // The watch starts from the state after departure, so it notes only taps accepted from
        // here on. Its 200 frames last 4 s, with a press every 0.1 s.
        var w = new Watch(h);
        for (var i = 0; i < 200; i++)
        {
            TapAllTheTime(w);
            w.Observe();
        }
        Assert.Empty(w.Accepted);
    }
}
