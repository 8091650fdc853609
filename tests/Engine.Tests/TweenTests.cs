/*
 * Checks tweens by running a headless host for exact lengths of game time and reading the moved
 * property and the order of completions. Between them the tests cover the kinds of tween, two
 * tweens on one property, long runs, rotation, destroyed and inactive objects, and the ease
 * curves. Host time moves in fixed steps, 0.02 s unless a test passes another, so the expected
 * frame of an ending can be worked out in advance.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tweens;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Each name needs its own arm in Start. One without an arm falls to the last arm and is tested
    /// as a sprite size, as "size" itself is.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "moveX", "moveY", "local", "rotate", "scale", "jump", "localJump", "cameraX", "size" };

    /// <summary>
    /// Starts a one-second tween of the given kind and returns it with a reader and the value
    /// expected at the end. The reader is a function so that the property is looked up afresh at
    /// each check. It follows one axis whose end differs from its start, such as Y going from 0 to
    /// 4 for "move".
    /// </summary>
    private static (Tween tween, Func<float> read, float end) Start(GameHost host, Entity e, string kind)
    {
        var t = host.Tweens;
        return kind switch
        {
            "move" => (t.Move(e, new Vector3(3, 4, 0), 1f), () => e.Position.Y, 4f),
            "moveX" => (t.MoveX(e, 3, 1f), () => e.Position.X, 3f),
            "moveY" => (t.MoveY(e, -2, 1f), () => e.Position.Y, -2f),
            "local" => (t.LocalMove(e, new Vector3(5, 0, 0), 1f), () => e.LocalPosition.X, 5f),
            "rotate" => (t.Rotate(e, new Vector3(0, 0, 108), 1f), () => e.EulerAngles.Z, 108f),
            "scale" => (t.Scale(e, new Vector3(0.3f, 0.3f, 0), 1f), () => e.LocalScale.X, 0.3f),
            "jump" => (t.Jump(e, new Vector3(1, 1, 0), 0.3f, 1, 1f), () => e.Position.Y, 1f),
            "localJump" => (t.LocalJump(e, new Vector3(1, 2, 0), 0.3f, 1, 1f), () => e.LocalPosition.Y, 2f),
            "cameraX" => (t.CameraX(host.MainCamera, -4.79f, 1f), () => host.MainCamera.Entity.Position.X, -4.79f),
            _ => (t.SpriteSize(e.Get<Sprite>()!, new Vector2(3.56f, 0.5f), 1f), () => e.Get<Sprite>()!.Size.X, 3.56f),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reaches_its_end_exactly_at_delay_plus_duration_and_completes_once(string kind)
    {
        Entity? e = null;
        var h = TestScenes.Host(host => { e = host.Obj("Thing"); e.Add<Sprite>().Size = new Vector2(1, 0.5f); });
        var (tween, read, end) = Start(h.Host, e!, kind);
        var completions = 0;
        tween.Delay(0.5f).SetEase(Ease.OutBounce).OnComplete(() => completions++);

        // The end is due at 0.5 s delay + 1 s duration = 1.5 s, which is 75 steps of 0.02 s. This
        // runs 74 of them, so nothing may have completed yet; the next 0.02 s is the step that
        // must finish it.
        h.RunFor(1.48);
        Assert.Equal(0, completions);
        Assert.NotEqual(end, read());
        h.RunFor(0.02);
        Assert.Equal(1, completions);
        Assert.Equal(end, read(), 4);
        // Another second past the end would show a callback that fires again.
        h.RunFor(1);
        Assert.Equal(1, completions);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void The_tween_started_last_decides_a_shared_property_and_each_completes()
    {
        Entity? e = null;
        var h = TestScenes.Host(host => e = host.Obj("Part"));
        var done = new List<string>();
        h.Host.Tweens.MoveX(e!, 10, 1f).OnComplete(() => done.Add("first"));
        // One step between the two starts makes the second tween begin at 0.02 s and end at 0.52
        // s, while the first still ends at 1 s. The checks fall at 0.32, 0.62 and 1.12 s: both
        // running, one done, both done.
        h.Step();
        h.Host.Tweens.MoveX(e!, -10, 0.5f).OnComplete(() => done.Add("second"));
        h.RunFor(0.3);
        Assert.True(e!.Position.X < -5, $"the later tween should lead, x = {e.Position.X}");
        h.RunFor(0.3);
        Assert.Equal(new[] { "second" }, done);
        h.RunFor(0.5);
        Assert.Equal(new[] { "second", "first" }, done);
        Assert.Equal(10, e.Position.X, 3); // the older one finishes last and so writes last
    }

    [Theory]
    [InlineData(6f, 0.02f)]
    [InlineData(8f, 1f / 60f)]
    [InlineData(15f, 0.02f)]
    public void A_long_tween_ends_on_the_frame_of_its_end_time_not_one_late(float seconds, float step)
    {
        Entity? truck = null;
        var h = TestScenes.Host(host => truck = host.Obj("Truck"), step);
        // The start value of -1 fails the final check if the tween never completes.
        var done = -1.0;
        h.Host.Tweens.MoveX(truck!, 10, seconds).SetEase(Ease.Linear).OnComplete(() => done = h.Time);
        h.RunFor(seconds + 0.2);
        // Four decimals are far finer than a step, so ending one frame late fails. Six seconds at
        // 0.02 s is 300 steps, and rounding in a sum of that many steps must not push the end to
        // step 301.
        Assert.Equal(seconds, done, 4);
    }

    [Fact]
    public void A_rotation_goes_straight_from_the_current_angle_without_wrapping()
    {
        Entity? needle = null;
        var h = TestScenes.Host(host => { needle = host.Obj("Needle"); needle.RotationZ = 60; });
        h.Host.Tweens.Rotate(needle!, new Vector3(0, 0, -60), 2f).SetEase(Ease.Linear);
        // Halfway from 60 to -60 is 0. Had the target been wrapped to 300, the halfway angle would
        // be 180.
        h.RunFor(1);
        Assert.Equal(0, needle!.RotationZ, 3);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_without_completing_and_tweens_of_an_inactive_one_keep_running()
    {
        Entity? gone = null, hidden = null;
        var h = TestScenes.Host(host => { gone = host.Obj("Gone"); hidden = host.Obj("Hidden"); hidden.SetActive(false); });
        var completed = new List<string>();
        h.Host.Tweens.MoveX(gone!, 5, 1).OnComplete(() => completed.Add("gone"));
        h.Host.Tweens.MoveX(hidden!, 5, 1).OnComplete(() => completed.Add("hidden"));
        // Both tweens get a frame of running before one object is destroyed, so this covers a
        // tween stopped midway.
        h.Step();
        h.Host.Destroy(gone!);
        h.RunFor(1.2);
        Assert.Equal(new[] { "hidden" }, completed);
        Assert.Equal(5, hidden!.Position.X, 4);
    }

    /// <summary>
    /// Default and OutQuad share one expected value: 1 - (1 - 0.5)² = 0.75. OutBounce and
    /// OutElastic are checked only at one end of their range, where the result must be exactly 1 or
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void Eases_map_progress_as_named(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 4);
}
