using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests.Support;

/// <summary>The built game running in a real window on a screen of the test's own, ended (only this process) with the test.</summary>
public sealed class WindowGame : IDisposable
{
    private readonly Process _process;

    private WindowGame(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    public string DataDir { get; }
    public string LogFile => Path.Combine(DataDir, "game.log");
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the game on <paramref name="display"/> with its environment changed first.</summary>
    public static WindowGame Launch(string display, string dataDir, Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        start.Environment["TTW_CACHE_DIR"] = GameProcess.CacheDir;
        environment(start.Environment);
        start.ArgumentList.Add(GameProcess.GameDll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new WindowGame(p, dataDir);
    }

    /// <summary>game.log as it is now (empty before the game made it).</summary>
    public string Log()
    {
        try
        {
            using var s = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(s);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Waits until the log says <paramref name="line"/>; fails if the game ends first or never gets there.</summary>
    public void WaitToSay(string line, int seconds = 30)
    {
        // A guard against a game that never gets there; nothing here measures speed.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Log().Contains(line, StringComparison.Ordinal))
        {
            if (HasExited) throw new InvalidOperationException($"the game ended ({ExitCode}) before saying '{line}'\n{Log()}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {seconds} s for the game to say '{line}'\n{Log()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends SIGTERM, the polite kill of a logout or a task manager.</summary>
    public void Terminate() => Assert.True(Kill(_process.Id, 15) == 0, "kill(SIGTERM) failed");

    /// <summary>Whether the game ended within <paramref name="limit"/>.</summary>
    public bool WaitForExit(TimeSpan limit) => _process.WaitForExit(limit);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
