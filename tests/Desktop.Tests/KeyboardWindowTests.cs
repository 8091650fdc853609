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
    public void The_fuel_station_is_played_to_its_next_scene_with_real_key_presses_alone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Real key presses are sent with xdotool, on Linux under X.");
        Skip.IfNot(Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))),
            "xdotool is not installed (apt-get install xdotool), so no real key can be pressed in the window.");
        var log = Path.Combine(_data, "game.log");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["TTW_CACHE_DIR"] = GameProcess.CacheDir;
        foreach (var a in new[] { GameProcess.GameDll, "--data-dir", _data, "--mute", "--scene", "14", "--truck", "0" }) start.ArgumentList.Add(a);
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
            // The mouse rests in a corner, away from the truck: the fuel station lets a truck leave when the pointer
            // only rests on it, and here nothing but the keys may do it.
            RealX.Xdotool("mousemove", "--window", window, "3", "3");
            // A child who knows one thing: the space bar. The focus waits on each step the station wants.
            var guard = Stopwatch.StartNew();
            while (!RealX.Said(log, "pictures for scene 7") && guard.Elapsed < TimeSpan.FromMinutes(2) && !game.HasExited)
            {
                RealX.Xdotool("windowfocus", "--sync", window);
                RealX.Xdotool("keydown", "space");
                Thread.Sleep(80);
                RealX.Xdotool("keyup", "space");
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
        Assert.True(RealX.Said(log, "pictures for scene 7"), $"the lifter's work scene never came after {presses} presses of the space bar:\n{File.ReadAllText(log)}");
    }
}
