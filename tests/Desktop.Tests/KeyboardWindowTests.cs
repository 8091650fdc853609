using System.Diagnostics;
using System.Globalization;
using Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A scene played with the keyboard alone, with real key presses sent to the game's window.</summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = GameProcess.DataDir();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void The_bulldozers_work_is_played_to_its_next_scene_with_real_presses_of_the_space_bar_alone()
    {
        Skip.If(!OperatingSystem.IsLinux() || !VirtualScreen.Has("Xvfb") || !VirtualScreen.Has("xdotool"),
            "This needs Linux with Xvfb and xdotool, to press real keys in a window on a screen of its own; .ci/run installs them.");
        // A screen of its own: on the shared one another test's window could take the focus and get the keys.
        using var screen = VirtualScreen.Start("1600x1100");
        string X(params string[] args) => RealX.XdotoolOn(screen.Display, args);
        var log = Path.Combine(_data, "game.log");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["TTW_CACHE_DIR"] = GameProcess.CacheDir;
        start.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", _data, "--mute", "--scene", "3", "--truck", "4" }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var presses = 0;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || RealX.Said(log, "first frame drawn"), TimeSpan.FromMinutes(1)), "the game never drew its first frame");
            var window = X("search", "--sync", "--all", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Tiny Truck Works").Split('\n')[0];
            // The mouse rests in a corner, away from the truck and every button.
            X("mousemove", "--window", window, "3", "3");
            // A child who knows one key: the space bar presses what the focus waits on (the bulldozer for each push,
            // then Next), and does nothing while the bulldozer works.
            var guard = Stopwatch.StartNew();
            while (!RealX.Said(log, "pictures for scene 4") && guard.Elapsed < TimeSpan.FromMinutes(2) && !game.HasExited)
            {
                X("windowfocus", "--sync", window);
                X("keydown", "space");
                Thread.Sleep(80);
                X("keyup", "space");
                presses++;
                Thread.Sleep(600);
            }
        }
        finally
        {
            if (!game.HasExited) Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill();
        }
        output.WriteLine($"{presses} presses of the space bar");
        Assert.True(RealX.Said(log, "pictures for scene 4"), $"the car park never came after {presses} presses of the space bar:\n{File.ReadAllText(log)}");
    }
}
