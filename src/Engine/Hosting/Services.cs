namespace Engine.Hosting;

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

    /// <summary>Opens <see cref="StorePageUrl"/> with the system's handler (the rate button, after a grown-up holds it).</summary>
    void OpenStorePage();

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
    public void Quit() => QuitRequests++;

    public void SetOrientation(Orientation orientation)
    {
        LastOrientation = orientation;
        OrientationCalls++;
    }
}
