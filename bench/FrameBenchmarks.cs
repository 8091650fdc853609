using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Game.Content;
using Game.Flow;

namespace Bench;

/// <summary>The cost of one game frame (no drawing) in a settled scene, and what it allocates.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(SceneIndex.MainMenu, SceneIndex.Selection, SceneIndex.Wash, SceneIndex.PavingGame)]
    public int Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GameManager.ResetProcessState();
        GameManager.Instance.ChosedColor = 0;
        _host = new HeadlessHost(GameScenes.Register, step: 1f / 60f);
        _host.Start(Scene);
        // Let the intro tweens finish so that the measured frames are the steady ones.
        _host.RunFor(8);
    }

    [Benchmark]
    public void OneFrame() => _host.Step();
}
