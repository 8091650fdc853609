/*
 * Checks where a hanging rope's sampled points lie: at its two ends, at its lowest point, on its
 * floor and when reeled. The tests build a one-scene headless world through Hung, then call Sample
 * on a caller-owned array of Rope.MaxPoints and read only the first n points it reports. Ends are
 * moved or destroyed between samples, so the tests also show that a later Sample follows the
 * entities' current state.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests;

public class RopeTests
{
    /// <summary>
    /// The scene callback fills the captured locals while Start(0) runs, so they are set by the
    /// time the tuple is returned. A floor of negative infinity leaves the rope nothing to lie on.
    /// </summary>
    private static (Rope rope, Entity a, Entity b) Hung(Vector2 from, Vector2 to, float length, float floor)
    {
        Rope? rope = null;
        Entity? a = null, b = null;
        new HeadlessHost(host => host.RegisterScene(0, "rope", g =>
        {
            a = g.CreateEntity("A");
            a.LocalPosition = new Vector3(from, 0);
            b = g.CreateEntity("B");
            b.LocalPosition = new Vector3(to, 0);
            rope = g.CreateEntity("Rope").Add(new Rope { Start = a, End = b, Length = length, FloorY = floor });
        }), artFolder: "").Start(0);
        return (rope!, a!, b!);
    }

    // (distance apart, length): taut ropes hang straight, slack ones hang lower the more slack they have.
    [Theory]
    [InlineData(4f, 4f, 0f)]
    [InlineData(6f, 4f, 0f)]
    [InlineData(4f, 5f, 1.22f)]
    [InlineData(1f, 5f, 2f)]
    public void A_rope_runs_from_end_to_end_and_hangs_by_its_slack(float apart, float length, float sag)
    {
        var (rope, a, b) = Hung(new Vector2(-apart / 2, 1), new Vector2(apart / 2, 1), length, float.NegativeInfinity);
        var points = new Vector2[Rope.MaxPoints];
        var n = rope.Sample(points);
        Assert.Equal(Rope.MaxPoints, n);
        Assert.Equal(new Vector2(-apart / 2, 1), points[0]);
        Assert.Equal(new Vector2(apart / 2, 1), points[n - 1]);
        // Both ends hang at height 1, so the lowest point is 1 minus the sag: 4 apart with length
        // 5 gives 1 - 1.22 = -0.22, to two decimals.
        Assert.Equal(1 - sag, points.Min(p => p.Y), 2);

        // Moving an end moves the rope with it at once.
        b.Position = new Vector3(3, -2, 0);
        n = rope.Sample(points);
        Assert.Equal(new Vector2(3, -2), points[n - 1]);
    }

    [Fact]
    public void A_rope_lies_on_its_floor_instead_of_hanging_through_it_and_is_not_drawn_without_its_ends()
    {
        var (rope, a, _) = Hung(new Vector2(0, 0), new Vector2(0.5f, 0), 8f, -1f);
        var points = new Vector2[Rope.MaxPoints];
        var n = rope.Sample(points);
        Assert.All(points.Take(n), p => Assert.True(p.Y >= -1f, $"{p} is below the floor"));
        // Without this the test would pass for a rope that never came near the floor.
        Assert.Contains(points.Take(n), p => p.Y < -0.9f);

        a.Host.Destroy(a);
        // One frame runs between the destruction and the sampling; a count of 0 then means there
        // is nothing to draw.
        a.Host.Frame(0.02f, new Engine.Input.InputSnapshot());
        Assert.Equal(0, rope.Sample(points));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(9f)]
    public void A_reeled_rope_keeps_its_slack_at_any_distance_and_follows_an_end_drawn_away_from_where_it_is(float apart)
    {
        var (rope, a, b) = Hung(new Vector2(0, 2), new Vector2(apart, 2), length: 1f, float.NegativeInfinity);
        rope.ReeledSlack = 0.4f;
        var points = new Vector2[Rope.MaxPoints];
        var n = rope.Sample(points);
        // The set length of 1 must not count here: at 9 apart the rope hangs as one of length 9.4
        // would, not taut.
        Assert.Equal(2 - Rope.SagOf(apart, apart + 0.4f), points.Min(p => p.Y), 2);

        // A pop draws the end's picture larger about its own middle; the rope meets the picture, not the object.
        b.LookScale = new Vector2(1.2f, 1.2f);
        b.LookOffset = new Vector2(0, 0.5f);
        n = rope.Sample(points);
        // Scaling about the middle leaves the end in place, so only the offset shows: 2 + 0.5 =
        // 2.5. The other end stays put.
        Assert.Equal(new Vector2(apart, 2.5f), points[n - 1]);
        Assert.Equal(new Vector2(0, 2), points[0]);
    }
}
