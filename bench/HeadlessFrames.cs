using System.Diagnostics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>frames [--settle S] [--frames N] [--scene N] [--truck K] [--each] [--switch]</c>: the game's update (no drawing)
/// in every scene with every truck (or the ones named), once the scene has settled: microseconds and bytes allocated
/// per frame. <c>--each</c> lists every frame that allocated, with what the game did in it (log lines, sounds), to find
/// the allocating code. <c>--switch</c> plays with one switch (the focus shows and steps on by itself).
/// </summary>
internal static class HeadlessFrames
{
    public static int Run(string[] args)
    {
        var settle = Number(args, "--settle", 8);
        var frames = (int)Number(args, "--frames", 600);
        var onlyScene = (int)Number(args, "--scene", -1);
        var onlyTruck = (int)Number(args, "--truck", -1);
        var each = Array.IndexOf(args, "--each") >= 0;
        var oneSwitch = Array.IndexOf(args, "--switch") >= 0;
        var input = new InputSnapshot();
        Console.WriteLine($"headless update, {frames} frames of 1/60 s after {settle} s in the scene");
        Console.WriteLine("scene truck   us/frame  bytes/frame");
        long worstBytes = 0;
        for (var scene = 0; scene < Scenes; scene++)
        for (var truck = 0; truck < Trucks; truck++)
        {
            if (onlyScene >= 0 && scene != onlyScene || onlyTruck >= 0 && truck != onlyTruck) continue;
            var host = NewGame(scene, truck);
            if (oneSwitch) Game.Parents.GrownUps.Of(host).Settings.SwitchMode = true;
            for (var i = 0; i < settle * 60; i++) host.Frame(1 / 60f, input);
            if (each) ListAllocatingFrames(host, frames, input);
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (var i = 0; i < frames; i++) host.Frame(1 / 60f, input);
            sw.Stop();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            worstBytes = Math.Max(worstBytes, (long)Math.Ceiling(bytes));
            Console.WriteLine($"{scene,5} {truck,5} {F(sw.Elapsed.TotalMicroseconds / frames, "0.0"),10} {F(bytes, "0.0"),12}");
        }
        Console.WriteLine($"most bytes per steady frame in any scene: {worstBytes}");
        return 0;
    }

    /// <summary>Runs the frames one by one and prints each one that allocated, with the log lines and sounds it made.</summary>
    private static void ListAllocatingFrames(GameHost host, int frames, InputSnapshot input)
    {
        var log = Support.Log.Lines;
        var audio = (RecordingAudio)host.Audio;
        for (var i = 0; i < frames; i++)
        {
            var lines = log.Total;
            var sounds = audio.Played.Total;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(1 / 60f, input);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            var what = new List<string>();
            for (var l = log.Count - (int)Math.Min(log.Count, log.Total - lines); l < log.Count; l++) what.Add("log " + log[l]);
            for (var s = audio.Played.Count - (int)Math.Min(audio.Played.Count, audio.Played.Total - sounds); s < audio.Played.Count; s++)
                what.Add($"sound {audio.Played[s].Source}:{audio.Played[s].Clip}");
            Console.WriteLine($"  t={F(host.Clock.Time, "0.000")} {bytes} B  {string.Join(", ", what)}");
        }
    }
}
