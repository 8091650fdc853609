using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Desktop.Window;

namespace Desktop.Tests.Support;

/// <summary>
/// The built game started as a player starts it, on a virtual screen of the test's own, with its window found
/// there; asked to close as the system asks (SIGTERM), or ended (only this process) when the test is done.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly VirtualScreen _screen;
    private readonly string _log;

    private RunningGame(Process process, VirtualScreen screen, string dataDir)
    {
        _process = process;
        _screen = screen;
        _log = Path.Combine(dataDir, "game.log");
    }

    /// <summary>The game's X window.</summary>
    public string Window { get; private set; } = "";

    /// <summary>Starts the game with its data in <paramref name="dataDir"/> and waits for its first drawn frame.</summary>
    public static RunningGame Start(VirtualScreen screen, string dataDir, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["TTW_CACHE_DIR"] = GameProcess.CacheDir;
        foreach (var a in (string[])[GameProcess.GameDll, "--data-dir", dataDir, "--mute", .. args]) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var game = new RunningGame(p, screen, dataDir);
        try
        {
            game.WaitFor("first frame drawn");
            game.Window = screen.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Everything the game has logged so far.</summary>
    public string Log()
    {
        try
        {
            using var s = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(s);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Waits until the log says this (a guard of 60 s against a game that never gets there; nothing here measures speed).</summary>
    public void WaitFor(string line)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Log().Contains(line, StringComparison.Ordinal))
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game ended ({_process.ExitCode}) before its log said \"{line}\":\n{Log()}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited 60 s for \"{line}\":\n{Log()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Where the window's content is on the screen, as the X server says; with <paramref name="frame"/>, the frame a window manager put round it.</summary>
    public ScreenRect Rect(bool frame = false)
    {
        var window = Window;
        // A window manager's frame is the window's ancestor just below the root.
        while (frame && _screen.Run("xwininfo", "-tree", "-id", window).Split('\n').First(l => l.Contains("Parent window id:", StringComparison.Ordinal)) is var parent
               && !parent.Contains("(the root window)", StringComparison.Ordinal))
            window = parent.Split(':')[1].Trim().Split(' ')[0];
        var info = _screen.Run("xwininfo", "-id", window);
        int Value(string key) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(key, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return new ScreenRect(Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>Asks the game to close as the system does, and waits for it; returns its exit code.</summary>
    public int Close()
    {
        if (Kill(_process.Id, 15) != 0) throw new InvalidOperationException("could not ask the game to close");
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"the game did not close within 30 s:\n{Log()}");
        return _process.ExitCode;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
