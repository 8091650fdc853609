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
/// A developer's check that nothing flashes too often: the bot plays every truck in turn from a first launch (or
/// from one scene on, until the showroom) while every frame of the fixed-step window (60 a second) goes through a
/// <see cref="FlashMeter"/>; at each scene's Next moment the bot waits a while, so the celebration and whatever
/// blinks at rest are seen whole. Each scene gets the most changes any field showed in any one second, with when
/// and where, and how near it came to a flash: the largest share of the area a flash needs that flashed together.
/// </summary>
public sealed class FlashCheck : IFrameWatcher
{
    public const string ReportName = "flashes.txt";
    public const int Rounds = 5;

    /// <summary>How long the bot keeps its finger off the screen once a scene is at rest with its Next button showing.</summary>
    public const double Linger = 3;

    /// <summary>A scene that showed this many changes in a second gets its worst frame saved beside the report.</summary>
    public const int KeepFrameFrom = 2;

    /// <summary>A scene where this share of a flash's area flashed together gets that frame saved beside the report.</summary>
    public const float KeepLargestFrom = 0.5f;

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
    private readonly int _rounds;
    private int _loads;
    private long _measuredTicks, _measuredFrames;

    /// <summary>What one scene showed: the most changes in any second, with when and where, and the most that flashed together.</summary>
    public sealed class SceneFlashes(int scene, int truck, double start)
    {
        public int Scene { get; } = scene;
        public int Truck { get; internal set; } = truck;
        public double Start { get; } = start;
        public double Seconds { get; internal set; }
        public long Frames { get; internal set; }
        public int Changes { get; internal set; }

        /// <summary>The largest share of the area a flash needs (a ninth of the view) that flashed together in one field.</summary>
        public float Together { get; internal set; }

        public bool Red { get; internal set; }
        public double WorstAt { get; internal set; }
        public (float X, float Y, float W, float H) WorstWhere { get; internal set; }

        /// <summary>
        /// Frames kept while the scene plays, with their cells' flashes: the worst moment once the scene showed a
        /// whole flash, and the moment the most flashed together once that was half the area a flash needs.
        /// </summary>
        internal Kept? Worst, Largest;
        internal float LargestAt;

        /// <summary>Whole flashes: a flash is a pair of opposing changes.</summary>
        public double Flashes => Changes / 2.0;

        public bool Passed => Changes <= FlashMeter.MostChangesInASecond;

        public string Name => (Truck >= 0 ? $"truck{Truck} " : "") + $"scene {Scene} ({SceneIndex.NameOf(Scene)})";
    }

    /// <param name="fromScene">A run that starts in another scene than the menu (to look at one scene) ends at the showroom.</param>
    public FlashCheck(string dir, ILog log, FlashMeter? meter = null, bool fromScene = false)
    {
        _dir = dir;
        _log = log;
        _rounds = fromScene ? 0 : Rounds;
        _meter = meter ?? FullMeter();
    }

    /// <summary>The meter of the full run: the view in 144 x 96 cells from every pixel, fields two cells apart.</summary>
    public static FlashMeter FullMeter() => new(cols: 144, rows: 96, step: 2, every: 1);

    /// <summary>The meter of the lean run (the window test): 72 x 48 cells from every other pixel, fields four cells apart.</summary>
    public static FlashMeter LeanMeter() => new(cols: 72, rows: 48, step: 4, every: 2);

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
        if (_meter.TogetherShare > s.Together)
        {
            s.Together = _meter.TogetherShare;
            s.LargestAt = (float)(host.Clock.Time - s.Start);
            if (s.Together >= KeepLargestFrom) s.Largest = Keep(frame, view, null);
        }
        if (_meter.Changes <= s.Changes) return;
        s.Changes = _meter.Changes;
        s.WorstAt = host.Clock.Time - s.Start;
        s.WorstWhere = _meter.Where;
        s.Red = _meter.Red;
        if (s.Changes >= KeepFrameFrom) s.Worst = Keep(frame, view, s.WorstWhere);
    }

    /// <summary>A frame kept to look at, with where each cell flashed; the frame is the window's own copy, handed over for good.</summary>
    internal sealed record Kept(RasterImage Frame, ViewLayout View, int[] Cells, (float X, float Y, float W, float H)? Field);

    private Kept Keep(RasterImage frame, ViewLayout view, (float, float, float, float)? field)
    {
        var cells = new int[_meter.Cells];
        for (var i = 0; i < cells.Length; i++) cells[i] = _meter.CellChange(i % _meter.Columns, i / _meter.Columns);
        return new Kept(frame, view, cells, field);
    }

    private void Loaded(GameHost host, int scene)
    {
        if (_scene is { } previous)
        {
            if (previous.Scene == SceneIndex.Selection) previous.Truck = GameManager.Instance.ChosedColor;
            previous.Seconds = host.Clock.Time - previous.Start;
            _done.Add(previous);
            Console.WriteLine(Line(previous));
            Save(previous.Worst, previous, "worst");
            Save(previous.Largest, previous, "largest");
            previous.Worst = previous.Largest = null;
        }
        _scene = null;
        _lingerUntil = null;
        // A run from one scene on may start in the showroom itself: it stops at the next one.
        var first = _loads++ == 0;
        if (scene == SceneIndex.Selection && !first && ++_showrooms > _rounds)
        {
            Finish();
            return;
        }
        _scene = new SceneFlashes(scene, scene is SceneIndex.MainMenu or SceneIndex.Selection ? -1 : GameManager.Instance.ChosedColor, host.Clock.Time);
    }

    private void Save(Kept? kept, SceneFlashes s, string what)
    {
        if (kept is null) return;
        Directory.CreateDirectory(_dir);
        // The worst and the largest moment may be one frame: each picture is marked on a copy of its own.
        kept = kept with { Frame = kept.Frame with { Pixels = (byte[])kept.Frame.Pixels.Clone() } };
        Mark(kept);
        ContactSheet.SavePng(kept.Frame, Path.Combine(_dir, $"{_done.Count:00}-{(s.Truck >= 0 ? $"truck{s.Truck}-" : "")}scene{s.Scene:00}-{what}.png"));
    }

    /// <summary>Tints the cells that had just flashed (brighter magenta, darker cyan), and outlines the field.</summary>
    private void Mark(Kept kept)
    {
        var (frame, v, cells) = (kept.Frame, kept.View, kept.Cells);
        int cols = _meter.Columns, rows = _meter.Rows;
        for (var y = 0; y < v.Height; y++)
            for (var x = 0; x < v.Width; x++)
            {
                var n = cells[y * rows / v.Height * cols + x * cols / v.Width];
                var i = ((v.Y + y) * frame.Width + v.X + x) * 4;
                var px = frame.Pixels;
                var (share, r, g, b) = n > 0 ? (0.55f, 255, 0, 255) : n < 0 ? (0.55f, 0, 220, 255) : (0f, 0, 0, 0);
                px[i] = (byte)(px[i] * (1 - share) + r * share);
                px[i + 1] = (byte)(px[i + 1] * (1 - share) + g * share);
                px[i + 2] = (byte)(px[i + 2] * (1 - share) + b * share);
                if (kept.Field is not { } w) continue;
                int fx0 = (int)(w.X * v.Width), fy0 = (int)(w.Y * v.Height), fx1 = (int)((w.X + w.W) * v.Width) - 1, fy1 = (int)((w.Y + w.H) * v.Height) - 1;
                var edge = (x == fx0 || x == fx1) && y >= fy0 && y <= fy1 || (y == fy0 || y == fy1) && x >= fx0 && x <= fx1;
                if (edge) (px[i], px[i + 1], px[i + 2]) = (255, 0, 0);
            }
    }

    private static string Line(SceneFlashes s)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{(s.Passed ? "ok  " : "FAIL")} {s.Name}: at most {s.Changes} changes in a second ({s.Flashes:0.#} flashes), flashing together at most {s.Together:0.00} of the area a flash needs ({s.Frames} frames over {s.Seconds:0.0} s)");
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
