/*
 * Plays the same tap on a waiting truck in two games, one with the touch answers active and one
 * with them switched off, and compares the recordings frame by frame. WaitingTruck finds the
 * truck, TapAndWatch presses it and records both the game's state and the drawn place, and the
 * theory pairs the two lists by index. A further test samples the hop and pop curves directly,
 * without starting a game.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Answers;
using Game.Flow;
using Game.Offers;
using Game.Tests.Support;

namespace Game.Tests.Answers;

/// <summary>
/// A tapped truck hops and a taken-up part pops only in the picture: the game's own positions, boxes and tweens are
/// the same frame by frame as in the same play with the answers switched off.
/// </summary>
public class DrawnHopTests
{
    /// <summary>What the game itself knows of a truck in one frame, and where its picture is drawn.</summary>
    private readonly record struct TruckFrame(double Since, Vector3 Position, Vector3 Scale, Aabb Box, bool BoxLive, bool Tweening, Vector2 DrawnBody, Vector2 Body);

    private static Entity WaitingTruck(HeadlessHost h)
    {
        // The condition passed to RunUntil assigns this itself, so it ends up holding the truck
        // that satisfied the last check.
        Entity? found = null;
        h.RunUntil(() => (found = h.Host.Entities.FirstOrDefault(e => e.ActiveInHierarchy && OfferQuery.IsTruck(e)
            && e.Get<BoxCollider>() is { IsLive: true, IsTrigger: false, Enabled: true })) is not null, 12, "a truck waiting for its tap");
        return found!;
    }

    private static List<TruckFrame> TapAndWatch(int truck, bool answers)
    {
        var h = TestGame.Start(SceneIndex.WorkSceneOf[truck], truck: truck);
        var e = WaitingTruck(h);
        // Switched off only once the truck waits, so both runs are alike up to the press.
        if (!answers) h.Get(TouchAnswers.ObjectName).SetActive(false);
        var sprites = new List<Sprite>();
        e.GetInTree(sprites, activeOnly: true);
        var body = sprites.First(s => s.Art.Length > 0).Entity;
        var frames = new List<TruckFrame>();
        var pressed = 0.0;
        // This local function hides the type of the same name, which is why the type is written
        // with its namespace below.
        void Look()
        {
            var box = e.Get<BoxCollider>()!;
            var p = body.Position;
            frames.Add(new TruckFrame(h.Time - pressed, e.Position, e.LossyScale, box.Bounds, box.IsLive, h.Host.Tweens.IsTweening(e),
                Engine.Graphics.Look.Point(body, new Vector2(p.X, p.Y)), new Vector2(p.X, p.Y)));
        }
        pressed = h.Time;
        h.Press(HeadlessHost.WorldPointOf(e));
        Look();
        for (var i = 0; i < 3; i++) { h.Step(); Look(); }
        h.Release();
        Look();
        // Watching goes on to 1.2 s after the press, well past the end of the hop, so the return
        // to rest is recorded too.
        while (h.Time - pressed < 1.2) { h.Step(); Look(); }
        return frames;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_tapped_truck_hops_in_its_picture_only_and_lands_exactly_at_rest(int truck)
    {
        var hopped = TapAndWatch(truck, answers: true);
        var still = TapAndWatch(truck, answers: false);

        Assert.Equal(still.Count, hopped.Count);
        for (var i = 0; i < hopped.Count; i++)
        {
            var (a, b) = (hopped[i], still[i]);
            // Compared exactly, with no tolerance: even a tiny shift of the real position or box
            // fails.
            Assert.True(a.Position == b.Position && a.Scale == b.Scale && a.Box == b.Box && a.BoxLive == b.BoxLive && a.Tweening == b.Tweening,
                $"frame {i}: the hop changed what the game knows of the truck: {a} against {b}");
            // With the answers off, the drawn point must equal the real one, so a gap in the other
            // run can only come from the hop.
            Assert.Equal(b.Body, b.DrawnBody);
        }

        // Drawn away from its place within 0.1 s of the press, up by about the hop's height at most, then exactly back.
        Assert.Contains(hopped, f => f.Since <= 0.1 + 1e-6 && Vector2.Distance(f.DrawnBody, f.Body) > 0.02f);
        Assert.All(hopped, f => Assert.InRange(f.DrawnBody.Y - f.Body.Y, -0.1f, TouchAnswers.HopHeight + 0.05f));
        Assert.All(hopped.Where(f => f.Since > TouchAnswers.HopSeconds + 0.02), f => Assert.Equal(f.Body, f.DrawnBody));
    }

    [Fact]
    public void The_hop_rises_about_a_fifth_of_a_unit_squashes_on_landing_and_ends_at_rest()
    {
        // The 400 samples run from 0 to 1.1 times HopSeconds, so the last ones lie beyond the end
        // of the hop.
        var samples = Enumerable.Range(0, 400).Select(i => TouchAnswers.HopAt(i * TouchAnswers.HopSeconds / 399f * 1.1f)).ToList();
        Assert.InRange(samples.Max(s => s.Offset.Y), 0.15f, 0.25f);
        Assert.InRange(TouchAnswers.HopSeconds, 0.3f, 0.4f);
        // The squash must come with no offset left, that is, while the truck is on the ground.
        Assert.Contains(samples, s => s.Scale.Y < 0.95f && s.Offset == Vector2.Zero);
        // The scale already differs at time 0, so the press shows without waiting for the rise.
        Assert.NotEqual(Vector2.One, TouchAnswers.HopAt(0).Scale);
        Assert.Equal((Vector2.Zero, Vector2.One), TouchAnswers.HopAt(TouchAnswers.HopSeconds));
        Assert.Equal(1f, TouchAnswers.PopAt(TouchAnswers.PopSeconds));
        Assert.True(TouchAnswers.PopAt(0) > 1f, "a taken-up part is drawn bigger in the frame it is taken up");
    }
}
