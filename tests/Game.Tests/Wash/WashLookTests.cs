using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Autoplay;
using Game.Scenery;
using Game.Tests.MiniGames;
using Game.Wash;
using static Game.Tests.MiniGames.Drawn;
using static Game.Tests.Wash.WashKit;

namespace Game.Tests.Wash;

/// <summary>
/// What the wash looks like around the game's own moves: a waiting gun hangs in a holster with its nozzle out and
/// sprays nothing, its hose runs to its reel in every frame it is carried, and every press target is big enough for
/// a small finger at the smallest window.
/// </summary>
public class WashLookTests
{
    private static Entity Holster(HeadlessHost h, string name) => h.Get(name);

    /// <summary>
    /// Where the nozzle's tip is drawn, and which way the gun's body runs from it (1: to the right, as drawn; -1: the
    /// drawing turned round about its middle, as on the left post).
    /// </summary>
    private static (Vector2 Tip, float Body) Nozzle(Entity tool)
    {
        var drawing = tool.GetChild(0);
        var tip = Flat(tool.Position);
        return drawing.LocalScale.X < 0 ? (tip with { X = 2 * drawing.Position.X - tip.X }, -1) : (tip, 1);
    }

    /// <summary>The barrel of a gun, as drawn: the stretch between its nozzle and its body.</summary>
    private static Box Barrel(Entity tool)
    {
        var (tip, body) = Nozzle(tool);
        var (a, b) = (tip.X + body * 0.45f, tip.X + body * 1.2f);
        return Box.Of(MathF.Min(a, b), tip.Y - 0.15f, MathF.Max(a, b), tip.Y);
    }

    private static void AssertHangsNozzleOut(HeadlessHost h, Entity tool, string holster)
    {
        var sleeve = Holster(h, holster).Require<Sprite>();
        var gun = tool.GetChild(0).Require<Sprite>();
        var grip = BoxOf(sleeve);
        Assert.True(grip.Overlaps(Barrel(tool)), $"{tool.Name} at {tool.Position}: its barrel {Barrel(tool)} is not in the sleeve {grip} of {holster}");
        var (tip, body) = Nozzle(tool);
        Assert.True(body > 0 ? tip.X < grip.Min.X : tip.X > grip.Max.X, $"{tool.Name}'s nozzle tip {tip} is inside {holster}'s sleeve {grip}: the nozzle must stay out");
        // Out means towards the bay, never into the post the holster hangs from.
        Assert.True(MathF.Abs(tip.X) < MathF.Abs(grip.Min.X + grip.Max.X) / 2, $"{tool.Name}'s nozzle tip {tip} points into the post behind {holster}'s sleeve {grip}");
        Assert.True(sleeve.SortingOrder > gun.SortingOrder, $"{holster}'s sleeve ({sleeve.SortingOrder}) is drawn under {tool.Name} ({gun.SortingOrder})");
        var spray = tool.Get<ToolDrag>()!.pasrs!;
        Assert.False(spray.IsPlaying, $"{tool.Name} sprays while it hangs");
        foreach (var p in spray.Particles) Assert.False(p.Alive, $"{tool.Name} still shows spray while it hangs");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_waiting_gun_hangs_in_a_holster_with_its_nozzle_out_and_sprays_nothing(int truck)
    {
        var h = Start(truck);
        WaitForTool(h, Soap);
        h.RunFor(1);
        AssertHangsNozzleOut(h, Tool(h, Soap), "HolsterRight");

        // Taken up and let go again, it goes back into the holster; the last bubbles float off and are gone.
        h.Press(Grip(Tool(h, Soap)));
        MoveTo(h, new Vector2(-1, 0));
        h.Release();
        h.RunFor(2);
        AssertHangsNozzleOut(h, Tool(h, Soap), "HolsterRight");

        FinishSoap(h);
        FinishBrush(h);
        h.RunFor(1);
        AssertHangsNozzleOut(h, Tool(h, Water), "HolsterRight");

        // Done, the water gun locks in the child's hand (still lifted) and is put away on the left post.
        FinishWater(h);
        h.RunFor(2);
        AssertHangsNozzleOut(h, Tool(h, Water), "HolsterLeft");
    }

    [Theory]
    [InlineData(Soap, "SoapHose", "SoapReel")]
    [InlineData(Water, "WaterHose", "WaterReel")]
    public void The_hose_runs_from_its_reel_to_the_gun_in_every_frame_and_lies_just_under_the_gun(string name, string hoseName, string reelName)
    {
        var h = Start(1);
        if (name == Water)
        {
            FinishSoap(h);
            FinishBrush(h);
        }
        var tool = Tool(h, name);
        var gun = tool.GetChild(0);
        var fitting = gun.GetChild(0);
        var hose = h.Get(hoseName).Require<Rope>();
        var reel = h.Get(reelName);
        var drum = reel.FindChild("Drum")!;
        var points = new Vector2[Rope.MaxPoints];
        var frames = 0;
        var turns = new HashSet<float>();
        bool Check()
        {
            frames++;
            var n = hose.Sample(points);
            Assert.Equal(Rope.MaxPoints, n);
            Assert.Equal(Look.Point(fitting, Flat(fitting.Position)), points[n - 1]);
            Assert.Equal(Flat(hose.Start!.Position), points[0]);
            Assert.Equal(WashSceneBuilder.RailY, reel.Position.Y);
            Assert.Equal(gun.Require<Sprite>().SortingOrder - 1, hose.SortingOrder);
            // A reeled hose hangs in a soft curve, never in a loop far below its ends.
            Assert.True(points.Min(p => p.Y) > MathF.Min(points[0].Y, points[n - 1].Y) - 0.8f, $"the hose sags to {points.Min(p => p.Y)} in frame {frames}");
            turns.Add(drum.LocalEulerAngles.Z);
            return false;
        }
        try
        {
            ScrubWithPipe(h, name, () => Check() || (name == Soap ? State.TaskCounter >= 1 : State.TaskCounter >= 3));
        }
        finally
        {
            h.Release();
        }
        Assert.True(frames > 100, $"only {frames} frames of scrubbing");
        Assert.True(turns.Count > 20, "the reel's drum never turned");
    }

    [Fact]
    public void A_reel_whose_gun_is_out_of_the_door_is_out_of_view_too()
    {
        var h = Start(3);
        h.RunFor(1);
        var view = View(h);
        Assert.False(view.Overlaps(BoxOf(h.Get("WaterReel"))), $"the water gun waits outside but its reel shows at {BoxOf(h.Get("WaterReel"))}");
        Assert.True(view.Contains(BoxOf(h.Get("SoapReel"))));
        FinishSoap(h);
        h.RunFor(2);
        Assert.False(view.Overlaps(BoxOf(h.Get("SoapReel"))), $"the soap gun has gone but its reel shows at {BoxOf(h.Get("SoapReel"))}");
    }

    /// <summary>Every press target in the wash, with its shorter side in pixels of the smallest window (960 x 640).</summary>
    private static IEnumerable<(string What, float Side)> PressTargets(HeadlessHost h)
    {
        const float pixelsPerUnit = 960 / 15f;
        const float pixelsPerCanvasUnit = 960 / 1500f;
        foreach (var e in h.Host.Entities.Where(e => e.ActiveInHierarchy && !e.IsDestroyed))
        {
            var collider = e.Get<Collider>();
            var pressed = e.Get<SceneryToy>() is not null || e.Get<WashToolDrag>() is { AllowToDrag: true };
            if (pressed && collider is { Enabled: true })
            {
                var size = collider.Bounds.Max - collider.Bounds.Min;
                yield return (e.Name, MathF.Min(size.X, size.Y) * pixelsPerUnit);
            }
            if (e.Get<Engine.UI.Button>() is { } button)
                yield return (e.Name, MathF.Min(button.HitSize.X, button.HitSize.Y) * pixelsPerCanvasUnit);
        }
        if (Scene(h).truckWithAnim.Get<BoxCollider>() is { Enabled: true } truck)
            yield return ("the washed truck", MathF.Min(truck.Bounds.Max.X - truck.Bounds.Min.X, truck.Bounds.Max.Y - truck.Bounds.Min.Y) * pixelsPerUnit);
    }

    public static TheoryData<int> EveryTruck => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(EveryTruck))]
    public void Every_press_target_in_the_wash_is_at_least_48_pixels_across_at_the_smallest_window(int truck)
    {
        var h = Start(truck);
        h.Driver = new AutoPlayer().Drive;
        var seen = new Dictionary<string, float>();
        h.RunUntil(() =>
        {
            foreach (var (what, side) in PressTargets(h))
                seen[what] = seen.TryGetValue(what, out var before) ? MathF.Min(before, side) : side;
            return h.Host.Find("NextBtn") is { ActiveInHierarchy: true };
        }, 200, "the Next button");
        foreach (var must in new[] { "ToyLight", "ToyBird", "ToyDuck", Soap, Brush, Water, "the washed truck", "NextBtn" })
            Assert.Contains(must, seen.Keys);
        Assert.All(seen, t => Assert.True(t.Value >= 48, $"{t.Key} is {t.Value:0} px on its shorter side at 960 x 640"));
    }
}
