using System.Diagnostics;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using Raylib_cs;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>window [--truck K] [--scene N] [--rounds R] [--frames N]</c>: the cost of drawing one settled frame of every scene in a
/// 1500 x 1000 window, against a bare Raylib-cs program that replays the same draw calls (same textures, sizes,
/// turns, colours and blending). The two take turns frame by frame, R x N frames each, so both see the same machine.
/// </summary>
internal static class WindowFrames
{
    public static int Run(string[] args)
    {
        var truckArg = (int)Number(args, "--truck", -1);
        var rounds = (int)Number(args, "--rounds", 8);
        var frames = (int)Number(args, "--frames", 30);
        var only = (int)Number(args, "--scene", -1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1500, 1000, "frame bench");
        Raylib.SetTargetFPS(0);
        var layout = ViewLayout.Fit(1500, 1000, bannerBand: false);
        var renderer = new Renderer(Path.Combine(HeadlessHost.FindAssets("fonts")!, "ComicNeue-Bold.otf"), Console.Error.WriteLine, new RasterCache(RasterCache.DefaultFolder(), Console.Error.WriteLine));
        var input = new InputSnapshot();
        Console.WriteLine($"frame cost in the window, median frame of {rounds * frames} each, game and bare replay taking turns");
        Console.WriteLine("scene truck  calls  game ms  bare ms  ratio  draw B/frame");
        var worst = 0.0;
        // One scene with every truck, or every scene with one truck each.
        var runs = only >= 0
            ? Enumerable.Range(0, Trucks).Select(t => (only, truckArg >= 0 ? truckArg : t)).Distinct()
            : Enumerable.Range(0, Scenes).Select(s => (s, truckArg >= 0 ? truckArg : s % Trucks));
        foreach (var (scene, truck) in runs)
        {
            var host = NewGame(scene, truck);
            host.ScreenWidth = layout.Width;
            host.ScreenHeight = layout.Height;
            for (var i = 0; i < 8 * 60; i++) host.Frame(1 / 60f, input);
            Prepare(renderer, host, layout);
            for (var i = 0; i < 3; i++) GameFrame(renderer, host, layout);
            var calls = new List<RecordedDraw>();
            renderer.Recording = calls;
            GameFrame(renderer, host, layout);
            renderer.Recording = null;

            // The two take turns frame by frame (who goes first alternates), so both meet the same machine even
            // when other work comes and goes; each side's median frame is compared.
            var game = new List<double>();
            var bare = new List<double>();
            for (var r = 0; r < rounds * frames; r++)
            {
                if (r % 2 == 0) { game.Add(Time(1, () => GameFrame(renderer, host, layout))); bare.Add(Time(1, () => BareFrame(calls, layout))); }
                else { bare.Add(Time(1, () => BareFrame(calls, layout))); game.Add(Time(1, () => GameFrame(renderer, host, layout))); }
            }
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) GameFrame(renderer, host, layout);
            var drawBytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
            var g = Median(game);
            var b = Median(bare);
            worst = Math.Max(worst, g / b);
            Console.WriteLine($"{scene,5} {truck,5} {calls.Count,6} {F(g, "0.000"),8} {F(b, "0.000"),8} {F(g / b),6} {F(drawBytes, "0.0"),11}");
        }
        Console.WriteLine($"highest ratio: {F(worst)}");
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>What the window does after a scene load, before drawing it.</summary>
    internal static void Prepare(Renderer renderer, GameHost host, ViewLayout layout) => _ = renderer.Pictures.WarmUp(host, layout);

    private static double Time(int frames, Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    internal static void GameFrame(Renderer renderer, GameHost host, ViewLayout layout)
    {
        Raylib.BeginDrawing();
        renderer.Draw(host, layout);
        Raylib.EndDrawing();
    }

    private static void BareFrame(List<RecordedDraw> calls, ViewLayout layout)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.BarColour);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
        Raylib.DrawRectangle(layout.X, layout.Y, layout.Width, layout.Height, Renderer.Paper);
        foreach (var c in calls) c.Replay();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }
}
