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

    [DisplayFact]
    public void The_car_park_is_played_to_its_next_scene_with_real_presses_of_the_space_bar_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Real key presses are sent with xdotool, on Linux under X.");
        Skip.IfNot(Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))),
            "xdotool is not installed (apt-get install xdotool), so no real key can be pressed in the window.");
        var log = Path.Combine(_data, "game.log");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["TTW_CACHE_DIR"] = GameProcess.CacheDir;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", _data, "--mute", "--scene", "4", "--truck", "4" }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var presses = 0;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || RealX.Said(log, "first frame drawn"), TimeSpan.FromMinutes(1)), "the game never drew its first frame");
            var window = RealX.Xdotool("search", "--sync", "--all", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Tiny Truck Works").Split('\n')[0];
            // The mouse rests in a corner, away from every button.
            RealX.Xdotool("mousemove", "--window", window, "3", "3");
            // The space bar presses what the focus waits on: the forward pedal, kept down until the car is in its bay,
            // then Next. Another window may take the focus while this one runs, so each press gives it back first, and
            // a press that came too early (the scene not yet started) is made again.
            bool Press(string until)
            {
                var guard = Stopwatch.StartNew();
                while (!RealX.Said(log, until) && guard.Elapsed < TimeSpan.FromSeconds(40) && !game.HasExited)
                {
                    RealX.Xdotool("windowfocus", "--sync", window);
                    RealX.Xdotool("keydown", "space");
                    Thread.Sleep(80);
                    RealX.Xdotool("keyup", "space");
                    presses++;
                    // Long enough for the car to reach its bay from the start lane.
                    SpinWait.SpinUntil(() => RealX.Said(log, until), TimeSpan.FromSeconds(8));
                }
                return RealX.Said(log, until);
            }
            Assert.True(Press("NextCallersdfs"), $"the car never parked after {presses} presses of the space bar:\n{File.ReadAllText(log)}");
            Assert.True(Press("pictures for scene 13"), $"Next never led to the wash after {presses} presses of the space bar:\n{File.ReadAllText(log)}");
        }
        finally
        {
            if (!game.HasExited) Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill();
        }
        output.WriteLine($"{presses} presses of the space bar");
    }
}
