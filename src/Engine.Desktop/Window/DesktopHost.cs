using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Input;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// The game's window: Raylib's loop around a <see cref="GameHost"/>. Each turn it reads the mouse, touches
/// and keys into an input snapshot in view pixels, runs one game frame with the real frame time, and draws.
/// The game pauses (no frames, no sound) while the window is minimised or has lost the focus.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const float LongestFrame = 0.1f;

    private readonly DesktopOptions _options;
    private readonly ILog _log;
    private readonly InputSnapshot _input = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly Dictionary<int, Vector2> _thisTouch = new();
    private readonly Stopwatch _work = new();
    /// <summary>How many of the latest frame times are kept for the report at the end (a minute at 60 frames a second).</summary>
    public const int FrameRecord = 3600;

    private readonly double[] _frameMs = new double[FrameRecord];
    private long _framesTimed;
    private Renderer? _renderer;
    private IAudioOutput? _audio;
    private volatile bool _quit;
    private bool _primaryWasDown;
    private bool _pressOnBar;
    private bool _everFocused;
    private bool _wasPaused;
    private bool _warmUpPending = true;
    private readonly HashSet<KeyboardKey> _tapped = new();
    private readonly HashSet<string> _drawFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingArt = new(StringComparer.Ordinal);

    public DesktopHost(DesktopOptions options, ILog log)
    {
        _options = options;
        _log = log;
        _renderer = new Renderer(options.FontPath, log.Warn, new RasterCache(options.CacheFolder, log.Warn));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Opens the window (at the start of <see cref="Run"/>, so the first scene's art can be read meanwhile).</summary>
    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.FixedStep is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The game window could not be opened; check that a display is available (or run with --headless).");
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        // Escape is the game's back key; only closing the window ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.FixedStep is null ? 60 : 0);
        if (_options.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window's icon in the task bar: one of the game's pictures, drawn at 128 pixels.</summary>
    private unsafe void SetIcon(string svg)
    {
        if (_renderer!.Svg.Rasterize(svg, 128, 128) is not { } picture) return;
        var pixels = picture.Pixels;
        // Skia draws premultiplied; the icon wants plain colours.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) pixels[i + c] = (byte)Math.Min(255, pixels[i + c] * 255 / a);
        }
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = 128, Height = 128, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    public Renderer Renderer => _renderer!;

    /// <summary>Raised after each frame has gone to the screen (the benchmarks time scene changes with it).</summary>
    public event Action<GameHost>? FrameShown;

    /// <summary>Milliseconds from process start to the first drawn frame.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>The game's speakers; made by the game host through its services.</summary>
    public IAudioOutput CreateAudio(Clock clock, Func<string, ClipData?> clips)
    {
        _audio = RaylibAudio.Open(clock, clips, _log, _options.Muted);
        if (_options.Muted) _log.Debug("sound muted (press M to unmute)");
        return _audio;
    }

    /// <summary>Ends the loop after the current frame (the game's quit).</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run(GameHost host)
    {
        host.SceneLoaded += _ => _warmUpPending = true;
        // The first scene's pictures are read (or drawn) on worker threads while the window opens; a fullscreen
        // window's size is known only once it is open.
        var ahead = _options.Fullscreen ? null : Renderer.PrepareArt(host, Fit(_options.Width, _options.Height, host));
        OpenWindow();
        var captures = new Queue<Capture>(_options.Captures.OrderBy(c => c.AtSeconds));
        var failed = false;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            HandleKeys(host);
            var paused = _options.FixedStep is null && IsPausedByWindow();
            if (_audio is not null) _audio.Paused = paused;
            var layout = Layout(host);

            _work.Restart();
            if (!paused)
            {
                var dt = _options.FixedStep ?? Math.Min(Raylib.GetFrameTime(), LongestFrame);
                if (_wasPaused) dt = Math.Min(dt, 1 / 60f);
                ReadInput(layout);
                _options.Driver?.Invoke(host, _input);
                host.Frame(dt, _input);
                layout = Layout(host);
            }
            _wasPaused = paused;

            if (_warmUpPending)
            {
                _warmUpPending = false;
                var sw = Stopwatch.StartNew();
                // Pictures read ahead for another size or scene are not used (and never drawn over).
                if (ahead is not null && (ahead.Scene != host.CurrentScene || ahead.Layout != layout)) ahead.Work.Wait();
                var made = ahead is not null && ahead.Scene == host.CurrentScene && ahead.Layout == layout
                    ? Renderer.FinishWarmUp(ahead)
                    : Renderer.WarmUp(host, layout);
                ahead = null;
                var warmMs = sw.Elapsed.TotalMilliseconds;
                Platform.FreedMemory.GiveBack();
                ReportMissingArt(host);
                if (made.Uploaded > 0 || made.Released > 0)
                    _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {made.Uploaded} pictures for scene {host.CurrentScene} in {warmMs:0} ms ({made.FromDisk} from the cache; pixels {made.PixelsMs:0} ms, uploads {made.UploadMs:0} ms), let go of {made.Released}; memory given back in {sw.Elapsed.TotalMilliseconds - warmMs:0} ms"));
            }

            var capture = captures.Count > 0 && host.Clock.Time >= captures.Peek().AtSeconds - 1e-6 ? captures.Dequeue() : null;
            if (_options.FixedStep is not null && capture is null && captures.Count > 0)
            {
                // Between the frames that are saved there is nothing to look at: keep the window alive, skip drawing.
                Raylib.PollInputEvents();
                continue;
            }

            var drawStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Draw(host, layout);
            var drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            if (capture is not null && !Save(capture, host)) failed = true;
            _work.Stop();
            if (!paused) _frameMs[_framesTimed++ % FrameRecord] = _work.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            FrameShown?.Invoke(host);
            if (FirstFrameMs is null)
            {
                FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                _log.Debug(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {FirstFrameMs:0} ms after start (its drawing {drawMs:0} ms, showing it {Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds - drawMs:0} ms)"));
                // The first picture does not wait for the icon.
                if (_options.IconArt is { } icon && File.Exists(icon)) SetIcon(icon);
            }
            if (capture is not null && captures.Count == 0 && _options.QuitAfterCaptures) break;
        }
        ReportFrameTimes();
        _log.Debug("bye");
        return failed ? 1 : 0;
    }

    private void Draw(GameHost host, ViewLayout layout)
    {
        try
        {
            Renderer.Draw(host, layout);
        }
        catch (Exception e)
        {
            // A picture that cannot be drawn must not end a child's game; say so once and keep going.
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            if (_drawFailures.Add(e.Message)) _log.Warn($"Drawing a frame failed and was cut short: {e}");
        }
    }

    private void ReportMissingArt(GameHost host)
    {
        foreach (var name in host.Art.Missing)
            if (_missingArt.Add(name)) _log.Warn($"No art named '{name}' in {host.Art.Folder}: it draws nothing. Add assets/art/{name}.svg or fix the name.");
    }

    private bool IsPausedByWindow()
    {
        if (Raylib.IsWindowMinimized()) return true;
        var focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had the focus (a virtual display without a window manager) keeps playing.
        return _everFocused && !focused;
    }

    private ViewLayout Layout(GameHost host) => Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), host);

    private static ViewLayout Fit(int width, int height, GameHost host)
    {
        var layout = ViewLayout.Fit(width, height, host.Ads.BannerVisible);
        host.ScreenWidth = layout.Width;
        host.ScreenHeight = layout.Height;
        return layout;
    }

    private void HandleKeys(GameHost host)
    {
        // Raylib's key queue keeps presses that were let go before the frame could see the key down.
        _tapped.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)key);
        bool Pressed(KeyboardKey k) => _tapped.Contains(k) || Raylib.IsKeyPressed(k);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Pressed(KeyboardKey.F11) || alt && Pressed(KeyboardKey.Enter))
            Raylib.ToggleBorderlessWindowed();
        if (Pressed(KeyboardKey.M) && _audio is not null)
        {
            _audio.Muted = !_audio.Muted;
            _log.Debug(_audio.Muted ? "sound muted" : "sound on");
        }
    }

    private void ReadInput(ViewLayout layout)
    {
        var touches = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        // Raylib may report the held mouse as a touch too; a mouse drag must not pan the camera like a finger.
        if (touches == 1 && mouseDown && Vector2.Distance(Raylib.GetTouchPosition(0), mouse) < 1f) touches = 0;
        var down = mouseDown || touches > 0;
        var at = touches > 0 && !mouseDown ? Raylib.GetTouchPosition(0) : mouse;
        // A press that starts on a bar or in the ad band reaches nothing, all the way to its release.
        if (down && !_primaryWasDown) _pressOnBar = !layout.Contains(at);
        if (!down) _pressOnBar = false;
        _primaryWasDown = down;
        _input.PointerHeld = down && !_pressOnBar;
        _input.PointerPosition = layout.ToView(at);
        // A tap that went down and up between two frames counts as held for this one frame.
        _input.BackHeld = Raylib.IsKeyDown(KeyboardKey.Escape) || _tapped.Contains(KeyboardKey.Escape);
        _input.Keys.Clear();
        if (Raylib.IsKeyDown(KeyboardKey.Left)) _input.Keys.Add(Key.Left);
        if (Raylib.IsKeyDown(KeyboardKey.Right)) _input.Keys.Add(Key.Right);
        if (Raylib.IsKeyDown(KeyboardKey.Up)) _input.Keys.Add(Key.Up);
        if (Raylib.IsKeyDown(KeyboardKey.Down)) _input.Keys.Add(Key.Down);

        _input.Touches.Clear();
        _thisTouch.Clear();
        for (var i = 0; i < touches; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = layout.ToView(Raylib.GetTouchPosition(i));
            var delta = _lastTouch.TryGetValue(id, out var before) ? p - before : Vector2.Zero;
            _thisTouch[id] = p;
            _input.Touches.Add(new Touch(id, p, delta));
        }
        _lastTouch.Clear();
        foreach (var (id, p) in _thisTouch) _lastTouch[id] = p;
    }

    private bool Save(Capture capture, GameHost host)
    {
        // The batch must reach the back buffer before it is read; EndDrawing would swap it away.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(capture.Path));
            if (dir is not null) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, capture.Path))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {capture.Path} (scene {host.CurrentScene}, {host.Clock.Time:0.00} s)"));
                return true;
            }
            _log.Warn($"Could not save the screenshot {capture.Path}; check that the folder is writable and the name ends in .png.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ReportFrameTimes()
    {
        if (_framesTimed < 10) return;
        // The first frames (uploads, the JIT) are left out while they are still in the record.
        var kept = (int)Math.Min(_framesTimed, FrameRecord);
        var skip = _framesTimed <= FrameRecord ? Math.Min(30, kept / 4) : 0;
        var sorted = _framesTimed <= FrameRecord ? _frameMs[skip..kept] : (double[])_frameMs.Clone();
        Array.Sort(sorted);
        if (sorted.Length == 0) return;
        var mean = sorted.Average();
        var p95 = sorted[(int)(sorted.Length * 0.95)];
        _log.Debug(string.Create(CultureInfo.InvariantCulture, $"frame work (update + draw, without waiting for the screen): mean {mean:0.00} ms, 95% under {p95:0.00} ms over {sorted.Length} frames"));
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        (_audio as IDisposable)?.Dispose();
        _audio = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
