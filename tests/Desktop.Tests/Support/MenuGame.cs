using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;

namespace Desktop.Tests.Support;

/// <summary>The game as a family's launch starts it: fresh settings with the consent answered, no ads shown, the main menu loaded.</summary>
public static class MenuGame
{
    /// <summary>The game with the consent answered, at the main menu (or at another scene, with that truck chosen).</summary>
    public static GameHost Start(string artFolder, IAdMediation? ads = null, int scene = SceneIndex.MainMenu, int truck = 0)
    {
        GameManager.ResetProcessState();
        var settings = new MemorySettingsStore();
        settings.SetInt("InitailScene", 1);
        var host = new GameHost(new HostServices { Settings = settings, Ads = ads ?? new SilentAds(_ => { }), Platform = new RecordingPlatform(), Log = new RecordingLog(), ArtFolder = artFolder });
        GameScenes.Register(host);
        GameManager.Instance.ChosedColor = truck;
        host.StartWithScene(scene);
        return host;
    }
}
