using System.Diagnostics;
using Engine.Input;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>frames [--settle S] [--frames N]</c>: the game's update (no drawing) in every scene with every truck,
/// once the scene has settled: microseconds and bytes allocated per frame.
/// </summary>
internal static class HeadlessFrames
{
    public static int Run(string[] args)
    {
        var settle = Number(args, "--settle", 8);
        var frames = (int)Number(args, "--frames", 600);
        var input = new InputSnapshot();
        Console.WriteLine($"headless update, {frames} frames of 1/60 s after {settle} s in the scene");
        Console.WriteLine("scene truck   us/frame  bytes/frame");
        long worstBytes = 0;
        for (var scene = 0; scene < Scenes; scene++)
        for (var truck = 0; truck < Trucks; truck++)
        {
            var host = NewGame(scene, truck);
            for (var i = 0; i < settle * 60; i++) host.Frame(1 / 60f, input);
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
}
