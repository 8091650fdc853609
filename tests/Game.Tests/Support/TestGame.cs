using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;

namespace Game.Tests.Support;

/// <summary>Starts the real game in a headless host, as a fresh process would (each test thread has its own game state).</summary>
public static class TestGame
{
    public static HeadlessHost Start(int scene, ISettingsStore? settings = null, int? truck = null, IAdMediation? ads = null)
    {
        GameManager.ResetProcessState();
        var h = new HeadlessHost(GameScenes.Register, settings, ads);
        if (truck is { } t) GameManager.Instance.ChosedColor = t;
        return h.Start(scene);
    }
}
