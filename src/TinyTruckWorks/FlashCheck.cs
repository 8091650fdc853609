using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using Game.Autoplay;
using Game.Flow;

namespace TinyTruckWorks;

/// <summary>
/// A developer's check that nothing flashes too often: the bot plays every truck in turn from a first launch while
/// every frame of the fixed-step window (60 a second) goes through a <see cref="FlashMeter"/>; at each scene's
/// Next moment the bot waits a while, so the celebration and whatever blinks at rest are seen whole. Each scene
/// gets the most changes any area showed in any one second, luminance and red apart, with when and where.
/// </summary>
public sealed class FlashCheck : IFrameWatcher
{
    public const string ReportName = "flashes.txt";
    public const int Rounds = 5;

    /// <summary>How long the bot keeps its finger off the screen once a scene is at rest with its Next button showing.</summary>
    public const double Linger = 3;

    /// <summary>A scene that showed this many changes in a second gets its worst frame saved beside the report.</summary>
    public const int KeepFrameFrom = 4;

    /// <summary>The longest game time the run may take before it stops with what it has.</summary>
    public const double LongestRun = 2400;

    private readonly string _dir;
    private readonly ILog _log;
    private readonly FlashMeter _meter;
    private readonly AutoPlayer _bot = new();
    private readonly List<SceneFlashes> _done = new();
    private RestMoment? _rest;
    private SceneFlashes? _scene;
    private double? _lingerUntil;
    private int _showrooms;
    private long _measuredTicks, _measuredFrames;

    /// <summary>What one scene showed: the most changes in any second, by patch and by spread, with when and where.</summary>
    public sealed class SceneFlashes(int scene, int truck, double start)
    {
        public int Scene { get; } = scene;
        public int Truck { get; internal set; } = truck;
        public double Start { get; } = start;
        public double Seconds { get; internal set; }
        public long Frames { get; internal set; }
        public int Changes { get; internal set; }
        public bool Red { get; internal set; }
        public double WorstAt { get; internal set; }
        public (float X, float Y, float W, float H) WorstWhere { get; internal set; }

        /// <summary>The frame at the worst moment, kept while the scene plays when it showed at least one whole flash.</summary>
        internal RasterImage? WorstFrame;

        /// <summary>Whole flashes: a flash is a pair of opposing changes.</summary>
        public double Flashes => Changes / 2.0;

        public bool Passed => Changes <= FlashMeter.MostChangesInASecond;

        public string Name => (Truck >= 0 ? $"truck{Truck} " : "") + $"scene {Scene} ({SceneIndex.NameOf(Scene)})";
    }

    public FlashCheck(string dir, ILog log, FlashMeter? meter = null)
    {
        _dir = dir;
        _log = log;
        _meter = meter ?? new FlashMeter(cols: 144, rows: 96, step: 2, every: 1);
    }

    public string ReportPath => Path.Combine(_dir, ReportName);

    /// <summary>Every scene played, in the order it was played.</summary>
    public IReadOnlyList<SceneFlashes> Scenes => _done;

    public bool Finished { get; private set; }

    public bool Passed => _done.Count > 0 && _done.All(s => s.Passed);

    /// <summary>Joins a game host before its first scene loads.</summary>
    public void Attach(GameHost host)
    {
        _rest = new RestMoment(host);
        host.SceneLoaded += scene => Loaded(host, scene);
    }

    /// <summary>The bot's finger, kept off the screen for a while once a scene has come to rest.</summary>
    public void Drive(GameHost host, InputSnapshot input)
    {
        if (_rest is null || Finished) return;
        if (_lingerUntil is { } until)
        {
            input.PointerHeld = false;
            if (host.Clock.Time < until) return;
            _lingerUntil = null;
            _bot.Reset();
        }
        if (_rest.Waiting(host))
        {
            input.PointerHeld = false;
            if (_rest.AtRest(host)) _lingerUntil = host.Clock.Time + Linger;
            return;
        }
        _bot.Drive(host, input);
    }

    public bool Wants(GameHost host)
    {
        if (Finished || _scene is null) return false;
        if (host.Clock.Time > LongestRun)
        {
            _log.Warn($"The flash check stopped after {LongestRun} s of game time in scene {host.CurrentScene}; the report has what was seen so far.");
            Finish();
            return false;
        }
        return true;
    }

    public void Take(GameHost host, RasterImage frame)
    {
        var s = _scene!;
        var view = ViewLayout.Fit(frame.Width, frame.Height, host.Ads.BannerVisible);
        var from = Stopwatch.GetTimestamp();
        _meter.Add(frame.Pixels, frame.Width * 4, view.X, view.Y, view.Width, view.Height);
        _measuredTicks += Stopwatch.GetTimestamp() - from;
        _measuredFrames++;
        s.Frames++;
        if (_meter.Changes <= s.Changes) return;
        s.Changes = _meter.Changes;
        s.WorstAt = host.Clock.Time - s.Start;
        s.WorstWhere = _meter.Where;
        s.Red = _meter.Red;
        // The frame is the window's own copy, handed over for good: keeping it costs no copy.
        if (s.Changes >= KeepFrameFrom) s.WorstFrame = frame;
    }

    private void Loaded(GameHost host, int scene)
    {
        if (_scene is { } previous)
        {
            if (previous.Scene == SceneIndex.Selection) previous.Truck = GameManager.Instance.ChosedColor;
            previous.Seconds = host.Clock.Time - previous.Start;
            _done.Add(previous);
            Console.WriteLine(Line(previous));
            if (previous.WorstFrame is { } worst)
            {
                Directory.CreateDirectory(_dir);
                ContactSheet.SavePng(worst, Path.Combine(_dir, $"{_done.Count:00}-{(previous.Truck >= 0 ? $"truck{previous.Truck}-" : "")}scene{previous.Scene:00}-worst.png"));
                previous.WorstFrame = null;
            }
        }
        _scene = null;
        _lingerUntil = null;
        if (scene == SceneIndex.Selection && ++_showrooms > Rounds)
        {
            Finish();
            return;
        }
        _scene = new SceneFlashes(scene, scene is SceneIndex.MainMenu or SceneIndex.Selection ? -1 : GameManager.Instance.ChosedColor, host.Clock.Time);
    }

    private static string Line(SceneFlashes s)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{(s.Passed ? "ok  " : "FAIL")} {s.Name}: at most {s.Changes} changes in a second ({s.Flashes:0.#} flashes; {s.Frames} frames over {s.Seconds:0.0} s)");
        if (s.Changes == 0) return line;
        return line + string.Create(CultureInfo.InvariantCulture,
            $"; the most {(s.Red ? "of red " : "")}{s.WorstAt:0.00} s in, in the field from {s.WorstWhere.X:0.00},{s.WorstWhere.Y:0.00} of the view");
    }

    private void Finish()
    {
        if (Finished) return;
        Finished = true;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"Flashes per second, every scene of every truck from a first launch ({_meter.Cells} cells, {_meter.Fields} fields; more than {FlashMeter.MostChangesInASecond} changes in a second fails)").AppendLine();
        foreach (var s in _done) text.AppendLine(Line(s));
        text.AppendLine(Passed ? "passed" : "FAILED");
        text.Append(CultureInfo.InvariantCulture,
            $"{_measuredFrames} frames measured in {Stopwatch.GetElapsedTime(0, _measuredTicks).TotalMilliseconds / Math.Max(1, _measuredFrames):0.00} ms each").AppendLine();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(ReportPath, text.ToString());
        Console.WriteLine($"saved {ReportPath} ({_done.Count} scenes): {(Passed ? "passed" : "FAILED")}");
    }
}
