using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Desktop.Platform;

/// <summary>
/// What the game may ask of the desktop. Addresses open with the system's own handler, started directly
/// (never through a shell) and only when they are plain web addresses. Orientation means nothing here.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly ILog _log;
    private readonly Action _quit;

    public DesktopPlatform(string storePageUrl, Action quit, ILog log)
    {
        StorePageUrl = storePageUrl;
        _quit = quit;
        _log = log;
    }

    public string StorePageUrl { get; }

    public void OpenStorePage() => OpenUrl(StorePageUrl);

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
        {
            _log.Warn($"Not opening '{url}': only plain web addresses are opened.");
            return;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) start.FileName = "explorer";
        else if (OperatingSystem.IsMacOS()) start.FileName = "open";
        else start.FileName = "xdg-open";
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(start);
            _log.Debug($"opened {uri.AbsoluteUri} with {start.FileName}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"Could not open {uri.AbsoluteUri} ({e.Message}); open it in a browser by hand.");
        }
    }

    public void Quit() => _quit();

    public void SetOrientation(Orientation orientation) { }
}
