/*
 * Answers the parental gate in the real game window, with xdotool sending keys or clicks to a game
 * process on a virtual X screen. The digits to enter come from QuestionOfShowGate, which builds
 * the same gate in a headless host inside the test process. Both must draw the same question, or
 * the digits entered are wrong. The test follows the game through the lines it says, and passes
 * once the game says that the corner is open.
 */
using System.Globalization;
using Desktop.Tests.Support;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;
using Game.Parents;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A grown-up answers the gate in the real window, with real X clicks and key presses.</summary>
public sealed class GateWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("keyboard", 1500, 1000)]
    [InlineData("mouse", 1500, 1000)]
    [InlineData("mouse", 960, 640)]
    [InlineData("mouse", 1498, 975)]
    public void A_grown_up_opens_the_corner_through_the_gate_with_real_clicks_or_keys(string how, int width, int height)
    {
        Skip.If(!OperatingSystem.IsLinux() || !VirtualScreen.Has("Xvfb") || !VirtualScreen.Has("xdotool"),
            "This needs Linux with Xvfb and xdotool to press keys and click in a window on a screen of its own; .ci/run installs them.");
        var (answer, keys) = QuestionOfShowGate();
        output.WriteLine($"answer {string.Concat(answer)}, keys {string.Concat(keys)}");
        var dir = GameProcess.DataDir();
        try
        {
            using var screen = VirtualScreen.Start("1600x1100");
            using var game = WindowGame.Launch(screen.Display, dir, _ => { }, "--window", $"{width}x{height}", "--show", "gate", "--mute");
            game.WaitToSay("grown-up gate: asked");
            // A click is seen by the frames that run while the button is down: wait until the window draws them.
            game.WaitToSay("first frame drawn");
            // The search waits for a visible window of this process and may print several ids, one
            // to a line; the first is used.
            var window = XDo(screen.Display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // The shell form prints KEY=value lines. The layout is then fitted to the size the
            // window really has, not the size asked for on the command line.
            var geometry = XDo(screen.Display, "getwindowgeometry", "--shell", window).Split('\n')
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            var layout = ViewLayout.Fit(geometry["WIDTH"], geometry["HEIGHT"], bannerBand: false);
            Thread.Sleep(1000);

            foreach (var digit in answer)
            {
                if (how == "keyboard")
                {
                    // The key press names no window, so X delivers it by focus; the pointer is put
                    // inside the window first.
                    XDo(screen.Display, "mousemove", "--window", window, "5", "5");
                    XDo(screen.Display, "key", digit.ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    var canvas = GatePanelScene.KeyAt(Array.IndexOf(keys, digit));
                    // Canvas points have their origin in the middle of a 1500 x 1000 canvas, so
                    // half of each side is added before scaling. In a layout 960 wide, x = 150
                    // becomes 900 * 960 / 1500 = 576.
                    var view = new System.Numerics.Vector2((canvas.X + 750) * layout.Width / 1500f, (canvas.Y + 500) * layout.Height / 1000f);
                    var at = layout.ToWindow(view);
                    // A click as a slow hand makes it: a frame sees the button down even on a busy machine.
                    XDo(screen.Display, "mousemove", "--window", window, F(at.X), F(at.Y), "mousedown", "1", "sleep", "0.25", "mouseup", "1");
                }
                Thread.Sleep(400);
            }

            game.WaitToSay("parents' corner open");
        }
        finally
        {
            // The screen and the game are declared inside the try, so both are disposed before
            // their data folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What <c>--show gate</c> asks (the same question every time): the digits to give and the digit on each key.</summary>
    private static (int[] answer, int[] keys) QuestionOfShowGate()
    {
        GameManager.ResetProcessState();
        var settings = new MemorySettingsStore();
        settings.SetInt(SettingsKeys.Consent, SettingsKeys.Accepted);
        var h = new HeadlessHost(GameScenes.Register, settings).Start(SceneIndex.MainMenu);
        // The seeded draws must be in place before Ask, which makes the question.
        GrownUps.Of(h.Host).GateDraws = new Random(1);
        h.Step();
        h.Get("ParentsBtn").Require<GrownUpGate>().Ask();
        var panel = h.FindAny("GrownUpGate")!.Require<GatePanel>();
        // Each number asked is split into tens and units, so 47 is given as 4 and then 7.
        return (panel.Asked.SelectMany(n => new[] { n / 10, n % 10 }).ToArray(), panel.KeyDigits.ToArray());
    }

    /// <summary>
    /// Whole pixels in invariant digits for xdotool: 12.6 becomes "13".
    /// </summary>
    private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string XDo(string display, params string[] args) => RealX.XdotoolOn(display, args);
}
