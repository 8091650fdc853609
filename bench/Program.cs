/*
 * Runs the measurement named by the first argument and makes its return value the exit code; a
 * named command gets only the arguments after its name.
 */
using System.Runtime.CompilerServices;
using Bench;

// The quick measurements of the game's figures are plain commands; anything else goes to BenchmarkDotNet.
return args.FirstOrDefault() switch
{
    "frames" => HeadlessFrames.Run(args[1..]),
    "window" => WindowFrames.Run(args[1..]),
    "scenes" => WindowRun.Run(args[1..]),
    "startup" => Startup.Run(args[1..]),
    "bare-window" => Startup.BareWindow(args[1..]),
    "memory" => Memory.Run(args[1..]),
    "idle" => Idle.Run(args[1..]),
    "still-window" => Idle.StillWindow(args[1..]),
    "raster" => Raster.Run(args[1..]),
    "toddler" => Toddler.Run(args[1..]),
    _ => RunBenchmarkDotNet(args),
};

// Not inlined, so the plain commands run without the JIT having to load BenchmarkDotNet for this
// call.
[MethodImpl(MethodImplOptions.NoInlining)]
static int RunBenchmarkDotNet(string[] args)
{
    // The type only locates the assembly, so RasterBenchmarks is offered too; args arrive whole,
    // so a leading option such as --filter still reaches the switcher.
    BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
    return 0;
}
