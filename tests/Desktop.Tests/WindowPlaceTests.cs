using System.Globalization;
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
            using var game = Open(screen, dir, out var window);
            var (content, frame) = (Rect(screen, window), Rect(screen, window, frame: true));
            output.WriteLine($"screen {width}x{height}{(dpi is { } d ? $" at {d * 100 / 96} %" : "")}{(windowManager ? " under openbox" : "")}: window {content}, with its frame {frame}");
            var whole = new ScreenRect(0, 0, width, height);
            Assert.True(whole.Contains(frame), $"the window {frame} (content {content}) reaches off the {width}x{height} screen");
            Assert.Equal(content.Width * 2, content.Height * 3);
            // The least a window may be: 960 x 640 points.
            var scale = (dpi ?? 96) / 96f;
            Assert.True(content.Width >= 960 * scale && content.Height >= 640 * scale, $"the window {content} is smaller than 960 x 640 points at {scale * 100} %");
            Assert.Equal(0, Close(game));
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
            using (var game = Open(screen, dir, out var window))
            {
                first = Rect(screen, window);
                screen.Run("xdotool", "windowsize", "--sync", window, "1230", "820");
                screen.Run("xdotool", "windowmove", "--sync", window, "300", "150");
                Thread.Sleep(500);
                moved = Rect(screen, window);
                Assert.Equal(0, Close(game));
            }
            output.WriteLine($"first window {first}; moved and resized to {moved}; settings {File.ReadAllText(Path.Combine(dir, "settings.json"))}");
            Assert.NotEqual(first, moved);

            using (var game = Open(screen, dir, out var window))
            {
                var back = Rect(screen, window);
                output.WriteLine($"the next start: {back}");
                Assert.True(Near(moved, back), $"the window came back at {back}, not where it was ({moved})");
                // Full screen is remembered too; the window it came from is kept for leaving it.
                screen.Run("xdotool", "key", "--window", window, "F11");
                Thread.Sleep(800);
                Assert.Equal(0, Close(game));
            }
            var kept = Settings(dir);
            Assert.Equal(1, kept[WindowMemory.FullscreenKey]);
            using (var game = Open(screen, dir, out var window))
            {
                var full = Rect(screen, window);
                output.WriteLine($"after closing in full screen: {full}");
                Assert.Equal(new ScreenRect(0, 0, 1920, 1080), full);
                Assert.Equal(0, Close(game));
            }

            // A window remembered from a larger screen no longer fits this one: the first window's size again.
            Write(dir, new WindowPlace(100, 50, 2400, 1600, false));
            using (var game = Open(screen, dir, out var window))
            {
                var fitted = Rect(screen, window);
                output.WriteLine($"a remembered 2400x1600 window on this screen: {fitted}");
                Assert.Equal((first.Width, first.Height), (fitted.Width, fitted.Height));
                Assert.Equal(0, Close(game));
            }

            // --window wins over what is remembered.
            Write(dir, new WindowPlace(300, 150, 1230, 820, false));
            using (var game = Open(screen, dir, out var window, "--window", "1050x700"))
            {
                var asked = Rect(screen, window);
                output.WriteLine($"--window 1050x700 with 1230x820 remembered: {asked}");
                Assert.Equal((1050, 700), (asked.Width, asked.Height));
                Assert.Equal(0, Close(game));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The game started as a player starts it, once it has drawn its first frame; <paramref name="window"/> is its X window.</summary>
    private static WindowGame Open(VirtualScreen screen, string dir, out string window, params string[] args)
    {
        var game = WindowGame.Launch(screen.Display, dir, _ => { }, ["--mute", .. args]);
        try
        {
            game.WaitToSay("first frame drawn", seconds: 60);
            window = screen.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Where the window's content is on the screen, as the X server says; with <paramref name="frame"/>, the frame a window manager put round it.</summary>
    private static ScreenRect Rect(VirtualScreen screen, string window, bool frame = false)
    {
        // A window manager's frame is the window's ancestor just below the root.
        while (frame && screen.Run("xwininfo", "-tree", "-id", window).Split('\n').First(l => l.Contains("Parent window id:", StringComparison.Ordinal)) is var parent
               && !parent.Contains("(the root window)", StringComparison.Ordinal))
            window = parent.Split(':')[1].Trim().Split(' ')[0];
        var info = screen.Run("xwininfo", "-id", window);
        int Value(string key) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(key, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return new ScreenRect(Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>Asks the game to close as the system does (SIGTERM) and waits for it; its exit code.</summary>
    private static int Close(WindowGame game)
    {
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"the game did not close within 30 s:\n{game.Log()}");
        return game.ExitCode;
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
