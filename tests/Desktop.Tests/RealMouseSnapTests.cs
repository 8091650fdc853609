using System.Globalization;
using System.Numerics;
using Desktop.Tests.Support;
using Engine.Ads;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Scene;
using Game.Content;
using Game.Flow;
using Game.Workshop;
using Raylib_cs;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The workshop played with a real mouse: X events (xdotool) in a real window, on a screen of the test's own, with and
/// without a window manager that frames and resizes the window. Each part is taken up where its picture lies on the
/// shelf and carried so that its picture ends over the picture of its outline on the truck, as a child lays it; each
/// tool is carried so that its tip ends where the hand points. Everything laid so must stick.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class RealMouseSnapTests(ITestOutputHelper output)
{
    /// <summary>The screen, as on a laptop: a 1500 x 1000 window asked for under a window manager does not fit it with its frame.</summary>
    private const int ScreenWidth = 1500, ScreenHeight = 1000;

    public static TheoryData<int, int, bool> Windows() => new()
    {
        { 1500, 1000, false },
        { 1498, 975, false },
        { 960, 640, false },
        { 1500, 1000, true },
        { 1498, 975, true },
        { 960, 640, true },
    };

    [DisplayTheory]
    [MemberData(nameof(Windows))]
    public void Every_part_and_tool_of_the_lifter_laid_over_its_place_with_the_mouse_sticks(int width, int height, bool windowManager)
    {
        TestWindow.SkipWithoutRealX(windowManager ? ["Xvfb", "xdotool", "xprop", "openbox"] : ["Xvfb", "xdotool", "xprop"], "move a real mouse in a window");
        var report = new List<string>();
        var failures = new List<string>();
        var art = HeadlessHost.FindAssets("art")!;
        TestWindow.PlayWithHand($"{ScreenWidth}x{ScreenHeight}", windowManager, TestWindow.Options(art, width, height) with { Title = "Tiny Truck Works (real mouse test)" },
            () => MenuGame.Start(art, scene: SceneIndex.Assembly, truck: 0), (screen, game) => new Hand(screen, game, report, failures).Assemble(),
            "play the assembly", report);
        foreach (var line in report) output.WriteLine(line);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A child's hand on the mouse: it looks at the window, takes a picture up and lays it where it belongs.</summary>
    private sealed class Hand(VirtualScreen screen, GameThread game, List<string> report, List<string> failures)
    {
        private string _window = "";

        public void Assemble()
        {
            _window = screen.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "real mouse test").Split('\n')[0].Trim();
            game.WaitUntil(h => h.CurrentScene == SceneIndex.Assembly && game.Frames > 30, 60, "the assembly to be drawn");
            var layout = Layout();
            report.Add($"window {layout.WindowWidth}x{layout.WindowHeight}, view {layout.Width}x{layout.Height} at {layout.X},{layout.Y}");
            var drawn = game.Ask(h => (h.ScreenWidth, h.ScreenHeight));
            if (drawn != (layout.Width, layout.Height))
                failures.Add($"the game draws a {drawn.ScreenWidth}x{drawn.ScreenHeight} view in a window that X says is {layout.WindowWidth}x{layout.WindowHeight} (its view is {layout.Width}x{layout.Height})");
            CheckPointer(layout);

            // One try each, as a child who sees the picture on its outline and lets go.
            foreach (var name in game.Ask(h => Assembly(h).Allparts.Select(p => p.Name).ToArray())) LayPart(name);
            if (failures.Count > 0) return;
            for (var k = 0; k < 4; k++) LayTool(k);
        }

        private static AssemblingOfTruck Assembly(GameHost h) => h.Find("bg")!.Get<AssemblingOfTruck>()!;

        private ViewLayout Layout()
        {
            var shell = screen.Run("xdotool", "getwindowgeometry", "--shell", _window);
            int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
            return ViewLayout.Fit(Value("WIDTH"), Value("HEIGHT"), bannerBand: false);
        }

        /// <summary>Where a world point is drawn in the window: the view is the largest 3:2 rectangle in the middle.</summary>
        private Vector2 ToWindow(ViewLayout layout, Vector2 world)
        {
            var (camera, size) = game.Ask(h => (h.MainCamera.Entity.Position, new Vector2(h.MainCamera.ViewWidth, h.MainCamera.ViewHeight)));
            var view = new Vector2(((world.X - camera.X) / size.X + 0.5f) * layout.Width, ((world.Y - camera.Y) / size.Y + 0.5f) * layout.Height);
            return layout.ToWindow(view);
        }

        /// <summary>The pointer the game reads where the mouse is, at a few points of the view.</summary>
        private void CheckPointer(ViewLayout layout)
        {
            var worst = 0f;
            foreach (var world in new[] { new Vector2(-6, 3), new Vector2(0, 0), new Vector2(5, -3.5f) })
            {
                var at = ToWindow(layout, world);
                screen.Run("xdotool", "mousemove", "--window", _window, Px(at.X), Px(at.Y));
                Thread.Sleep(200);
                var seen = game.Ask(h => h.PointerWorld());
                var off = (new Vector2(seen.X, seen.Y) - world) * layout.Height / 10f;
                worst = MathF.Max(worst, off.Length());
            }
            report.Add($"pointer: the game reads the mouse at most {worst:0.0} px from where it is");
            if (worst > 1.5f) failures.Add($"the game reads the mouse {worst:0.0} px away from where it is in a {layout.WindowWidth}x{layout.WindowHeight} window");
        }

        private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

        private void LayPart(string name)
        {
            var layout = Layout();
            var (picture, outline) = game.Ask(h =>
            {
                var part = Assembly(h).Allparts.Single(p => p.Name == name);
                return (Drawn.Centre(part), Drawn.Centre(part.Get<MoveAbleItems>()!.PositionToMoveObjectSecond!));
            });
            var (from, to) = (ToWindow(layout, picture), ToWindow(layout, outline));
            Drag(from, to);
            var held = game.Ask(h =>
            {
                var part = h.Find(name);
                if (part is null || part.IsDestroyed || part.Get<MoveAbleItems>() is not { AllowToDrag: true } drag) return null;
                var target = drag.PositionToMoveObjectSecond!;
                return $"its point {Flat(part.Position) - Flat(target.Position)} from its outline's, at scale {part.LocalScale.X:0.00}; picture {Drawn.Centre(part) - Drawn.Centre(target)} from the outline's";
            });
            screen.Run("xdotool", "mouseup", "1");
            Thread.Sleep(500);
            var placed = game.Ask(h => h.Find(name) is null or { IsDestroyed: true } || h.Find(name)!.Get<MoveAbleItems>() is { AllowToDrag: false });
            report.Add($"part {name}: carried {from} -> {to} px, {(placed ? "placed" : "went back: " + held)}");
            if (!placed) failures.Add($"{name} laid over its outline went back to the shelf: {held}");
        }

        private void LayTool(int k)
        {
            game.WaitUntil(h => Assembly(h).AllToolsElement[k] is var t && t.Get<ToolsDrag>()!.AllowToDrag && !h.Tweens.IsTweening(t), 20, $"tool {k} to come in");
            var layout = Layout();
            var (name, picture, tip, spot) = game.Ask(h =>
            {
                var tool = Assembly(h).AllToolsElement[k];
                return (tool.Name, Drawn.Centre(tool), Flat(tool.Position), Flat(tool.Get<ToolsDrag>()!.PositionToMoveObjectSecond));
            });
            // Taken by the middle of its picture, carried so that its tip ends on the spot.
            var from = ToWindow(layout, picture);
            var to = from + ToWindow(layout, spot) - ToWindow(layout, tip);
            Drag(from, to);
            var placed = game.Ask(h => Assembly(h).AllToolsElement[k].Get<ToolsDrag>()!.AllowToDrag == false);
            var where = game.Ask(h => Flat(Assembly(h).AllToolsElement[k].Position) - spot);
            screen.Run("xdotool", "mouseup", "1");
            report.Add($"tool {name}: carried {from} -> {to} px, {(placed ? "placed" : $"not placed, its tip {where} from the spot")}");
            if (!placed) failures.Add($"the {name} carried onto its spot was not placed: its tip is {where} from it");
        }

        /// <summary>Down on a point, a hand's steady move to another in small steps, and a moment's rest there; the button stays down.</summary>
        private void Drag(Vector2 from, Vector2 to)
        {
            const int steps = 24;
            var args = new List<string> { "mousemove", "--window", _window, Px(from.X), Px(from.Y), "sleep", "0.15", "mousedown", "1", "sleep", "0.12" };
            for (var i = 1; i <= steps; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)steps);
                args.AddRange(["mousemove", "--window", _window, Px(p.X), Px(p.Y), "sleep", "0.03"]);
            }
            args.AddRange(["sleep", "0.4"]);
            screen.Run("xdotool", args.ToArray());
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }

    /// <summary>Where the window draws an object's picture: the middle of what its sprites cover, looks included.</summary>
    private static class Drawn
    {
        public static Vector2 Centre(Entity e)
        {
            var sprites = new List<Sprite>();
            e.GetInTree(sprites, activeOnly: true);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in sprites)
            {
                if (!s.Enabled || s.Art.Length == 0) continue;
                var q = SpriteQuad.Of(s);
                foreach (var corner in new[] { q.ToSpace(0, 0), q.ToSpace(1, 0), q.ToSpace(0, 1), q.ToSpace(1, 1) })
                {
                    min = Vector2.Min(min, corner);
                    max = Vector2.Max(max, corner);
                }
            }
            return (min + max) / 2;
        }
    }
}
