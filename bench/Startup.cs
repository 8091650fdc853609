using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>startup (--exe GAME | --deb PACKAGE.deb) [--runs N]</c>: milliseconds from process start to the first drawn
/// menu frame of a published game, against a bare Raylib-cs window that uploads and draws one full-view texture
/// (this program's <c>bare-window</c>): a first start (a new empty picture cache each time, with the pictures the
/// game comes with), a later start (a warm cache), and a first start without the pictures the game comes with (as
/// before the downloads carried them). <c>--deb</c> unpacks the package as it installs and starts the installed
/// game. All take turns, N times each; the medians are compared.
/// </summary>
internal static partial class Startup
{
    public static int Run(string[] args)
    {
        var runs = (int)Number(args, "--runs", 10);
        var self = Environment.ProcessPath!;
        var root = Directory.CreateTempSubdirectory("ttw-startup-").FullName;
        var exe = Text(args, "--exe") ?? (Text(args, "--deb") is { } deb ? Installed(deb, root) : throw new ArgumentException("Give the published game with --exe PATH, or the package with --deb PATH."));
        var warmCache = Path.Combine(root, "warm-cache");
        // One full start fills the warm cache (and the system's file cache) before anything is timed.
        Game(exe, Path.Combine(root, "data"), warmCache);
        var cold = new List<double>();
        var warm = new List<double>();
        var bare = new List<double>();
        var unseeded = new List<double>();
        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (var i = 0; i < runs; i++)
        {
            bare.Add(Bare(self));
            cold.Add(Game(exe, Path.Combine(root, "data"), Path.Combine(root, $"cold-{i}")));
            warm.Add(Game(exe, Path.Combine(root, "data"), warmCache));
            unseeded.Add(Game(exe, Path.Combine(root, "data"), Path.Combine(root, $"unseeded-{i}"), seed: false));
        }
        var b = Median(bare);
        Console.WriteLine($"start to first drawn frame, median of {runs} (ms), load {load} -> {File.ReadAllText("/proc/loadavg").Split(' ')[0]}: bare window {F(b, "0")}, game's first start {F(Median(cold), "0")} ({F(Median(cold) / b)}x), later start {F(Median(warm), "0")} ({F(Median(warm) / b)}x), first start without the pictures it comes with {F(Median(unseeded), "0")} ({F(Median(unseeded) / b)}x)");
        Console.WriteLine($"  bare:     {string.Join(' ', bare.Select(v => F(v, "0")))}");
        Console.WriteLine($"  first:    {string.Join(' ', cold.Select(v => F(v, "0")))}");
        Console.WriteLine($"  later:    {string.Join(' ', warm.Select(v => F(v, "0")))}");
        Console.WriteLine($"  unseeded: {string.Join(' ', unseeded.Select(v => F(v, "0")))}");
        Directory.Delete(root, recursive: true);
        return 0;
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    /// <summary>Unpacks the .deb as the package manager would put it (dpkg -x) and returns the installed program.</summary>
    private static string Installed(string deb, string root)
    {
        var into = Path.Combine(root, "installed");
        using (var p = Process.Start("dpkg-deb", ["-x", deb, into])!) p.WaitForExit();
        var exe = Path.Combine(into, "opt", "tiny-truck-works", "TinyTruckWorks");
        return File.Exists(exe) ? exe : throw new InvalidOperationException($"{deb} did not install {exe}.");
    }

    private static double Game(string exe, string dataDir, string cacheDir, bool seed = true)
    {
        Directory.CreateDirectory(dataDir);
        var logFile = Path.Combine(dataDir, "game.log");
        File.Delete(logFile);
        var start = new ProcessStartInfo(exe) { ArgumentList = { "--data-dir", dataDir, "--mute" }, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["TTW_CACHE_DIR"] = cacheDir;
        if (!seed) start.Environment[Engine.Desktop.Rendering.PictureSeed.FolderVariable] = "";
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        double? ms = null;
        while (ms is null && sw.Elapsed.TotalSeconds < 30 && !p.HasExited)
        {
            Thread.Sleep(5);
            if (!File.Exists(logFile)) continue;
            using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(f);
            var m = FirstFrame().Match(reader.ReadToEnd());
            if (m.Success) ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        // Let the start finish its work (the cache is written after the first frame), then close it as a window manager would.
        Thread.Sleep(1500);
        if (!p.HasExited) Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(10000)) p.Kill();
        return ms ?? throw new InvalidOperationException($"The game never logged its first frame (see {logFile}).");
    }

    private static double Bare(string self)
    {
        var start = new ProcessStartInfo(self) { ArgumentList = { "bare-window" }, RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"first frame (\d+(\.\d+)?) ms");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("bare-window said: " + output);
    }

    /// <summary>
    /// The least a Raylib-cs program must do to show a full-view picture: open, upload one texture, draw it.
    /// With <c>--textures MB</c> it holds that many megabytes of full-view textures with their levels (as the
    /// game keeps its art) and draws them all, then says what is resident: the floor under the game's memory.
    /// </summary>
    public static int BareWindow(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1500, 1000, "bare");
        var image = Raylib.GenImageColor(1500, 1000, new Color(120, 180, 220, 255));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(tex, 0, 0, Color.White);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"first frame {F(ms, "0.0")} ms, resident {F(Memory.Resident(), "0")} MB");
        var held = new List<Texture2D>();
        var wanted = Number(args, "--textures", 0) * 1024 * 1024;
        var each = Engine.Desktop.Rendering.MipChain.ByteCount(1500, 1000);
        for (long bytes = 0; bytes < wanted; bytes += each)
        {
            var shade = (byte)(40 + held.Count * 20 % 200);
            var picture = Raylib.GenImageColor(1500, 1000, new Color(shade, (byte)(255 - shade), (byte)120, (byte)255));
            var t = Raylib.LoadTextureFromImage(picture);
            Raylib.UnloadImage(picture);
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            held.Add(t);
        }
        if (held.Count > 0)
        {
            for (var frame = 0; frame < 60; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                for (var i = 0; i < held.Count; i++)
                    Raylib.DrawTextureEx(held[i], new System.Numerics.Vector2(i * 10, i * 10), 0, 0.5f + 0.5f * (i % 2), Color.White);
                Raylib.EndDrawing();
            }
            Console.WriteLine($"holding {held.Count} full-view textures with their levels ({F(held.Count * each / 1048576.0, "0.0")} MB), all drawn for 60 frames: resident {F(Memory.Resident(), "0")} MB, peak {F(Memory.Peak(), "0")} MB");
        }
        // --seconds S: goes on drawing its picture at 60 frames a second (the bare program of the CPU figures).
        var seconds = Number(args, "--seconds", 0);
        Raylib.SetTargetFPS(60);
        for (var clock = Stopwatch.StartNew(); clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose();)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(tex, 0, 0, Color.White);
            Raylib.EndDrawing();
        }
        foreach (var t in held) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return 0;
    }
}
