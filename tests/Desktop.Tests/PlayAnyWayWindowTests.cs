using Desktop.Tests.Support;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using Game.Flow;
using SkiaSharp;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>What the focus and a part taken up with a key look like in the real window, at two window sizes.</summary>
[Collection(InProcessWindow.Name)]
public sealed class PlayAnyWayWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = GameProcess.DataDir();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>The focus on the top part of the shelf (Tab), then the part taken up (Space): its glow and its goal's ring.</summary>
    [DisplayFact]
    public void The_focus_ring_and_a_chosen_part_with_its_goal_show_in_the_smallest_window()
    {
        // The smallest window the game opens, where the lights are smallest; one window for the test process's sake
        // (it opens the game's window once; the 1500 x 1000 pictures are the picture runs' to take).
        const int width = 960, height = 640;
        var art = HeadlessHost.FindAssets("art")!;
        var shots = Enumerable.Range(0, 3).Select(i => Path.Combine(_data, $"any-way-{i}-{width}x{height}.png")).ToArray();
        var options = TestWindow.Options(art, width, height) with
        {
            FixedStep = 1 / 60f,
            Captures = [new Capture(6.9, shots[0]), new Capture(7.6, shots[1]), new Capture(9.0, shots[2])],
            Driver = (h, input) =>
            {
                var t = h.Clock.Time;
                if (t is >= 7.0 and < 7.1) input.Keys.Add(Key.Tab);
                if (t is >= 8.0 and < 8.1) input.Keys.Add(Key.Space);
            },
        };
        using (var window = new DesktopHost(options, new RecordingLog())) window.Run(MenuGame.Start(art, scene: SceneIndex.Assembly, truck: 0));

        var pictures = shots.Select(f => SKBitmap.Decode(f) ?? throw new InvalidDataException($"{f} was not saved")).ToArray();
        try
        {
            foreach (var (file, i) in shots.Select((f, i) => (f, i))) Keep(file, $"any-way-{(i == 0 ? "before" : i == 1 ? "focus" : "chosen")}-{width}x{height}.png");
            var whole = new SKRectI(0, 0, pictures[0].Width, pictures[0].Height);
            double Lights(SKBitmap b, SKColor c) => Pixels.ShareOf(b, whole, c);
            var yellow = new SKColor(0xff, 0xd2, 0x3f);
            var green = new SKColor(0x6f, 0xd6, 0x72);
            output.WriteLine($"yellow lights: {Lights(pictures[0], yellow):P2} before, {Lights(pictures[1], yellow):P2} with the focus; green: {Lights(pictures[0], green):P2} before, {Lights(pictures[2], green):P2} with a part chosen");
            Assert.True(Lights(pictures[1], yellow) > Lights(pictures[0], yellow) + 0.0005, "no ring of lights shows round the focused part");
            Assert.True(Lights(pictures[2], green) > Lights(pictures[0], green) + 0.0005, "no ring shows round the chosen part's goal");
        }
        finally
        {
            foreach (var p in pictures) p.Dispose();
        }
    }

    private static void Keep(string file, string name)
    {
        if (Environment.GetEnvironmentVariable("TTW_SCREENSHOT_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, name), overwrite: true);
    }
}
