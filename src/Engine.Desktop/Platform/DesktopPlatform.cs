using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Desktop.Platform;

/// <summary>
/// What the game may ask of the desktop. Addresses open with the system's own handler, started directly
/// (never through a shell) and only when they are plain web addresses; the licence notices open the same way,
/// always the file beside the program. Orientation means nothing here.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>The licence and notices of everything the game ships, written beside the program when it is packaged.</summary>
    public const string NoticesFile = "THIRD-PARTY-NOTICES.txt";

    private readonly ILog _log;
    private readonly Action _quit;
    private readonly string _programFolder;

    /// <param name="programFolder">Where the program lies (its notices beside it); the program's own folder unless a test says otherwise.</param>
    public DesktopPlatform(string storePageUrl, Action quit, ILog log, string? programFolder = null)
    {
        StorePageUrl = storePageUrl;
        _quit = quit;
        _log = log;
        _programFolder = programFolder ?? AppContext.BaseDirectory;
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
        Open(uri.AbsoluteUri, "open it in a browser by hand");
    }

    public void OpenLicences()
    {
        var file = Path.GetFullPath(Path.Combine(_programFolder, NoticesFile));
        if (!File.Exists(file))
        {
            _log.Warn($"The licence notices are not beside the game ({file}); a packaged game has them.");
            return;
        }
        Open(file, "it is a plain text file to open by hand");
    }

    /// <summary>The system's handler for an address or a file, started directly with it as its one argument.</summary>
    public static ProcessStartInfo HandlerFor(string target)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) start.FileName = "explorer";
        else if (OperatingSystem.IsMacOS()) start.FileName = "open";
        else start.FileName = "xdg-open";
        start.ArgumentList.Add(target);
        return start;
    }

    private void Open(string target, string otherwise)
    {
        var start = HandlerFor(target);
        try
        {
            using var p = Process.Start(start);
            _log.Debug($"opened {target} with {start.FileName}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"Could not open {target} ({e.Message}); {otherwise}.");
        }
    }

    public void Quit() => _quit();

    public void SetOrientation(Orientation orientation) { }
}
