using Engine.Ads;
using Engine.Graphics;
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
        var h = new HeadlessHost(GameScenes.Register, settings, ads, art: FreshArt());
        if (truck is { } t) GameManager.Instance.ChosedColor = t;
        return h.Start(scene);
    }

    private static readonly Lazy<ArtLibrary> Art = new(() => new ArtLibrary(HeadlessHost.FindAssets("art")));

    /// <summary>
    /// The art folder as a fresh start reads it, read once for the whole test run: each game gets its own list of
    /// art it asked for and did not find.
    /// </summary>
    public static ArtLibrary FreshArt() => new(Art.Value);
}
