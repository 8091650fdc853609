using System.Diagnostics;
using System.Globalization;
using Engine.Ads;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>idle --exe GAME [--seconds S]</c>: the CPU a window costs, in % of one core over S seconds (default 8), each
/// case side by side with the bare Raylib-cs program (this program's <c>bare-window</c>, drawing its picture at 60
/// frames a second), taking turns, under a window manager (openbox, started here; xdotool minimises and moves the
/// focus): the game playing its menu; minimised; behind another window that has the focus; and a scene where
/// nothing moves (a window of this program showing one still picture through the game's own loop). Needs
/// openbox and xdotool on the display.
/// </summary>
internal static class Idle
{
    public static int Run(string[] args)
    {
        var exe = Text(args, "--exe") ?? throw new ArgumentException("Give the published game with --exe PATH.");
        var seconds = Number(args, "--seconds", 8);
        var self = Environment.ProcessPath!;
        var data = Directory.CreateTempSubdirectory("ttw-idle-").FullName;
        using var manager = Process.Start(new ProcessStartInfo("openbox") { RedirectStandardError = true, RedirectStandardOutput = true })!;
        Thread.Sleep(1000);
        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        var bareArgs = new[] { "bare-window", "--seconds", F(seconds + 8, "0") };
        var gameArgs = new[] { "--data-dir", data, "--mute" };
        Console.WriteLine($"CPU in % of one core over {F(seconds, "0")} s (load {load}), the game against the bare program:");
        foreach (var (name, how) in new (string, string)[] { ("playing its menu", "playing"), ("minimised", "minimise"), ("behind a window with the focus", "unfocus") })
        {
            var bare = Measure(self, bareArgs, how, seconds, self);
            var game = Measure(exe, gameArgs, how, seconds, self);
            Console.WriteLine($"  {name,-32} game {F(game, "0.0"),6}  bare {F(bare, "0.0"),6}");
        }
        var still = Measure(self, ["still-window", "--seconds", F(seconds + 8, "0")], "playing", seconds, self);
        var bareStill = Measure(self, bareArgs, "playing", seconds, self);
        Console.WriteLine($"  {"a scene where nothing moves",-32} game {F(still, "0.0"),6}  bare {F(bareStill, "0.0"),6}");
        manager.Kill();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>Starts a window program, puts its window in the state asked, and measures its CPU over the seconds given.</summary>
    private static double Measure(string program, string[] args, string how, double seconds, string self)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        Thread.Sleep(4000);
        var window = XDo("search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Process? other = null;
        if (window is not null)
        {
            XDo("windowactivate", "--sync", window);
            if (how == "minimise") XDo("windowminimize", "--sync", window);
            if (how == "unfocus")
            {
                // Another window takes the focus, as a parent's browser would.
                other = Process.Start(new ProcessStartInfo(self) { ArgumentList = { "bare-window", "--seconds", F(seconds + 4, "0") }, RedirectStandardOutput = true });
                Thread.Sleep(1500);
                if (other is not null && XDo("search", "--sync", "--pid", other.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } w)
                    XDo("windowactivate", "--sync", w);
            }
        }
        Thread.Sleep(1000);
        var before = p.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        p.Refresh();
        var cpu = (p.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
        if (!p.HasExited) Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(10000)) p.Kill();
        if (other is { HasExited: false }) other.Kill();
        other?.Dispose();
        return cpu;
    }

    private static string XDo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var said = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000)) p.Kill();
        return said;
    }

    /// <summary>
    /// <c>still-window --seconds S</c>: the game's own window loop showing one still picture (the menu's Next button),
    /// for S seconds; says how many frames it drew and how many it did not.
    /// </summary>
    public static int StillWindow(string[] args)
    {
        var seconds = Number(args, "--seconds", 8);
        var assets = Path.GetDirectoryName(HeadlessHost.FindAssets("art"))!;
        var host = new GameHost(new HostServices
        {
            Settings = new MemorySettingsStore(),
            Ads = new SilentAds(_ => { }),
            Platform = new RecordingPlatform(),
            Log = Log,
            ArtFolder = Path.Combine(assets, "art"),
        });
        host.RegisterScene(0, "still", g => g.Ui("Still").Art("ui_next"));
        host.StartWithScene(0);
        DesktopHost? window = null;
        var clock = Stopwatch.StartNew();
        var options = new DesktopOptions
        {
            Muted = true,
            ArtFolder = Path.Combine(assets, "art"),
            PauseWhenUnfocused = false,
            Driver = (_, _) =>
            {
                if (clock.Elapsed.TotalSeconds >= seconds) window!.RequestQuit();
            },
        };
        using var desktop = new DesktopHost(options, Log);
        window = desktop;
        desktop.Run(host);
        Console.WriteLine($"a still scene for {F(seconds, "0")} s: {desktop.FramesDrawn} frames drawn, {desktop.FramesSkipped} not");
        return 0;
    }
}
