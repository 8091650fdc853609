using System.Diagnostics;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>scenes [--truck K] [--settle S] [--frames N] [--from N --to M] [--log] [--trace] [--each]</c>: the real window loop going through every
/// scene in turn. In each scene, once settled, the bytes the whole loop allocates per frame (game, drawing, window)
/// over N frames (120); then a scene change as the Next button makes it, timed from the press to the first frame on
/// screen with all of the new scene's art drawn, the longest frame on the way and the highest resident memory
/// from the press until then. <c>--each</c> lists every
/// measured frame that allocated.
/// </summary>
internal static class WindowRun
{
    private enum Phase { Settle, Measure, Loading, Done }

    public static int Run(string[] args)
    {
        var truck = (int)Number(args, "--truck", 0);
        var settle = Number(args, "--settle", 8);
        var measuredFrames = (int)Number(args, "--frames", 120);
        var each = Array.IndexOf(args, "--each") >= 0;
        long bytesBefore = 0;
        var assets = Path.GetDirectoryName(HeadlessHost.FindAssets("art"))!;
        var phase = Phase.Settle;
        // --from N --to M goes through a part of the game only (to look at one scene).
        var first = (int)Number(args, "--from", 0);
        var last = (int)Number(args, "--to", Scenes - 1);
        var scene = first;
        var sceneStart = 0.0;
        var frames = 0;
        long bytesAtStart = 0;
        long pressedAt = 0;
        long lastShown = 0;
        double longest = 0;
        var bytes = new double[Scenes];
        var change = new double[Scenes];
        var longestFrame = new double[Scenes];
        var changePeak = new double[Scenes];
        var textures = new double[Scenes];
        var rss = new double[Scenes];
        var managed = new double[Scenes];
        DesktopHost? window = null;

        var options = new DesktopOptions
        {
            Muted = true,
            FontPath = Path.Combine(assets, "fonts", "ComicNeue-Bold.otf"),
            ArtFolder = Path.Combine(assets, "art"),
            IconArt = Path.Combine(assets, "art", "truck3_drum.svg"),
            Driver = (h, _) =>
            {
                // The frame from the last call to this one: game, drawing and window (printing it counts in the total).
                if (each && phase == Phase.Measure && frames > 0 && GC.GetAllocatedBytesForCurrentThread() - bytesBefore is var b && b != 0)
                    Console.WriteLine($"  scene {scene} t={F(h.Clock.Time, "0.000")} {b} B");
                switch (phase)
                {
                    case Phase.Settle when h.Clock.Time - sceneStart >= settle:
                        phase = Phase.Measure;
                        frames = 0;
                        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                        break;
                    case Phase.Measure when ++frames == measuredFrames:
                        bytes[scene] = (GC.GetAllocatedBytesForCurrentThread() - bytesAtStart) / (double)measuredFrames;
                        rss[scene] = Memory.Resident();
                        managed[scene] = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
                        textures[scene] = window!.Renderer.Cache.TextureBytes / 1048576.0;
                        // The press of Next: the load happens at the end of this frame, as in the game.
                        phase = Phase.Loading;
                        pressedAt = Stopwatch.GetTimestamp();
                        lastShown = pressedAt;
                        longest = 0;
                        Memory.ResetPeak();
                        h.LoadScene((scene + 1) % Scenes);
                        break;
                }
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            },
        };
        var log = Support.Log;
        using var desktop = new DesktopHost(options, log);
        window = desktop;
        var host = NewGame(first, truck);
        desktop.FrameShown += h =>
        {
            if (phase != Phase.Loading) return;
            var now = Stopwatch.GetTimestamp();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(lastShown, now).TotalMilliseconds);
            lastShown = now;
            if (h.CurrentScene != (scene + 1) % Scenes || !desktop.Renderer.LastFrameComplete) return;
            change[scene] = Stopwatch.GetElapsedTime(pressedAt, now).TotalMilliseconds;
            longestFrame[scene] = longest;
            changePeak[scene] = Memory.Peak();
            scene++;
            sceneStart = h.Clock.Time;
            phase = scene > last ? Phase.Done : Phase.Settle;
            if (phase == Phase.Done) desktop.RequestQuit();
        };
        using var trace = Array.IndexOf(args, "--trace") >= 0 ? new AllocTrace() : null;
        desktop.Run(host);

        Console.WriteLine($"the window loop, truck {truck}: bytes per steady frame ({measuredFrames} frames after {settle} s), then Next to the following scene");
        Console.WriteLine("scene  bytes/frame  change to  press->drawn ms  longest frame ms  resident MB  managed MB  textures MB  change peak MB");
        for (var s = first; s < scene; s++)
            Console.WriteLine($"{s,5} {F(bytes[s], "0.0"),12} {(s + 1) % Scenes,10} {F(change[s], "0"),15} {F(longestFrame[s], "0"),17} {F(rss[s], "0"),12} {F(managed[s], "0"),11} {F(textures[s], "0.0"),12} {F(changePeak[s], "0"),15}");
        Console.WriteLine($"most bytes per frame: {F(bytes.Max(), "0.0")}; slowest change {F(change.Max(), "0")} ms; longest frame in a change {F(longestFrame.Max(), "0")} ms; highest resident in a change {F(changePeak.Max(), "0")} MB");
        if (trace is not null) Console.WriteLine($"sampled allocations: {trace.Report()}");
        if (Array.IndexOf(args, "--log") >= 0) foreach (var line in log.Lines) Console.WriteLine(line);
        return 0;
    }
}
