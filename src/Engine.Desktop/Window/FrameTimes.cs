using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;

namespace Engine.Desktop.Window;

/// <summary>The work of the latest frames (update and drawing, without waiting for the screen), for the report at the end of a run.</summary>
internal sealed class FrameTimes
{
    /// <summary>How many of the latest frame times are kept (a minute at 60 frames a second).</summary>
    public const int Record = 3600;

    /// <summary>The first frames (uploads, the JIT) left out of the report while they are still in the record.</summary>
    public const int Unsettled = 30;

    private readonly double[] _ms = new double[Record];
    private readonly Stopwatch _work = new();
    private long _timed;

    /// <summary>A frame's work starts.</summary>
    public void Start() => _work.Restart();

    /// <summary>Its work is done (the picture is about to be shown); a paused turn, which ran no game frame, is not kept.</summary>
    public void Stop(bool paused)
    {
        _work.Stop();
        if (!paused) _ms[_timed++ % Record] = _work.Elapsed.TotalMilliseconds;
    }

    public void Report(ILog log)
    {
        if (_timed < 10) return;
        var kept = (int)Math.Min(_timed, Record);
        var skip = _timed <= Record ? Math.Min(Unsettled, kept / 4) : 0;
        var sorted = _timed <= Record ? _ms[skip..kept] : (double[])_ms.Clone();
        Array.Sort(sorted);
        if (sorted.Length == 0) return;
        var mean = sorted.Average();
        var p95 = sorted[(int)(sorted.Length * 0.95)];
        log.Debug(string.Create(CultureInfo.InvariantCulture, $"frame work (update + draw, without waiting for the screen): mean {mean:0.00} ms, 95% under {p95:0.00} ms over {sorted.Length} frames"));
    }
}
