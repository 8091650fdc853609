using System.Globalization;
using Engine.Ads;
using Engine.Audio;
using Engine.Desktop.Platform;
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
            Log = Log,
            ArtFolder = HeadlessHost.FindAssets("art"),
        }) { ContainExceptions = true };
        GameScenes.Register(host);
        GameManager.Instance.ChosedColor = truck;
        host.StartWithScene(scene);
        return host;
    }

    /// <summary>The one log of every game a bench makes: written as the game writes its own.</summary>
    public static readonly BenchLog Log = new();

    public static double Median(IEnumerable<double> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>
/// The game's own log (to a file in a folder of its own under the temp folder, debug lines not on the terminal),
/// so a bench measures what the game's lines cost; the latest lines are kept in a fixed ring to print.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The one log lives as long as the bench process, and its file takes each line as it is said.")]
internal sealed class BenchLog : ILog
{
    private readonly DesktopLog _log = new(Path.Combine(Path.GetTempPath(), $"ttw-bench-{Environment.ProcessId}"), quiet: true);

    public RecentList<string> Lines { get; } = new(4096);

    public void Debug(string line)
    {
        Lines.Add(line);
        _log.Debug(line);
    }

    public void Warn(string line)
    {
        Lines.Add(line);
        _log.Warn(line);
    }
}
