using System.Globalization;
using System.Numerics;
using Desktop.Tests.Support;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Physics;
using Game.Flow;
using Game.Work;
using Game.Workshop;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Taps as quick as a touchpad's tap-to-click or a small child's: a press and a release with no time between them,
/// sent as real X events (xdotool) to the game's real window on a screen of the test's own, so both arrive between
/// two frames. Each must reach what is under it (a button, an object, the truck a work scene tests for every frame,
/// nothing), and a double tap counts twice where the game counts taps.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class QuickTapWindowTests(ITestOutputHelper output)
{
    /// <summary>How many quick taps the count is made of.</summary>
    private const int Taps = 20;

    [DisplayFact]
    public void Every_quick_tap_reaches_what_is_under_it_and_a_double_tap_counts_twice()
    {
        TestWindow.SkipWithoutRealX(["Xvfb", "xdotool", "xprop", "openbox"], "tap with real X events in a framed window");
        var report = new List<string>();
        var failures = new List<string>();
        var art = HeadlessHost.FindAssets("art")!;
        var log = new RecordingLog();
        // Under openbox a 1500 x 1000 window on this 1500 x 1000 screen becomes 1498 x 975: not 3:2, bars beside the view.
        TestWindow.PlayWithHand("1500x1000", windowManager: true, TestWindow.Options(art, 1500, 1000) with { Title = "Tiny Truck Works (quick tap test)" },
            () => MenuGame.Start(art), (screen, game) => new Hand(screen, game, report, failures).TapThrough(), "tap through", report, log);
        report.AddRange(log.Lines.Where(l => l.StartsWith("pointer:", StringComparison.Ordinal) || l.StartsWith("window ", StringComparison.Ordinal)));
        foreach (var line in report) output.WriteLine(line);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Concat(["", .. report])));
    }

    /// <summary>A hand on the mouse that taps as fast as X lets it, and what the game made of each tap.</summary>
    private sealed class Hand(VirtualScreen screen, GameThread game, List<string> report, List<string> failures)
    {
        private readonly List<string> _taken = new();
        private string _window = "";

        public void TapThrough()
        {
            _window = screen.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "quick tap test").Split('\n')[0].Trim();
            game.WaitUntil(h => h.CurrentScene == SceneIndex.MainMenu && game.Frames > 30, 60, "the menu to be drawn");
            // Every press the game routes goes to a button, to an object, or to nothing: all three are counted.
            game.Ask(h =>
            {
                h.ButtonPressed += b => _taken.Add("button " + b.Entity.Name);
                h.PressReached += e => _taken.Add("object " + e.Name);
                h.PressedNothing += w => _taken.Add(string.Create(CultureInfo.InvariantCulture, $"nothing at {w.X:0.0000},{w.Y:0.0000}"));
                return true;
            });
            var layout = Layout();
            report.Add($"window {layout.WindowWidth}x{layout.WindowHeight}, view {layout.Width}x{layout.Height} at {layout.X},{layout.Y}");

            TapNothing(layout);
            // Play: one tap starts the game; a double tap starts it once, and its second tap reaches nothing after.
            TapButton(layout, "play", SceneIndex.Selection, times: 1);
            game.Ask(h =>
            {
                h.LoadScene(SceneIndex.MainMenu);
                return true;
            });
            game.WaitUntil(h => h.CurrentScene == SceneIndex.MainMenu && h.Find("play") is not null && game.Frames > 0, 20, "the menu again");
            TapButton(layout, "play", SceneIndex.Selection, times: 2);

            // The fuel cap: an object that takes a press.
            game.Ask(h =>
            {
                GameManager.Instance.ChosedColor = 0;
                h.LoadScene(SceneIndex.Fuel);
                return true;
            });
            game.WaitUntil(h => h.CurrentScene == SceneIndex.Fuel && h.Find("Cap")?.Get<BoxCollider>() is { Enabled: true } c && !c.Bounds.IsEmpty, 30, "the cap to wait for its tap");
            var cap = game.Ask(h => h.Find("Cap")!.Get<BoxCollider>()!.Bounds.Centre);
            Expect("a quick tap on the fuel cap", 1, "object Cap", () => Tap(World(layout, cap), times: 1, rest: 0.3));
            game.WaitUntil(_ => GameManager.Instance.TaskCounter == 1, 5, "the cap to turn");

            // Next, once it shows: it goes on to the work scene once, for one tap or two.
            ShowNext();
            TapButton(layout, "NextBtn", SceneIndex.LifterWork, times: 1);
            game.Ask(h =>
            {
                h.LoadScene(SceneIndex.Fuel);
                return true;
            });
            game.WaitUntil(h => h.CurrentScene == SceneIndex.Fuel && h.Find("bg")?.Get<FillingOilScene>() is not null, 20, "the fuel station again");
            ShowNext();
            TapButton(layout, "NextBtn", SceneIndex.LifterWork, times: 2);

            // The lifter's work: the scene looks every frame for a held pointer over the truck.
            game.WaitUntil(h => Lifter(h) is { } t && t.Get<BoxCollider>() is { Enabled: true } && h.Find("Indication")!.Position != WorkSceneController.HintParking, 30, "the lifter to wait for its tap");
            var truck = game.Ask(h => Lifter(h)!.Get<BoxCollider>()!.Bounds.Centre);
            Tap(World(layout, truck), times: 1, rest: 0.3);
            var accepted = game.Ask(h => h.Find("Indication")!.Position == WorkSceneController.HintParking);
            report.Add($"a quick tap on the lifter: {(accepted ? "taken, the work starts" : "lost")}");
            if (!accepted) failures.Add("a quick tap on the waiting lifter did not start its work");

            // Taller than 3:2: bars above and below the view.
            screen.Run("xdotool", "windowsize", "--sync", _window, "1125", "900");
            game.Ask(h =>
            {
                h.LoadScene(SceneIndex.MainMenu);
                return true;
            });
            game.WaitUntil(h => h.CurrentScene == SceneIndex.MainMenu && h.ScreenHeight < 800, 20, "the menu in the taller window");
            layout = Layout();
            report.Add($"window {layout.WindowWidth}x{layout.WindowHeight}, view {layout.Width}x{layout.Height} at {layout.X},{layout.Y}");
            TapNothing(layout);
            TapButton(layout, "play", SceneIndex.Selection, times: 1);
        }

        /// <summary>Quick taps, and a double tap, on a spot of the menu where no button and no object takes a press, now and a moment later.</summary>
        private void TapNothing(ViewLayout layout)
        {
            var sky = Nothing();
            var taken = Expect($"{Taps} quick taps on nothing", Taps, "nothing", () => Tap(World(layout, sky), times: 1, rest: 0.1, repeat: Taps));
            var off = taken.Where(t => t.StartsWith("nothing", StringComparison.Ordinal)).Select(t => Vector2.Distance(Point(t), sky) * layout.Height / 10).DefaultIfEmpty(0).Max();
            report.Add($"the quick taps landed at most {off:0.00} px from where they were aimed");
            if (off > 1.5f) failures.Add($"a quick tap landed {off:0.0} px from where it was aimed");
            Expect("a double tap on nothing", 2, "nothing", () => Tap(World(layout, sky), times: 2, rest: 0.3));
        }

        private Vector2 Nothing()
        {
            for (var attempt = 0; attempt < 10; attempt++)
            {
                var spots = game.Ask(h => Free(h).ToArray());
                Thread.Sleep(1000);
                var still = game.Ask(h => Free(h).ToHashSet());
                if (spots.FirstOrDefault(still.Contains) is { } spot && still.Contains(spot)) return spot;
            }
            throw new InvalidOperationException("the menu has no spot where a press reaches nothing");
        }

        /// <summary>Points of the view (world units, a grid) where a press would reach no button and no object.</summary>
        private static IEnumerable<Vector2> Free(GameHost h)
        {
            for (var y = 3.5f; y >= -3.5f; y -= 0.5f)
                for (var x = -6.5f; x <= 6.5f; x += 0.5f)
                {
                    var world = new Vector3(x, y, 0);
                    var canvas = h.ScreenToCanvas(h.MainCamera.WorldToScreen(world));
                    if (h.Components.Buttons.Any(b => b.IsActiveAndEnabled && b.Contains(canvas))) continue;
                    if (h.PointerTargetAt(world) is not null) continue;
                    yield return new Vector2(x, y);
                }
        }

        private static Engine.Scene.Entity? Lifter(GameHost h) => h.Components.Behaviours.OfType<Truck1Working>().FirstOrDefault()?.truck;

        private void ShowNext()
        {
            game.Ask(h =>
            {
                h.Find("bg")!.Require<FillingOilScene>().NextBtn!.SetActive(true);
                return true;
            });
            game.WaitUntil(h => h.Find("NextBtn") is not null, 5, "Next to show");
        }

        /// <summary>Taps a button: it is clicked once and the game goes on to the scene; nothing else is pressed, there or after.</summary>
        private void TapButton(ViewLayout layout, string name, int scene, int times)
        {
            // A button that slides in is tapped where it comes to rest.
            var at = Vector2.Zero;
            for (var still = 0; still < 3; still++)
            {
                game.WaitUntil(h => h.Find(name) is { } b && MathF.Abs(b.Position.X) < 700 && MathF.Abs(b.Position.Y) < 450, 20, $"{name} to show");
                var now = game.Ask(h => new Vector2(h.Find(name)!.Position.X, h.Find(name)!.Position.Y));
                if (now != at) still = 0;
                at = now;
                Thread.Sleep(200);
            }
            var what = times == 1 ? $"a quick tap on {name}" : $"a double tap on {name}";
            Expect(what, 1, "button " + name, () => Tap(Canvas(layout, at), times, rest: 0));
            game.WaitUntil(h => h.CurrentScene == scene, 10, $"{name} to go on to scene {scene}");
            Thread.Sleep(500);
            var after = game.Ask(h => _taken.ToArray());
            if (after.Length > 0) failures.Add($"after {what}, the next scene was pressed too: {string.Join(", ", after)}");
            game.Ask(h =>
            {
                _taken.Clear();
                return true;
            });
        }

        /// <summary>Does the taps, then checks what the game took: exactly <paramref name="count"/> presses, all of the kind expected.</summary>
        private string[] Expect(string what, int count, string kind, Action taps)
        {
            game.Ask(h =>
            {
                _taken.Clear();
                return true;
            });
            taps();
            Thread.Sleep(300);
            var taken = game.Ask(h => _taken.ToArray());
            var right = taken.Count(t => t.StartsWith(kind, StringComparison.Ordinal));
            report.Add($"{what}: {right} of {count} taken{(taken.Length > right ? $" (and {string.Join(", ", taken.Where(t => !t.StartsWith(kind, StringComparison.Ordinal)))})" : "")}");
            if (right != count || taken.Length != right) failures.Add($"{what}: the game took {string.Join(", ", taken)}; expected {count} x {kind}");
            game.Ask(h =>
            {
                _taken.Clear();
                return true;
            });
            return taken;
        }

        /// <summary>Presses and lets go with no time between (twice for a double tap), then rests; <paramref name="repeat"/> times over.</summary>
        private void Tap(Vector2 at, int times, double rest, int repeat = 1)
        {
            var args = new List<string> { "mousemove", "--window", _window, Px(at.X), Px(at.Y), "sleep", "0.1" };
            for (var r = 0; r < repeat; r++)
            {
                for (var i = 0; i < times; i++) args.AddRange(["mousedown", "1", "mouseup", "1"]);
                if (rest > 0) args.AddRange(["sleep", rest.ToString(CultureInfo.InvariantCulture)]);
            }
            screen.Run("xdotool", args.ToArray());
        }

        private ViewLayout Layout()
        {
            var shell = screen.Run("xdotool", "getwindowgeometry", "--shell", _window);
            int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
            return ViewLayout.Fit(Value("WIDTH"), Value("HEIGHT"), bannerBand: false);
        }

        /// <summary>Where a world point is drawn in the window.</summary>
        private Vector2 World(ViewLayout layout, Vector2 world)
        {
            var view = game.Ask(h => h.MainCamera.WorldToScreen(new Vector3(world, 0)) / new Vector2(h.ScreenWidth, h.ScreenHeight));
            return layout.ToWindow(view * new Vector2(layout.Width, layout.Height));
        }

        /// <summary>Where a point of the 1500 x 1000 canvas (origin in the middle, y up) is drawn in the window.</summary>
        private static Vector2 Canvas(ViewLayout layout, Vector2 canvas) =>
            layout.ToWindow(new Vector2((canvas.X + 750) * layout.Width / 1500f, (canvas.Y + 500) * layout.Height / 1000f));

        private static Vector2 Point(string nothing)
        {
            var xy = nothing["nothing at ".Length..].Split(',');
            return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }

        private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
    }
}
