using Engine.Ads;
using Engine.Audio;
using Engine.Graphics;
using Engine.Persistence;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>Everything outside the game that a host is built from; tests pass recorders.</summary>
public sealed class HostServices
{
    public required ISettingsStore Settings { get; init; }
    public required IAdMediation Ads { get; init; }
    public required IPlatform Platform { get; init; }
    public required ILog Log { get; init; }
    public Func<Clock, IAudioOutput>? Audio { get; init; }
    public string? ArtFolder { get; init; }

    /// <summary>The art folder already read (the desktop reads it while its window opens); else it is read from <see cref="ArtFolder"/>.</summary>
    public ArtLibrary? Art { get; init; }
    public int RandomSeed { get; init; } = 20261223;
}

/// <summary>The game's debug lines and warnings.</summary>
public interface ILog
{
    void Debug(string line);
    void Warn(string line);
}

public enum Orientation { LandscapeLeft, LandscapeRight, Portrait }

/// <summary>What the game may ask of the operating system.</summary>
public interface IPlatform
{
    /// <summary>Opens a fixed address with the system's handler. Never pass text that came from input.</summary>
    void OpenUrl(string url);

    /// <summary>The game's own store page: one fixed address from the build's settings.</summary>
    string StorePageUrl { get; }

    /// <summary>Opens <see cref="StorePageUrl"/> with the system's handler (the rate button, once a grown-up is through its gate).</summary>
    void OpenStorePage();

    /// <summary>
    /// Opens the licence notices that ship beside the program with the system's handler. The file is always the
    /// one in the program's own folder; nothing of it comes from input.
    /// </summary>
    void OpenLicences();

    void Quit();

    void SetOrientation(Orientation orientation);
}

public sealed class RecordingLog : ILog
{
    private readonly ILog? _inner;

    public RecordingLog(ILog? inner = null) => _inner = inner;

    public List<string> Lines { get; } = new();
    public List<string> Warnings { get; } = new();

    public void Debug(string line) { Lines.Add(line); _inner?.Debug(line); }
    public void Warn(string line) { Warnings.Add(line); _inner?.Warn(line); }

    public int Count(string line)
    {
        var n = 0;
        foreach (var l in Lines) if (l == line) n++;
        return n;
    }
}

public sealed class RecordingPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    public int QuitRequests { get; private set; }
    public Orientation? LastOrientation { get; private set; }
    public int OrientationCalls { get; private set; }

    public string StorePageUrl => "https://example.invalid/tiny-truck-works";

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void OpenStorePage() => OpenedUrls.Add(StorePageUrl);

    public int LicencesOpened { get; private set; }

    public void OpenLicences() => LicencesOpened++;
    public void Quit() => QuitRequests++;

    public void SetOrientation(Orientation orientation)
    {
        LastOrientation = orientation;
        OrientationCalls++;
    }
}
