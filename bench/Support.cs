using System.Globalization;
using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;

namespace Bench;

internal static class Support
{
    public const int Scenes = 15;
    public const int Trucks = 5;

    /// <summary>The value after <paramref name="name"/> on the command line, or the fallback.</summary>
    public static double Number(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A game as the executable makes it, without ads (their band would change the layout) and without sound.</summary>
    public static GameHost NewGame(int scene, int truck)
    {
        GameManager.ResetProcessState();
        var settings = new MemorySettingsStore();
        // Past the first launch: no consent panel over the menu.
        settings.SetInt("InitailScene", 1);
        var host = new GameHost(new HostServices
        {
            Settings = settings,
            Ads = new SilentAds(_ => { }),
            Platform = new RecordingPlatform(),
            Log = new RecordingLog(),
            ArtFolder = HeadlessHost.FindAssets("art"),
        }) { ContainExceptions = true };
        GameScenes.Register(host);
        GameManager.Instance.ChosedColor = truck;
        host.StartWithScene(scene);
        return host;
    }

    public static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
