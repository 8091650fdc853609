using System.Globalization;
using System.Text;
using Engine.Hosting;

namespace Engine.Desktop.Platform;

/// <summary>
/// The game's debug lines and warnings, to stderr and to game.log in the data folder. Every record is escaped
/// here, at the one place where lines leave the game, so each record is one line and no control character
/// reaches the terminal or the file whatever text it carries. The log of the previous launch is kept as
/// game.log.old, so a parent can still send it after a restart; a log that grows past its cap also moves
/// there and a new game.log begins, so the two never hold more than twice the cap.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly DateTime _start = DateTime.UtcNow;
    private readonly long _maxFileBytes;
    private StreamWriter? _file;
    private long _fileBytes;

    public DesktopLog(string? folder, bool quiet = false, long maxFileBytes = DefaultMaxFileBytes)
    {
        Quiet = quiet;
        _maxFileBytes = Math.Max(4096, maxFileBytes);
        if (folder is null) return;
        var path = Path.Combine(folder, "game.log");
        try
        {
            Directory.CreateDirectory(folder);
            _file = OpenFresh(path);
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(LogText.Escape($"warning: cannot write the log file {path} ({e.Message}); logging to the terminal only."));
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
        var seconds = (DateTime.UtcNow - _start).TotalSeconds;
        var safe = LogText.Escape(line);
        lock (_gate)
        {
            // The record is put together in one reused buffer, so a line of the game costs no garbage.
            var record = Record(seconds, level, safe);
            var levelAndLine = record[(record.IndexOf(' ') + 1)..];
            if (toTerminal) Console.Error.WriteLine(levelAndLine);
            if (_file is null) return;
            var bytes = Encoding.UTF8.GetByteCount(record) + 1;
            try
            {
                if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
                {
                    _file.Dispose();
                    _file = null;
                    _file = OpenFresh(FilePath!);
                    _fileBytes = 0;
                }
                _file.WriteLine(record);
                _fileBytes += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _file?.Dispose();
                _file = null;
                Console.Error.WriteLine(LogText.Escape($"warning: the log file {FilePath} cannot be written any more ({e.Message}); logging to the terminal only."));
            }
        }
    }

    private char[] _record = new char[256];

    /// <summary>"{seconds:0.000} {level}: {line}" in the record buffer (grown when a longer line comes).</summary>
    private ReadOnlySpan<char> Record(double seconds, string level, string line)
    {
        var need = 32 + level.Length + 2 + line.Length;
        if (_record.Length < need) _record = new char[Math.Max(need, _record.Length * 2)];
        var to = _record.AsSpan();
        seconds.TryFormat(to, out var n, "0.000", CultureInfo.InvariantCulture);
        to[n++] = ' ';
        level.CopyTo(to[n..]);
        n += level.Length;
        to[n++] = ':';
        to[n++] = ' ';
        line.CopyTo(to[n..]);
        return to[..(n + line.Length)];
    }

    /// <summary>
    /// Moves what is at the path to game.log.old and makes a new file there. The new file is created, never
    /// opened: whatever might be left at the path (a link, a pipe) is never followed or written through.
    /// </summary>
    private static StreamWriter OpenFresh(string path)
    {
        var old = path + ".old";
        // A first start has nothing there to move (and a failed move would cost a thrown exception at start-up).
        var there = new FileInfo(path);
        if (there.Exists || there.LinkTarget is not null)
        {
            try
            {
                File.Move(path, old, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The older log cannot be replaced: the current one goes instead.
                if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
            }
        }
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
