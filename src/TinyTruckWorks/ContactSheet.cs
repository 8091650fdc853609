/*
 * Lets a bot play five rounds and turns what the window drew into PNG files and one sheet. Attach
 * must come first, since it makes the RestMoment and subscribes Loaded. From then on Drive moves
 * the bot, Wants decides whether the current frame is needed, and Take files it into the running
 * scene's Shots. When the next scene loads, Loaded passes the old one to Keep, which writes its
 * pictures and makes thumbnails. The sixth showroom or the time limit leads to Finish, which draws
 * the sheet.
 */
using System.Globalization;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using Game.Autoplay;
using Game.Content;
using Game.Flow;
using SkiaSharp;

namespace TinyTruckWorks;

/// <summary>
/// A developer's picture run: the bot plays every truck in turn from a first launch, and every scene is kept
/// at its first drawn frame, half way through and at its Next moment (the task done and everything at rest).
/// The pictures go into DIR/shots and one contact sheet of them all into DIR/contact-sheet.png.
/// </summary>
public sealed class ContactSheet : IFrameWatcher
{
    public const string SheetName = "contact-sheet.png";
    public const int Rounds = 5;

    /// <summary>The longest game time the run may take before it stops with what it has.</summary>
    public const double LongestRun = 2000;

    private const int ThumbW = 200, ThumbH = 133, Gap = 6, GroupGap = 18, LabelW = 150, HeaderH = 64, CaptionH = 24, Margin = 14;
    /// <summary>
    /// One sample more than this makes Take thin the list: of 13 it drops the 6 with odd indexes
    /// and keeps 7, the first and the last among them.
    /// </summary>
    private const int MostSamples = 12;

    /// <summary>
    /// The index is the row number that RowOf returns, so the order here and the numbers there must
    /// change together.
    /// </summary>
    private static readonly string[] RowNames = { "Menu", "Showroom", "Assembly", "Fuel station", "Work", "Mini game", "Truck wash" };
    private static readonly string[] Moments = { "start", "middle", "next" };

    private readonly string _dir;
    private readonly string? _fontPath;
    private readonly ILog _log;
    private readonly AutoPlayer _bot = new();
    private readonly List<Shots> _done = new();
    private RestMoment? _rest;
    private Shots? _scene;
    private int _showrooms;

    /// <summary>What was kept of one scene: its first frame, frames along the way, its Next moment.</summary>
    private sealed class Shots(int scene, double start)
    {
        public int Scene { get; } = scene;
        public double Start { get; } = start;
        /// <summary>
        /// -1 means no truck: the menu keeps it, and the showroom gets its truck only when it is
        /// left.
        /// </summary>
        public int Truck { get; set; } = -1;
        public RasterImage? First;
        public RasterImage? Next;
        public double NextAt;
        public readonly List<(double at, RasterImage frame)> Along = new();
        public double Every = 1;
        public double SampleDue;
        public readonly SKImage?[] Thumbs = new SKImage?[3];
    }

    public ContactSheet(string dir, string? fontPath, ILog log)
    {
        _dir = dir;
        _fontPath = fontPath;
        _log = log;
    }

    public string ShotsFolder => Path.Combine(_dir, "shots");
    public string SheetPath => Path.Combine(_dir, SheetName);

    public bool Finished { get; private set; }

    /// <summary>Joins a game host before its first scene loads.</summary>
    public void Attach(GameHost host)
    {
        _rest = new RestMoment(host);
        host.SceneLoaded += scene => Loaded(host, scene);
    }

    /// <summary>The bot's finger, kept off the screen while a scene settles for its Next picture.</summary>
    public void Drive(GameHost host, InputSnapshot input)
    {
        if (_rest is null || Finished) return;
        // While Waiting is true the bot isn't driven, so it can't press on to the next scene
        // before the resting picture is taken.
        if (_rest.Waiting(host))
        {
            input.PointerHeld = false;
            return;
        }
        _bot.Drive(host, input);
    }

    public bool Wants(GameHost host)
    {
        if (Finished || _scene is not { } s || _rest is null) return false;
        if (host.Clock.Time > LongestRun)
        {
            _log.Warn($"The picture run stopped after {LongestRun} s of game time in scene {host.CurrentScene}; the sheet has what was seen so far.");
            Finish();
            return false;
        }
        // The order matters: the first frame goes before anything else, then the Next moment, then
        // the timed samples, which end once Next is held.
        if (s.First is null) return true;
        if (s.Next is null && _rest.Waiting(host) && _rest.AtRest(host))
        {
            s.NextAt = host.Clock.Time;
            // Tells Take that this frame is the Next picture and not a sample; Take clears it
            // again.
            _pendingNext = true;
            return true;
        }
        return s.Next is null && host.Clock.Time >= s.SampleDue;
    }

    private bool _pendingNext;

    public void Take(GameHost host, RasterImage frame)
    {
        // Relies on a Wants that has just returned true, which checked that a scene is running.
        // The frame is stored without a copy, so its pixels must not be reused afterwards.
        var s = _scene!;
        var now = host.Clock.Time;
        if (s.First is null)
        {
            s.First = frame;
            s.SampleDue = now + s.Every;
            return;
        }
        if (_pendingNext)
        {
            _pendingNext = false;
            s.Next = frame;
            _bot.Reset();
            return;
        }
        s.Along.Add((now, frame));
        s.SampleDue = now + s.Every;
        if (s.Along.Count > MostSamples)
        {
            // Keep every other frame and look half as often: the middle stays within reach with little memory.
            for (var i = s.Along.Count - 1; i >= 0; i--)
                if (i % 2 == 1) s.Along.RemoveAt(i);
            // The samples left are twice as far apart, so the step doubles with them: 1, 2, 4
            // seconds.
            s.Every *= 2;
        }
    }

    private void Loaded(GameHost host, int scene)
    {
        if (_scene is { } previous)
        {
            // The showroom's picture belongs to the truck chosen in it.
            if (previous.Scene == SceneIndex.Selection) previous.Truck = GameManager.Instance.ChosedColor;
            Keep(previous);
        }
        _scene = null;
        // The counter rises only for showroom loads, because && skips it otherwise. With Rounds at
        // 5, the sixth showroom ends the run.
        if (scene == SceneIndex.Selection && ++_showrooms > Rounds)
        {
            Finish();
            return;
        }
        _scene = new Shots(scene, host.Clock.Time)
        {
            Truck = scene is SceneIndex.MainMenu or SceneIndex.Selection ? -1 : GameManager.Instance.ChosedColor,
        };
    }

    /// <summary>Saves a finished scene's three pictures and keeps small copies for the sheet.</summary>
    private void Keep(Shots s)
    {
        if (s.First is null || s.Next is null)
        {
            _log.Warn($"Scene {s.Scene} ended before its Next moment; it is left out of the contact sheet.");
            return;
        }
        // A start at 100 and Next at 130 give 115, and the sample nearest to that becomes the
        // middle. A scene too short for any sample shows its first frame again.
        var half = (s.Start + s.NextAt) / 2;
        var middle = s.Along.Count == 0 ? s.First : s.Along.MinBy(a => Math.Abs(a.at - half)).frame;
        Directory.CreateDirectory(ShotsFolder);
        var frames = new[] { s.First, middle, s.Next };
        for (var i = 0; i < 3; i++)
        {
            using var bitmap = ToBitmap(frames[i]);
            // The scene joins _done only after this loop, so its three files share one number, 00
            // for the first scene kept.
            var name = $"{_done.Count:00}-{Slug(s)}-{Moments[i]}.png";
            Save(bitmap, Path.Combine(ShotsFolder, name));
            using var small = bitmap.Resize(new SKImageInfo(ThumbW, ThumbH), new SKSamplingOptions(SKCubicResampler.Mitchell));
            s.Thumbs[i] = SKImage.FromBitmap(small);
        }
        s.First = s.Next = null;
        s.Along.Clear();
        _done.Add(s);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kept {Slug(s)}: Next after {s.NextAt - s.Start:0.0} s"));
    }

    /// <summary>
    /// Truck 2 in scene 14 gives truck2-scene14- and then the scene's name in lower case with
    /// hyphens for spaces; with Truck at -1 the first part is missing.
    /// </summary>
    private static string Slug(Shots s) =>
        (s.Truck >= 0 ? $"truck{s.Truck}-" : "") + $"scene{s.Scene:00}-" + SceneIndex.NameOf(s.Scene).ToLowerInvariant().Replace(' ', '-');

    /// <summary>
    /// Whatever is neither named here nor found among the work scenes counts as a mini game, so a
    /// new kind of scene needs its own arm and row name.
    /// </summary>
    private static int RowOf(int scene) => scene switch
    {
        SceneIndex.MainMenu => 0,
        SceneIndex.Selection => 1,
        SceneIndex.Assembly => 2,
        SceneIndex.Fuel => 3,
        SceneIndex.Wash => 6,
        _ when SceneIndex.WorkSceneOf.Contains(scene) => 4,
        _ => 5,
    };

    /// <summary>
    /// Reached from Loaded and from Wants; the flag, set first, makes it run once. A scene still
    /// playing at the time limit isn't in _done and so isn't drawn.
    /// </summary>
    private void Finish()
    {
        if (Finished) return;
        Finished = true;
        // Three thumbnails and two gaps make a group 612 wide, so the sheet is 28 + 150 + 3060 +
        // 72 = 3310 pixels wide and 28 + 64 + 7 * 163 = 1233 high.
        var groupW = 3 * ThumbW + 2 * Gap;
        var width = Margin * 2 + LabelW + Rounds * groupW + (Rounds - 1) * GroupGap;
        var rowH = ThumbH + CaptionH + Gap;
        var height = Margin * 2 + HeaderH + RowNames.Length * rowH;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(new SKColor(250, 246, 236));
        using var typeface = _fontPath is not null && File.Exists(_fontPath) ? SKTypeface.FromFile(_fontPath) : SKTypeface.Default;
        using var big = new SKFont(typeface, 24);
        using var small = new SKFont(typeface, 15);
        using var ink = new SKPaint { Color = new SKColor(43, 45, 66), IsAntialias = true };
        using var soft = new SKPaint { Color = new SKColor(110, 115, 135), IsAntialias = true };
        for (var t = 0; t < Rounds; t++)
        {
            var x = Margin + LabelW + t * (groupW + GroupGap);
            c.DrawText(TruckCatalog.Get(t).DisplayName, x, Margin + 26, SKTextAlign.Left, big, ink);
            for (var m = 0; m < 3; m++)
                c.DrawText(m == 2 ? "Next" : Moments[m], x + m * (ThumbW + Gap), Margin + HeaderH - 10, SKTextAlign.Left, small, soft);
        }
        for (var r = 0; r < RowNames.Length; r++)
            c.DrawText(RowNames[r], Margin, Margin + HeaderH + r * rowH + ThumbH / 2 + 8, SKTextAlign.Left, big, ink);
        foreach (var s in _done)
        {
            // The menu has no truck and goes into the first group; the clamp keeps any other
            // number inside the five groups.
            var group = s.Scene == SceneIndex.MainMenu ? 0 : Math.Clamp(s.Truck, 0, Rounds - 1);
            var x = Margin + LabelW + group * (groupW + GroupGap);
            var y = Margin + HeaderH + RowOf(s.Scene) * rowH;
            for (var m = 0; m < 3; m++)
                if (s.Thumbs[m] is { } thumb) c.DrawImage(thumb, x + m * (ThumbW + Gap), y, SKSamplingOptions.Default);
            c.DrawText(string.Create(CultureInfo.InvariantCulture, $"{s.Scene}: {SceneIndex.NameOf(s.Scene)}, Next after {s.NextAt - s.Start:0} s"), x, y + ThumbH + 17, SKTextAlign.Left, small, soft);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(_dir);
        using (var file = File.Create(SheetPath)) data.SaveTo(file);
        foreach (var s in _done)
            foreach (var thumb in s.Thumbs) thumb?.Dispose();
        Console.WriteLine($"saved {SheetPath} ({_done.Count} scenes, {_done.Count * 3} pictures in {ShotsFolder})");
    }

    /// <summary>Saves a frame of the window as a PNG file.</summary>
    internal static void SavePng(RasterImage frame, string path)
    {
        using var bitmap = ToBitmap(frame);
        Save(bitmap, path);
    }

    /// <summary>
    /// Copies the pixels as one block, so they must be RGBA rows without padding, Width * Height *
    /// 4 bytes in all. The caller disposes the bitmap.
    /// </summary>
    private static SKBitmap ToBitmap(RasterImage frame)
    {
        var bitmap = new SKBitmap(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(frame.Pixels, 0, bitmap.GetPixels(), frame.Pixels.Length);
        return bitmap;
    }

    /// <summary>
    /// The folder must exist already, which is why callers create it first; a file of the same name
    /// is replaced.
    /// </summary>
    private static void Save(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
