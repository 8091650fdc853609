using Engine.Desktop.Window;
using Engine.Hosting;
using Raylib_cs;

namespace Desktop.Tests.Support;

/// <summary>The game's window opened inside the test process (one at a time, see <see cref="InProcessWindow"/>).</summary>
public static class TestWindow
{
    /// <summary>
    /// A silent window of exactly that size with the game's art and font, drawing into the tests' shared picture cache
    /// (or the one given), that goes on playing while another window on the display has the focus. The speakers stay
    /// shut: no window test of this process listens to them.
    /// </summary>
    public static DesktopOptions Options(string art, int width = DesktopOptions.DefaultWidth, int height = DesktopOptions.DefaultHeight, string? cacheFolder = null) => new()
    {
        Width = width,
        Height = height,
        Muted = true,
        Sound = false,
        ArtFolder = art,
        FontPath = Path.Combine(Path.GetDirectoryName(art)!, "fonts", "ComicNeue-Bold.otf"),
        CacheFolder = cacheFolder ?? GameProcess.CacheDir,
        PauseWhenUnfocused = false,
    };

    /// <summary>Skips the test unless this is Linux with every one of these programs, to play with real X events on a screen of its own.</summary>
    public static void SkipWithoutRealX(string[] needs, string doing)
    {
        var missing = needs.Where(p => !VirtualScreen.Has(p)).ToArray();
        Skip.If(!OperatingSystem.IsLinux() || missing.Length > 0,
            $"This needs Linux with {string.Join(", ", needs)} to {doing} on a screen of its own (missing: {string.Join(", ", missing)}); .ci/run installs them.");
    }

    /// <summary>
    /// Runs the game started by <paramref name="start"/> in a window of this process on a virtual screen of its own,
    /// while <paramref name="hand"/> (on a worker) plays it there with real X events, asking the game on its own
    /// thread through the <see cref="GameThread"/>; the window closes once the hand is done. Now and then, on a busy
    /// machine, the window library cannot connect to a screen this process reaches a moment before and after: the
    /// window then does not open, and another screen is tried (three in all). A hand that fails fails the test.
    /// </summary>
    public static void PlayWithHand(string screenSize, bool windowManager, DesktopOptions options, Func<GameHost> start,
        Action<VirtualScreen, GameThread> hand, string doing, List<string> report, RecordingLog? log = null)
    {
        log ??= new RecordingLog();
        for (var attempt = 1; ; attempt++)
        {
            using var screen = VirtualScreen.Start(screenSize, windowManager: windowManager);
            if (TryPlay(screen, options, start, hand, doing, report, log)) return;
            report.Add($"the window could not reach the virtual screen {screen.Display} (try {attempt})");
            Assert.True(attempt < 3, string.Join("\n", report));
        }
    }

    /// <summary>False when the window could not reach the screen.</summary>
    private static bool TryPlay(VirtualScreen screen, DesktopOptions options, Func<GameHost> start, Action<VirtualScreen, GameThread> hand,
        string doing, List<string> report, RecordingLog log)
    {
        var unreachable = false;
        var game = new GameThread();
        Exception? handFailed = null;
        var handDone = false;
        DesktopHost desktop = null!;
        options = options with
        {
            StartupFailed = line =>
            {
                // Raylib stops before it makes anything when it cannot connect, and the window then says it is not
                // open; after any other failure Raylib cannot go on: say why before the process ends.
                if (line.Contains("could not reach the screen", StringComparison.Ordinal))
                {
                    unreachable = true;
                    return;
                }
                Console.Error.WriteLine($"the window to {doing} could not open on {screen.Display}: {line}");
                Environment.Exit(1);
            },
            Driver = (h, input) =>
            {
                // The window library keeps the flags earlier windows of this process were opened with; a hidden one
                // left behind takes no mouse: show this one.
                if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                game.Drive(h, input);
                if (Volatile.Read(ref handDone)) desktop.RequestQuit();
            },
        };
        // The window is only opened on a screen this process reaches.
        if (!screen.OpensHere(TimeSpan.FromSeconds(10))) throw new InvalidOperationException($"this process cannot connect to the virtual screen {screen.Display}");
        using (screen.ForThisProcess())
        {
            var host = start();
            try
            {
                using var window = new DesktopHost(options, log);
                desktop = window;
                var playing = Task.Run(() =>
                {
                    try
                    {
                        hand(screen, game);
                    }
                    catch (Exception e)
                    {
                        handFailed = e;
                    }
                    finally
                    {
                        Volatile.Write(ref handDone, true);
                    }
                });
                desktop.Run(host);
                playing.GetAwaiter().GetResult();
            }
            catch (StartupException e) when (unreachable || e.Message.Contains("could not reach", StringComparison.Ordinal))
            {
                return false;
            }
        }
        if (handFailed is not null) throw new InvalidOperationException($"the hand could not {doing}:\n" + string.Join("\n", report), handFailed);
        return true;
    }
}
