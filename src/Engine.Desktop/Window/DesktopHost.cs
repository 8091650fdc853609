using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Desktop.Rendering;
using Engine.Graphics;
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

    private readonly HeldLog _lines;
    private readonly double[] _frameMs = new double[FrameRecord];
    private long _framesTimed;
    private Renderer? _renderer;
    private IAudioOutput? _audio;
    private Task<bool>? _speakers;
    private readonly Task<ArtLibrary> _art;
    private volatile bool _quit;
    private bool _primaryWasDown;
    private bool _pressOnBar;
    private bool _everFocused;
    private bool _wasPaused;
    private bool _warmUpPending = true;
    // A scene change in a running window: the old picture stays up while the new scene's art is made ready.
    private RenderTexture2D _held;
    private bool _hasHeld;
    private bool _holding;
    private PreparedArt? _loading;
    private bool _afterHold;
    private bool _giveBackPending;
    private long _leftAt;
    private double _keptMs;
    private double _startedMs;

    /// <summary>
    /// The longest a frame on screen should last during a scene change. A change waits for the new scene's
    /// pictures until only the new scene's first frame (as long as the last changes' first frames took) would
    /// still fit before this, then shows the old picture once more and goes on.
    /// </summary>
    public const double ChangeFrameMs = 38;
    private long _lastShown;
    // What the new scene's first frame took in the last changes (its frame, drawing and showing it), in ms.
    private double _firstFrameMs = 25;
    private long _firstFrameFrom;
    private readonly HashSet<KeyboardKey> _tapped = new();
    private readonly HashSet<string> _drawFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingArt = new(StringComparer.Ordinal);

    /// <summary>Opens the window at once.</summary>
    public DesktopHost(DesktopOptions options, ILog log) : this(options, log, open: true) { }

    /// <summary>
    /// Makes everything that needs no window (on worker threads); the window opens with <see cref="Open"/>. Until
    /// it is open, every line written to <see cref="Log"/> is held: if it cannot open, the terminal shows only
    /// the line that says why.
    /// </summary>
    public static DesktopHost BeforeWindow(DesktopOptions options, ILog log) => new(options, log, open: false);

    private DesktopHost(DesktopOptions options, ILog log, bool open)
    {
        // Raylib cannot survive a window that fails to open, so first make sure it can.
        if (StartupCheck.Problem(Environment.GetEnvironmentVariable) is { } problem) throw new StartupException(problem);
        _options = options;
        Platform.FreedMemory.KeepLargeBlocksApart();
        // Until the window is open nothing reaches the terminal from here: if it cannot open, its one line is all.
        _log = _lines = new HeldLog(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupCheck.QuietRaylib(options.StartupFailed ?? (line =>
        {
            // An exception cannot cross back into Raylib; say it and end here.
            log.Warn(line);
            Environment.Exit(1);
        }));
        // While the window opens, workers make the renderer, read the last start's first pictures from the
        // cache, read the art folder, and open the speakers (a sound server can take a while to answer).
        var renderer = Task.Run(() =>
        {
            var made = new Renderer(options.FontPath, _lines.Warn, new RasterCache(options.CacheFolder, _lines.Warn));
            made.ReadAhead();
            return made;
        });
        _art = Task.Run(() => new ArtLibrary(options.ArtFolder));
        // The cache's look-ups hash each art file; that is done here too.
        Task.WhenAll(renderer, _art).ContinueWith(both =>
        {
            if (both.IsCompletedSuccessfully) renderer.Result.Cache.HashAhead(_art.Result.Names.Select(n => _art.Result.Info(n).Path));
        }, TaskScheduler.Default);
        _speakers = options.Sound ? RaylibAudio.OpenDevice() : null;
        _rendererAhead = renderer;
        if (open) Open();
    }

    private readonly Task<Renderer> _rendererAhead;

    /// <summary>
    /// Starts making the first scene's pictures for the window's size while the window is still opening (a
    /// window that turns out another size, a full screen or a Mac's, makes them when it is open).
    /// </summary>
    public void ReadAhead(GameHost host)
    {
        if (_renderer is not null || _options.Fullscreen || PointsWindow) return;
        _rendererAhead.GetAwaiter().GetResult().ReadAhead(host, ViewLayout.Fit(_options.Width, _options.Height, host.Ads.BannerBand));
    }

    /// <summary>The log of everything the window and the game say; its lines wait until the window is open.</summary>
    public ILog Log => _lines;

    /// <summary>Opens the window; if it cannot, the process ends with the one line that says why (see <see cref="StartupCheck"/>).</summary>
    public void Open()
    {
        var options = _options;
        var flags = ConfigFlags.ResizableWindow;
        // On a high-density screen the window keeps its size in points and draws into every pixel it has. A Mac
        // works in points and is asked for its full framebuffer; elsewhere the window is sized in pixels below.
        if (PointsWindow) flags |= ConfigFlags.HighDpiWindow;
        if (options.FixedStep is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new StartupException(StartupCheck.NoOpenGl);
        _renderer = _rendererAhead.GetAwaiter().GetResult();
        _lines.Release();
        var scale = FitContentScale(options);
        // Escape is the game's back key; only closing the window ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FixedStep is null ? 60 : 0);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        _log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"window {options.Width}x{options.Height} points, {MathF.Round(options.Width * scale)}x{MathF.Round(options.Height * scale)} pixels (content scale {scale:0.##})"));
    }

    /// <summary>On a Mac the window, the mouse and the drawing are in points; elsewhere they are in pixels.</summary>
    private static bool PointsWindow => OperatingSystem.IsMacOS();

    /// <summary>What the platform says one point is in pixels (2 on a 4K laptop at 200 %); 1 when it says nothing sensible.</summary>
    private static float ContentScale()
    {
        var scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale >= 1 ? scale : 1;
    }

    /// <summary>Where the window is in pixels, a screen above 100 % gets it at its size in points, centred; returns the scale.</summary>
    private static float FitContentScale(DesktopOptions options)
    {
        var scale = ContentScale();
        if (PointsWindow)
        {
            Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
            return scale;
        }
        Raylib.SetWindowMinSize((int)MathF.Round(DesktopOptions.MinWidth * scale), (int)MathF.Round(DesktopOptions.MinHeight * scale));
        if (scale <= 1) return scale;
        var (w, h) = ((int)MathF.Round(options.Width * scale), (int)MathF.Round(options.Height * scale));
        Raylib.SetWindowSize(w, h);
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), (int)at.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
        return scale;
    }

    /// <summary>Notes when a picture was shown, and how long a new scene's first frame took since its change began.</summary>
    private void Shown()
    {
        _lastShown = Stopwatch.GetTimestamp();
        if (_firstFrameFrom == 0) return;
        // A slower first frame counts at once, a faster one by half: better one held frame too many than a frame too long.
        var took = Stopwatch.GetElapsedTime(_firstFrameFrom, _lastShown).TotalMilliseconds;
        _firstFrameMs = Math.Max(took, (_firstFrameMs + took) / 2);
        _firstFrameFrom = 0;
    }

    /// <summary>The window's icon in the task bar: one of the game's pictures, drawn at 128 pixels.</summary>
    private unsafe void SetIcon(string svg)
    {
        // Through the picture cache, so a warm start does not load the SVG reader for the icon.
        byte[] pixels;
        using (var picture = _renderer!.Cache.Pixels(svg, 128, 128))
        {
            if (picture is null || picture.Width != 128 || picture.Height != 128) return;
            pixels = picture.Top.ToArray();
        }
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

    /// <summary>The art folder (<see cref="DesktopOptions.ArtFolder"/>), read while the window opened; for the game host's services.</summary>
    public ArtLibrary Art => _art.GetAwaiter().GetResult();

    /// <summary>Raised after each frame has gone to the screen (the benchmarks time scene changes with it).</summary>
    public event Action<GameHost>? FrameShown;

    /// <summary>Milliseconds from process start to the first drawn frame.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>The game's speakers; made by the game host through its services.</summary>
    public IAudioOutput CreateAudio(Clock clock, Func<string, ClipData?> clips)
    {
        _audio = RaylibAudio.Open(clock, clips, _log, _options.Muted, _speakers);
        _speakers = null;
        if (_options.Muted) _log.Debug("sound muted (press M to unmute)");
        return _audio;
    }

    /// <summary>Ends the loop after the current frame (the game's quit).</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run(GameHost host)
    {
        host.SceneLoaded += _ => _warmUpPending = true;
        host.SceneLeaving += KeepPicture;
        var captures = new Queue<Capture>(_options.Captures.OrderBy(c => c.AtSeconds));
        var watcher = _options.Watcher;
        var failed = false;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            HandleKeys(host);
            var paused = _options.FixedStep is null && IsPausedByWindow();
            if (_audio is not null) _audio.Paused = paused;
            var layout = Layout(host);

            if (_loading is not null && !ShowHeldWhileLoading(host)) continue;

            _work.Restart();
            if (!paused)
            {
                var dt = _options.FixedStep ?? Math.Min(Raylib.GetFrameTime(), LongestFrame);
                // After a pause or a scene change the game goes on by one frame, not by the time it waited.
                if (_wasPaused || _afterHold) dt = Math.Min(dt, 1 / 60f);
                _afterHold = false;
                ReadInput(layout);
                _options.Driver?.Invoke(host, _input);
                host.Frame(dt, _input);
                layout = Layout(host);
            }
            _wasPaused = paused;

            if (_warmUpPending && _holding)
            {
                // The old picture is kept: the new scene's pixels come on worker threads, its uploads over the next frames.
                _warmUpPending = false;
                _holding = false;
                _loading = Renderer.PrepareArt(host, layout, withoutCollections: true);
                _startedMs = Stopwatch.GetElapsedTime(_leftAt).TotalMilliseconds;
            }
            if (_warmUpPending)
            {
                _warmUpPending = false;
                var sw = Stopwatch.StartNew();
                var made = Renderer.WarmUp(host, layout);
                var warmMs = sw.Elapsed.TotalMilliseconds;
                // At the start there is little to give back, and the first picture does not wait for it.
                if (FirstFrameMs is not null) Platform.FreedMemory.GiveBack();
                ReportMissingArt(host);
                // The first scene's pictures were read while the window opened: all the reads so far were theirs.
                var fromDisk = FirstFrameMs is null ? Renderer.Cache.FromDisk : made.FromDisk;
                if (made.Uploaded > 0 || made.Released > 0)
                    _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {made.Uploaded} pictures for scene {host.CurrentScene} in {warmMs:0} ms ({fromDisk} from the cache; pixels {made.PixelsMs:0} ms, uploads {made.UploadMs:0} ms), let go of {made.Released}; memory given back in {sw.Elapsed.TotalMilliseconds - warmMs:0} ms"));
            }

            if (!DrawsNow(host, paused))
            {
                // The frame ended in a scene load: show the last picture a moment longer rather than a scene
                // whose start hooks have not run yet. The next frame starts it and draws it.
                Raylib.PollInputEvents();
                continue;
            }

            var capture = captures.Count > 0 && host.Clock.Time >= captures.Peek().AtSeconds - 1e-6 ? captures.Dequeue() : null;
            var watched = watcher?.Wants(host) == true;
            if (watcher is { Finished: true }) break;
            if (_options.FixedStep is not null && capture is null && !watched && (captures.Count > 0 || watcher is not null) && !Raylib.IsWindowResized())
            {
                // Between the frames that are saved there is nothing to look at: keep the window alive, skip drawing.
                // After a resize one frame is shown all the same, so the driver gives the window its new pixels.
                Raylib.PollInputEvents();
                continue;
            }

            var drawStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            // Raylib stretches its drawing by the screen's scale once the window moves or goes fullscreen on a
            // screen above 100 %; the layout already counts in the units of its projection, so undo that.
            Rlgl.LoadIdentity();
            Renderer.ShowMuted = _audio?.Muted == true;
            Draw(host, layout);
            var drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            if (capture is not null && !Save(capture, host)) failed = true;
            if (watched) watcher!.Take(host, Grab());
            _work.Stop();
            if (!paused) _frameMs[_framesTimed++ % FrameRecord] = _work.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            Shown();
            FrameShown?.Invoke(host);
            if (_giveBackPending)
            {
                _giveBackPending = false;
                Platform.FreedMemory.GiveBack();
            }
            if (FirstFrameMs is null)
            {
                FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                _log.Debug(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {FirstFrameMs:0} ms after start (its drawing {drawMs:0} ms, showing it {Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds - drawMs:0} ms)"));
                // The first picture waits neither for the sounds' samples nor for the icon.
                (_audio as RaylibAudio)?.AllowSynthesis();
                // The picture a scene change shows while the next scene comes is made now, not at the first change.
                if (_options.FixedStep is null && !PointsWindow && MakeHeldPicture())
                {
                    // Drawn into once, so the first change does not pay for the driver's first use of it.
                    Raylib.BeginTextureMode(_held);
                    Rlgl.LoadIdentity();
                    Draw(host, layout);
                    Raylib.EndTextureMode();
                }
                Platform.FreedMemory.GiveBack();
                if (_options.IconArt is { } icon && File.Exists(icon)) SetIcon(icon);
            }
            if (capture is not null && captures.Count == 0 && _options.QuitAfterCaptures) break;
        }
        ReportFrameTimes();
        _log.Debug("bye");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// At a scene change in a running window, draws the old scene once more into a picture of its own, to show
    /// until the new scene's art is up. The picture runs (a fixed step) and a Mac's point-sized window load in one
    /// frame as before.
    /// </summary>
    private void KeepPicture(GameHost host)
    {
        _holding = false;
        if (FirstFrameMs is null || _options.FixedStep is not null || PointsWindow) return;
        _leftAt = Stopwatch.GetTimestamp();
        if (!MakeHeldPicture()) return;
        Raylib.BeginTextureMode(_held);
        Rlgl.LoadIdentity();
        Renderer.ShowMuted = _audio?.Muted == true;
        Renderer.Cache.AsIs = true;
        Draw(host, Layout(host));
        Renderer.Cache.AsIs = false;
        Raylib.EndTextureMode();
        _keptMs = Stopwatch.GetElapsedTime(_leftAt).TotalMilliseconds;
        _holding = true;
    }

    /// <summary>A picture the size of the window's pixels to keep the last scene's frame in; false when none can be made.</summary>
    private bool MakeHeldPicture()
    {
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (w <= 0 || h <= 0) return false;
        if (_hasHeld && _held.Texture.Width == w && _held.Texture.Height == h) return true;
        if (_hasHeld) Raylib.UnloadRenderTexture(_held);
        _held = ColourOnlyTarget(w, h);
        _hasHeld = _held.Id != 0;
        return _hasHeld;
    }

    /// <summary>
    /// A picture to draw into with no depth buffer: the game draws in 2D and never tests depth, and a software
    /// driver would keep a window-sized depth buffer in memory for the whole run.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnlyTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>
    /// One turn of a scene change: some of the new scene's pictures uploaded, and while any is still missing the
    /// old picture on screen (the game waits). True once all are up: this turn then runs the new scene's frame.
    /// </summary>
    private bool ShowHeldWhileLoading(GameHost host)
    {
        var loading = _loading!;
        var wait = Math.Max(0, ChangeFrameMs - _firstFrameMs);
        // Building the new scene may itself have taken the whole frame: then the old picture shows before any upload.
        static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var made = Renderer.UploadUntil(loading, _lastShown + Ticks(wait), _lastShown + Ticks(ChangeFrameMs));
        if (made is not { } m)
        {
            Raylib.BeginDrawing();
            Rlgl.LoadIdentity();
            Renderer.DrawHeld(_held);
            Raylib.EndDrawing();
            Shown();
            FrameShown?.Invoke(host);
            return false;
        }
        _loading = null;
        _afterHold = true;
        _firstFrameFrom = Stopwatch.GetTimestamp();
        // Freed memory goes back once the new scene is on screen.
        _giveBackPending = true;
        ReportMissingArt(host);
        if (m.Uploaded > 0 || m.Released > 0)
            _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {m.Uploaded} pictures for scene {host.CurrentScene} over the change ({m.FromDisk} from the cache; old picture kept in {_keptMs:0} ms, scene built and its pixels started in {_startedMs - _keptMs:0} ms; pixels {m.PixelsMs:0} ms, uploads {m.UploadMs:0} ms), let go of {m.Released}"));
        return true;
    }

    /// <summary>
    /// Whether this turn of the loop draws: not right after a scene load, until the scene has started (while
    /// the window is paused no frame runs, so it keeps drawing what it has).
    /// </summary>
    public static bool DrawsNow(GameHost host, bool paused) => paused || !host.SceneStartPending;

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
        if (!_options.PauseWhenUnfocused) return false;
        // A window that never had the focus (a virtual display without a window manager) keeps playing.
        return _everFocused && !focused;
    }

    private ViewLayout Layout(GameHost host)
    {
        // The layout is in the units Raylib draws and reads the mouse in; the art is rasterised for the pixels.
        var scale = PointsWindow ? ContentScale() : 1;
        var layout = ViewLayout.Fit((int)MathF.Round(Raylib.GetRenderWidth() / scale), (int)MathF.Round(Raylib.GetRenderHeight() / scale), host.Ads.BannerBand, scale);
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
        // The digits of the top row and of the number pad are one key each; a tap between two frames counts, as for Escape.
        for (var d = 0; d < 10; d++)
        {
            var top = (KeyboardKey)((int)KeyboardKey.Zero + d);
            var pad = (KeyboardKey)((int)KeyboardKey.Kp0 + d);
            if (Raylib.IsKeyDown(top) || Raylib.IsKeyDown(pad) || _tapped.Contains(top) || _tapped.Contains(pad)) _input.Keys.Add(Key.Digit0 + d);
        }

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
        var image = ScreenImage();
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

    /// <summary>Every pixel of the back buffer (Raylib's own capture misjudges its size in fullscreen at 200 %).</summary>
    private static unsafe Image ScreenImage()
    {
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The picture drawn so far this frame, read back from the window.</summary>
    private static unsafe RasterImage Grab()
    {
        Rlgl.DrawRenderBatchActive();
        var image = ScreenImage();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RasterImage(image.Width, image.Height, pixels);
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
        if (_hasHeld) Raylib.UnloadRenderTexture(_held);
        _hasHeld = false;
        _renderer?.Dispose();
        _renderer = null;
        (_audio as IDisposable)?.Dispose();
        _audio = null;
        // Speakers opened for a game that never asked for them.
        if (_speakers is { } speakers && speakers.GetAwaiter().GetResult()) Raylib.CloseAudioDevice();
        _speakers = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Lines kept back until <see cref="Release"/>, then said in order; afterwards they pass straight through.</summary>
    private sealed class HeldLog(ILog log) : ILog
    {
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
            lock (this)
            {
                if (_held is null) return false;
                _held.Add((warning, line));
                return true;
            }
        }

        public void Release()
        {
            // Said under the lock, so a line from another thread cannot come before the held ones.
            lock (this)
            {
                foreach (var (warning, line) in _held ?? [])
                    if (warning) log.Warn(line); else log.Debug(line);
                _held = null;
            }
        }
    }
}
