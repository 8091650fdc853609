using Engine.Hosting;

namespace Engine.Desktop.Window;

/// <summary>Lines kept back until <see cref="Release"/>, then said in order; afterwards they pass straight through.</summary>
internal sealed class HeldLog(ILog log) : ILog
{
    private readonly Lock _lock = new();
    private List<(bool warning, string line)>? _held = new();

    public void Debug(string line)
    {
        if (!Hold(false, line)) log.Debug(line);
    }

    public void Warn(string line)
    {
        if (!Hold(true, line)) log.Warn(line);
    }

    private bool Hold(bool warning, string line)
    {
        lock (_lock)
        {
            if (_held is null) return false;
            _held.Add((warning, line));
            return true;
        }
    }

    public void Release()
    {
        // Said under the lock, so a line from another thread cannot come before the held ones.
        lock (_lock)
        {
            foreach (var (warning, line) in _held ?? [])
                if (warning) log.Warn(line); else log.Debug(line);
            _held = null;
        }
    }
}
