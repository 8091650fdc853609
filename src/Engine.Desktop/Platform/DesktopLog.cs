using System.Globalization;
using Engine.Hosting;

namespace Engine.Desktop.Platform;

/// <summary>
/// The game's debug lines and warnings, to stderr and to game.log in the data folder. The log of the
/// previous launch is kept as game.log.old, so a parent can still send it after a restart.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _file;
    private readonly DateTime _start = DateTime.UtcNow;

    public DesktopLog(string? folder, bool quiet = false)
    {
        Quiet = quiet;
        if (folder is null) return;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "game.log");
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file in {folder} ({e.Message}); logging to the terminal only.");
        }
    }

    public string? FilePath { get; }

    /// <summary>Debug lines go to the file only (warnings still reach the terminal).</summary>
    public bool Quiet { get; set; }

    public void Debug(string line) => Write("debug", line, toTerminal: !Quiet);

    public void Warn(string line) => Write("warning", line, toTerminal: true);

    /// <summary>Why the game cannot run at all (no screen, no OpenGL): one line, to the terminal and the file.</summary>
    public void Error(string line) => Write("error", line, toTerminal: true);

    private void Write(string level, string line, bool toTerminal)
    {
        var stamp = (DateTime.UtcNow - _start).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (toTerminal) Console.Error.WriteLine($"{level}: {line}");
            _file?.WriteLine($"{stamp} {level}: {line}");
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
