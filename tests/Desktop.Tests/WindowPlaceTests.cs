using System.Text.Json;
using Desktop.Tests.Support;
using Engine.Desktop.Window;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The window the game opens on a family's screen, and the one it comes back to, on real (virtual) X screens.</summary>
public sealed class WindowPlaceTests(ITestOutputHelper output)
{
    private static void SkipWithout(bool windowManager, bool scale = false)
    {
        string[] needs = ["Xvfb", "xdotool", "xprop", "xwininfo", .. windowManager ? ["openbox"] : Array.Empty<string>(), .. scale ? ["xrdb"] : Array.Empty<string>()];
        var missing = needs.Where(p => !VirtualScreen.Has(p)).ToArray();
        Skip.If(!OperatingSystem.IsLinux() || missing.Length > 0,
            $"This needs Linux with {string.Join(", ", needs)} to open the game on a screen of its own (missing: {string.Join(", ", missing)}); .ci/run installs them.");
    }

    [SkippableTheory]
    [InlineData(1366, 768, null, false)]
    [InlineData(1366, 768, null, true)]
    [InlineData(1920, 1080, 144, false)]
    [InlineData(1920, 1080, 144, true)]
    public void The_first_window_fits_inside_the_screen_with_its_frame(int width, int height, int? dpi, bool windowManager)
    {
        SkipWithout(windowManager, dpi is not null);
        var dir = GameProcess.DataDir();
        try
        {
            using var screen = VirtualScreen.Start($"{width}x{height}", dpi, windowManager);
            using var game = RunningGame.Start(screen, dir);
            var (content, frame) = (game.Rect(), game.Rect(frame: true));
            output.WriteLine($"screen {width}x{height}{(dpi is { } d ? $" at {d * 100 / 96} %" : "")}{(windowManager ? " under openbox" : "")}: window {content}, with its frame {frame}");
            var whole = new ScreenRect(0, 0, width, height);
            Assert.True(whole.Contains(frame), $"the window {frame} (content {content}) reaches off the {width}x{height} screen");
            Assert.Equal(content.Width * 2, content.Height * 3);
            // The least a window may be: 960 x 640 points.
            var scale = (dpi ?? 96) / 96f;
            Assert.True(content.Width >= 960 * scale && content.Height >= 640 * scale, $"the window {content} is smaller than 960 x 640 points at {scale * 100} %");
            Assert.Equal(0, game.Close());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_window_comes_back_as_it_was_unless_it_no_longer_fits_and_the_command_line_wins()
    {
        SkipWithout(windowManager: true);
        var dir = GameProcess.DataDir();
        try
        {
            using var screen = VirtualScreen.Start("1920x1080", windowManager: true);
            ScreenRect first, moved;
            using (var game = RunningGame.Start(screen, dir))
            {
                first = game.Rect();
                screen.Run("xdotool", "windowsize", "--sync", game.Window, "1230", "820");
                screen.Run("xdotool", "windowmove", "--sync", game.Window, "300", "150");
                Thread.Sleep(500);
                moved = game.Rect();
                Assert.Equal(0, game.Close());
            }
            output.WriteLine($"first window {first}; moved and resized to {moved}; settings {File.ReadAllText(Path.Combine(dir, "settings.json"))}");
            Assert.NotEqual(first, moved);

            using (var game = RunningGame.Start(screen, dir))
            {
                var back = game.Rect();
                output.WriteLine($"the next start: {back}");
                Assert.True(Near(moved, back), $"the window came back at {back}, not where it was ({moved})");
                // Full screen is remembered too; the window it came from is kept for leaving it.
                screen.Run("xdotool", "key", "--window", game.Window, "F11");
                Thread.Sleep(800);
                Assert.Equal(0, game.Close());
            }
            var kept = Settings(dir);
            Assert.Equal(1, kept[WindowMemory.FullscreenKey]);
            using (var game = RunningGame.Start(screen, dir))
            {
                var full = game.Rect();
                output.WriteLine($"after closing in full screen: {full}");
                Assert.Equal(new ScreenRect(0, 0, 1920, 1080), full);
                Assert.Equal(0, game.Close());
            }

            // A window remembered from a larger screen no longer fits this one: the first window's size again.
            Write(dir, new WindowPlace(100, 50, 2400, 1600, false));
            using (var game = RunningGame.Start(screen, dir))
            {
                var fitted = game.Rect();
                output.WriteLine($"a remembered 2400x1600 window on this screen: {fitted}");
                Assert.Equal((first.Width, first.Height), (fitted.Width, fitted.Height));
                Assert.Equal(0, game.Close());
            }

            // --window wins over what is remembered.
            Write(dir, new WindowPlace(300, 150, 1230, 820, false));
            using (var game = RunningGame.Start(screen, dir, "--window", "1050x700"))
            {
                var asked = game.Rect();
                output.WriteLine($"--window 1050x700 with 1230x820 remembered: {asked}");
                Assert.Equal((1050, 700), (asked.Width, asked.Height));
                Assert.Equal(0, game.Close());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Near(ScreenRect a, ScreenRect b) =>
        Math.Abs(a.X - b.X) <= 1 && Math.Abs(a.Y - b.Y) <= 1 && a.Width == b.Width && a.Height == b.Height;

    private static Dictionary<string, int> Settings(string dir) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, "settings.json")))!;

    /// <summary>Puts a window place into the settings file as the game keeps it, the rest of the file as it was.</summary>
    private static void Write(string dir, WindowPlace place)
    {
        var path = Path.Combine(dir, "settings.json");
        var values = File.Exists(path) ? Settings(dir) : new Dictionary<string, int>();
        values[WindowMemory.XKey] = place.X;
        values[WindowMemory.YKey] = place.Y;
        values[WindowMemory.WidthKey] = place.Width;
        values[WindowMemory.HeightKey] = place.Height;
        values[WindowMemory.FullscreenKey] = place.Fullscreen ? 1 : 0;
        File.WriteAllText(path, JsonSerializer.Serialize(values));
    }
}
