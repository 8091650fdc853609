/*
 * Starts a headless game with given parent settings, builds such settings from key and value
 * pairs, and reads them back from a running host.
 */
using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;
using Game.Parents;

namespace Game.Tests.Parents;

/// <summary>Starts the real game the way the program does when the grown-ups' settings were saved earlier.</summary>
internal static class ParentsKit
{
    public static HeadlessHost Start(int scene, ParentSettings parents, ISettingsStore? progress = null, IAdMediation? ads = null, float step = 0.02f)
    {
        GameManager.ResetProcessState();
        var h = new HeadlessHost(host =>
        {
            // The settings are handed to the host before the scenes are registered, so a scene
            // finds them from the start.
            GrownUps.Give(host, parents);
            GameScenes.Register(host);
        }, progress, ads, step);
        return h.Start(scene);
    }

    public static ParentSettings Saved(params (string key, int value)[] keys) =>
        new(Flow.FlowKit.Store(keys), Languages.English);

    public static ParentSettings SettingsOf(HeadlessHost h) => GrownUps.Of(h.Host).Settings;
}
