using System.Diagnostics;
using System.Globalization;
using Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The window library's own keys write nothing: F12 (a screenshot) and Ctrl+F12 (a recording), pressed for real.</summary>
public sealed class WindowLibraryFileTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _startedFrom = Directory.CreateTempSubdirectory("ttw-started-from-").FullName;
    private readonly string _data = GameProcess.DataDir();

    public void Dispose()
    {
        Directory.Delete(_startedFrom, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    [DisplayFact]
    public void F12_and_ctrl_F12_leave_no_file_in_the_folder_the_game_was_started_from()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Real key presses are sent with xdotool, on Linux under X.");
        Skip.IfNot(Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))),
            "xdotool is not installed (apt-get install xdotool), so no real key can be pressed in the window.");
        Skip.IfNot(VirtualScreen.Has("Xvfb"), "Xvfb is not installed, so the game cannot have a screen of its own for the keys.");
        var data = _data;
        var log = Path.Combine(data, "game.log");
        // A screen of its own: no other test's window comes and goes while xdotool looks for this one, or takes the keys.
        using var screen = VirtualScreen.Start("1600x1100");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { WorkingDirectory = _startedFrom, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["TTW_CACHE_DIR"] = GameProcess.CacheDir;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", data, "--mute" }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || RealX.Said(log, "first frame drawn"), TimeSpan.FromMinutes(1)), "the game never drew its first frame");
            Assert.False(game.HasExited, "the game ended by itself");
            var window = RealX.XdotoolOn(screen.Display, "search", "--sync", "--all", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Tiny Truck Works").Split('\n')[0];

            // A press may come before the window takes keys: each press gives it the focus first, and the presses
            // go on until the game says it refused a file, or a file appears (so the keys are known to have arrived).
            bool Arrived() => RealX.Said(log, "window library's own file") || Directory.GetFileSystemEntries(_startedFrom).Length > 0;
            for (var press = 0; press < 10 && !Arrived(); press++)
            {
                Press(screen.Display, window, "F12");
                Thread.Sleep(500);
            }
            Assert.True(Arrived(), "F12 never reached the game");
            Press(screen.Display, window, "ctrl", "F12"); // starts the library's recording
            Thread.Sleep(1500);
            Press(screen.Display, window, "ctrl", "F12"); // and ends it, which would save it
            Thread.Sleep(1000);
        }
        finally
        {
            if (!game.HasExited) Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill();
        }
        output.WriteLine(string.Join('\n', File.ReadLines(log).Where(l => l.Contains("window library", StringComparison.Ordinal))));
        Assert.Empty(Directory.GetFileSystemEntries(_startedFrom));
        Assert.Empty(Directory.GetFiles(data, "screen*"));
    }

    /// <summary>Gives the window the focus and presses the keys together for a moment (a frame must see them down).</summary>
    private static void Press(string display, string window, params string[] keys)
    {
        RealX.XdotoolOn(display, "windowfocus", "--sync", window);
        RealX.XdotoolOn(display, ["keydown", .. keys]);
        Thread.Sleep(300);
        RealX.XdotoolOn(display, ["keyup", .. keys.Reverse()]);
    }
}
