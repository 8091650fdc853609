using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Desktop.Platform;
using Engine.Desktop.Rendering;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// The game's window: Raylib's loop around a <see cref="GameHost"/>. Each turn it reads the mouse, touches
/// and keys into an input snapshot in view pixels, runs one game frame with the real frame time, and draws.
/// The game pauses (no frames, no sound) while the window is minimised or has lost the focus. A scene change
/// keeps the old picture on screen while the new scene's art comes (<see cref="SceneChange"/>); a picture run
/// draws only the frames it keeps (<see cref="PictureRun"/>).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The longest time one game frame may move the clock on by, in seconds (a stall does not make the game jump).</summary>
    public const float LongestFrame = 0.1f;

    private readonly DesktopOptions _options;
    private readonly HeldLog _log;
    private readonly Task<Renderer> _rendererAhead;
    private readonly Task<ArtLibrary> _art;
    private readonly Task<ScreenRect?> _workArea;
    private readonly WindowInput _input = new();
    private readonly FrameTimes _times = new();
    private readonly PictureRun _pictures;
    private readonly HeldPicture _held = new();
    private readonly HashSet<string> _drawFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingArt = new(StringComparer.Ordinal);
    private Renderer? _renderer;
    private SceneChange? _change;
    private Speakers? _audio;
    // The sound device's open, begun while the window opens, until the game's speakers take it over.
    private Task<bool>? _deviceOpening;
    private long _deviceOpenedAt;
    // A scene was loaded: the clips its sound objects name are made ahead once it is on screen.
    private bool _soundsAhead = true;
    // Where the window was last seen while it was neither full screen nor minimised.
    private ScreenRect? _windowed;
    private volatile bool _quit;
    private int _saidBye;
    private bool _everFocused;
    // A scene was loaded in the last frame: its pictures are made ready before it is drawn.
    private bool _newScene = true;
    // The next game frame goes on by one frame at most, not by the time the window waited (a pause, a change).
    private bool _shortStep;
    // What the picture on screen shows (see Renderer.Fingerprint), when it was shown, and whether it is still
    // there to see (a minimised window's is not).
    private ulong? _shownPrint;
    private long _shownAt;
    private bool _shownStands;
    private long _turnStart;
    private bool _paused;
    private long _drawnBeforePause;
    private long _lastPlay;
    private System.Numerics.Vector2 _lastPointer;

    /// <summary>How often a paused window looks for events (focus back, restored, closed), in ms.</summary>
    public const int PausedLookMs = 50;

    /// <summary>A scene at rest is drawn again after this long even when nothing changed (a picture uncovered on a desktop that keeps none).</summary>
    public const double RestRedrawMs = 1000;

    /// <summary>How many turns drew a frame, and how many skipped it because nobody would see a change (read by the tests and benchmarks).</summary>
    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }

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
        _log = new HeldLog(log);
        _pictures = new PictureRun(options, _log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupCheck.QuietRaylib(options.StartupFailed ?? (line =>
        {
            // An exception cannot cross back into Raylib; say it and end here.
            log.Warn(line);
            Environment.Exit(1);
        }));
        // While the window opens, workers make the renderer, read the last start's first pictures from the
        // cache, read the art folder, ask the desktop where its panels leave room, and open the speakers (a sound
        // server can take a while to answer).
        var renderer = Task.Run(() =>
        {
            var made = new Renderer(options.FontPath, _log.Warn, new RasterCache(options.CacheFolder, _log.Warn, seed: new PictureSeed(options.SeedFolder)));
            made.Cache.Source.ReadAhead();
            return made;
        });
        _art = Task.Run(() => new ArtLibrary(options.ArtFolder));
        _workArea = WindowScale.DesktopWorkArea();
        // The cache's look-ups hash each art file; that is done here too.
        Task.WhenAll(renderer, _art).ContinueWith(both =>
        {
            if (both.IsCompletedSuccessfully) renderer.Result.Cache.Source.HashAhead(_art.Result.Names.Select(n => _art.Result.Info(n).Path));
        }, TaskScheduler.Default);
        _deviceOpenedAt = Stopwatch.GetTimestamp();
        _deviceOpening = options.Sound ? Speakers.OpenDevice() : null;
        _rendererAhead = renderer;
        if (open) Open();
    }

    /// <summary>
    /// Starts making the first scene's pictures for the window's size while the window is still opening (a
    /// window that turns out another size, a full screen or a Mac's, makes them when it is open).
    /// </summary>
    public void ReadAhead(GameHost host)
    {
        if (_renderer is not null || WindowScale.InPoints || OpeningSize() is not { } size) return;
        _rendererAhead.GetAwaiter().GetResult().Pictures.ReadAhead(host, ViewLayout.Fit(size.Width, size.Height, host.Ads.BannerBand));
    }

    /// <summary>The window's size before it knows the screen, when it can be known: asked for, or the remembered one (a first start fits the screen).</summary>
    private (int Width, int Height)? OpeningSize()
    {
        if (!_options.FitToScreen) return _options.Fullscreen ? null : (_options.Width, _options.Height);
        return _options.Remembered is { Fullscreen: false } last && !_options.Fullscreen ? (last.Width, last.Height) : null;
    }

    /// <summary>The log of everything the window and the game say; its lines wait until the window is open.</summary>
    public ILog Log => _log;

    /// <summary>Opens the window; if it cannot, the process ends with the one line that says why (see <see cref="StartupCheck"/>).</summary>
    public void Open()
    {
        var options = _options;
        // The window opens hidden and is shown once it has its size and place, so it never jumps on the screen.
        // Raylib would block in its event wait while minimised, where a quit (SIGTERM, Ctrl+C) is not seen; the loop
        // waits itself instead, looking for events and for a quit every PausedLookMs.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        // On a high-density screen the window keeps its size in points and draws into every pixel it has. A Mac
        // works in points and is asked for its full framebuffer; elsewhere the window is sized in pixels below.
        if (WindowScale.InPoints) flags |= ConfigFlags.HighDpiWindow;
        if (options.FixedStep is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (width, height) = OpeningSize() ?? (options.Width, options.Height);
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new StartupException(StartupCheck.NoOpenGl);
        _renderer = _rendererAhead.GetAwaiter().GetResult();
        _renderer.Cache.Source.NearFromSeed = options.FixedStep is null;
        _change = new SceneChange(StopwatchClock.Instance, _renderer.Pictures, frameMs: SceneChange.ChangeFrameMs);
        _log.Release();
        var placed = WindowScale.Place(options, _workArea.GetAwaiter().GetResult());
        _windowed = placed.Rect;
        // Escape is the game's back key; only closing the window ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FixedStep is null ? 60 : 0);
        if (placed.Fullscreen) Raylib.ToggleBorderlessWindowed();
        _log.Debug(placed.Describe());
    }

    /// <summary>What Raylib hands out as its window: the HWND on Windows, the NSWindow on a Mac (on Linux its own window object).</summary>
    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    public Renderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open yet.");

    private SceneChange Change => _change ?? throw new InvalidOperationException("The window is not open yet.");

    /// <summary>The art folder (<see cref="DesktopOptions.ArtFolder"/>), read while the window opened; for the game host's services.</summary>
    public ArtLibrary Art => _art.GetAwaiter().GetResult();

    /// <summary>Raised after each frame has gone to the screen (the benchmarks time scene changes with it).</summary>
    public event Action<GameHost>? FrameShown;

    /// <summary>Milliseconds from process start to the first drawn frame.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>
    /// The game's speakers; made by the game host through its services. They play silent until the sound device
    /// has opened, so nothing waits for it (see <see cref="Speakers"/>).
    /// </summary>
    public IAudioOutput CreateAudio(Clock clock, Func<string, ClipData?> clips)
    {
        _audio = new Speakers(_deviceOpening ?? Task.FromResult(false), _deviceOpenedAt, mixer => new RaylibAudio(clips, _log, mixer), _log, () => clock.Time, _options.Muted);
        _deviceOpening = null;
        if (_options.Muted) _log.Debug("sound muted (press M to unmute)");
        return _audio;
    }

    /// <summary>Ends the loop after the current frame (the game's quit).</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run(GameHost host)
    {
        host.SceneLoaded += _ =>
        {
            _newScene = true;
            _soundsAhead = true;
            // Taps not shown yet were aimed at the scene that has gone.
            _input.Forget();
        };
        host.SceneLeaving += KeepPicture;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            _turnStart = Stopwatch.GetTimestamp();
            var paused = ReadWindow();
            if (Change.State == ChangeState.Uploading && !ChangeTurn(host)) continue;
            _times.Start();
            var layout = paused ? Layout(host) : PlayFrame(host);
            if (paused) _shortStep = true;
            if (_newScene) MakeSceneReady(host, layout);
            if (!DrawsNow(host, paused))
            {
                // The frame ended in a scene load: show the last picture a moment longer rather than a scene
                // whose start hooks have not run yet. The next frame starts it and draws it.
                Raylib.PollInputEvents();
                continue;
            }
            var next = _pictures.Before(host);
            if (next == PictureRun.Next.End) break;
            if (next == PictureRun.Next.Skip)
            {
                Raylib.PollInputEvents();
                continue;
            }
            if (!ShowsNow(host, layout, paused))
            {
                // Nothing drawn that nobody sees: the game's frames go on at their pace, the screen keeps its picture.
                FramesSkipped++;
                WaitForNextTurn(paused);
                continue;
            }
            DrawAndShow(host, layout, paused);
            if (_pictures.Over) break;
        }
        _times.Report(_log);
        KeepPlace();
        _log.Debug($"frames drawn {FramesDrawn}, not drawn {FramesSkipped} (nothing had changed, or nobody could see the window)");
        // A quit during start-up can end the game before its window opened.
        if (_renderer is { } r)
            _log.Debug($"pictures drawn from their SVG this run: {r.Svg.RasterizedCount} ({r.Svg.ParsedCount} files parsed), lines of text laid out: {r.Text.DrawnCount}; from the seed: {r.Cache.Source.FromSeed}");
        SayBye();
        return _pictures.Failed ? 1 : 0;
    }

    /// <summary>
    /// The game's last line, said once: at the end of <see cref="Run"/>, or by whoever ends the process before it
    /// gets there (with everything held until the window opened said first).
    /// </summary>
    public void SayBye()
    {
        if (Interlocked.Exchange(ref _saidBye, 1) == 1) return;
        _log.Release();
        _log.Debug("bye");
    }

    /// <summary>Tells where the window is, and whether it is full screen, to be remembered for the next start.</summary>
    private void KeepPlace()
    {
        // A game asked to end before its window opened has no window to remember.
        if (_options.KeepPlace is not { } keep || !Raylib.IsWindowReady()) return;
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // A minimised window has no place worth keeping; the one it had before is kept instead.
        if (!fullscreen && !Raylib.IsWindowMinimized()) _windowed = WindowScale.Now();
        if (_windowed is { } rect) keep(new WindowPlace(rect.X, rect.Y, rect.Width, rect.Height, fullscreen));
    }

    /// <summary>The window's own keys (full screen, mute) and whether it pauses the game now; the sound pauses with it.</summary>
    private bool ReadWindow()
    {
        _input.ReadKeys();
        if (_input.Pressed(KeyboardKey.F11) || (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && _input.Pressed(KeyboardKey.Enter))
        {
            // The window to come back to after full screen, and to remember if the game closes in full screen.
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) _windowed = WindowScale.Now();
            Raylib.ToggleBorderlessWindowed();
        }
        if (_input.Pressed(KeyboardKey.M) && _audio is not null)
        {
            _audio.Muted = !_audio.Muted;
            _log.Debug(_audio.Muted ? "sound muted" : "sound on");
        }
        var paused = _options.FixedStep is null && (IsPausedByWindow() || _options.Paused?.Invoke() == true);
        if (_audio is not null) _audio.Paused = paused;
        if (paused != _paused)
        {
            _paused = paused;
            if (paused) _drawnBeforePause = FramesDrawn;
            else _log.Debug($"the game goes on; {FramesDrawn - _drawnBeforePause} frames were drawn while it was paused");
            if (paused) _log.Debug(Raylib.IsWindowMinimized() ? "the window is minimised: the game pauses" : "the window is paused (it lost the focus): the game pauses");
        }
        return paused;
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

    /// <summary>One game frame with the input read now; returns the view's layout after it (the frame may show or hide the banner).</summary>
    private ViewLayout PlayFrame(GameHost host)
    {
        // The real time since the last frame (a turn that drew nothing still counts), at most LongestFrame.
        var now = Stopwatch.GetTimestamp();
        var since = _lastPlay == 0 ? Raylib.GetFrameTime() : (float)Stopwatch.GetElapsedTime(_lastPlay, now).TotalSeconds;
        _lastPlay = now;
        var dt = _options.FixedStep ?? Math.Min(since, LongestFrame);
        if (_shortStep) dt = Math.Min(dt, 1 / 60f);
        _shortStep = false;
        _input.Read(Layout(host));
        _options.Driver?.Invoke(host, _input.Snapshot);
        host.Frame(dt, _input.Snapshot);
        return Layout(host);
    }

    private ViewLayout Layout(GameHost host)
    {
        var layout = WindowScale.Layout(host.Ads.BannerBand);
        host.ScreenWidth = layout.Width;
        host.ScreenHeight = layout.Height;
        return layout;
    }

    /// <summary>
    /// At a scene change in a running window, draws the old scene once more into a picture of its own, to show
    /// until the new scene's art is up. The picture runs (a fixed step) and a Mac's point-sized window load in one
    /// frame as before.
    /// </summary>
    private void KeepPicture(GameHost host)
    {
        Change.Leaving();
        if (FirstFrameMs is null || _options.FixedStep is not null || WindowScale.InPoints) return;
        if (!_held.BeginDrawing()) return;
        Renderer.ShowMuted = _audio?.Muted == true;
        Renderer.Cache.Art.AsIs = true;
        Draw(host, Layout(host));
        Renderer.Cache.Art.AsIs = false;
        HeldPicture.EndDrawing();
        Change.Held();
    }

    /// <summary>
    /// The new scene's pictures: over the next turns while the old picture is held, else at once (the first
    /// scene, the picture runs, a Mac's window).
    /// </summary>
    private void MakeSceneReady(GameHost host, ViewLayout layout)
    {
        _newScene = false;
        if (Change.State == ChangeState.Holding)
        {
            // The pixels come on worker threads, the uploads over the next turns.
            Change.Begin(Renderer.Pictures.Plan(host, layout));
            return;
        }
        var sw = Stopwatch.StartNew();
        var made = Renderer.Pictures.WarmUp(host, layout);
        var warmMs = sw.Elapsed.TotalMilliseconds;
        // At the start there is little to give back, and the first picture does not wait for it.
        if (FirstFrameMs is not null) Platform.FreedMemory.GiveBack();
        ReportMissingArt(host);
        // The first scene's pictures were read while the window opened: all the reads so far were theirs.
        var fromDisk = FirstFrameMs is null ? Renderer.Cache.Source.FromDisk : made.FromDisk;
        if (made.Uploaded > 0 || made.Released > 0)
            _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {made.Uploaded} pictures for scene {host.CurrentScene} in {warmMs:0} ms ({fromDisk} from the cache; pixels {made.PixelsMs:0} ms, uploads {made.UploadMs:0} ms), let go of {made.Released}; memory given back in {sw.Elapsed.TotalMilliseconds - warmMs:0} ms; textures {Renderer.Cache.TextureBytes / 1048576.0:0.0} MB"));
    }

    /// <summary>
    /// One turn of a scene change: some of the new scene's pictures uploaded, and while any is still missing the
    /// old picture on screen (the game waits). True once all are up: this turn then runs the new scene's frame.
    /// </summary>
    private bool ChangeTurn(GameHost host)
    {
        if (Change.Turn() is not { } made)
        {
            // A tap on the old picture, held while the new scene comes, reaches nothing.
            _input.Forget();
            _shownPrint = null;
            _held.Show(Renderer);
            Change.Shown();
            FrameShown?.Invoke(host);
            return false;
        }
        _shortStep = true;
        ReportMissingArt(host);
        if (made.Uploaded > 0 || made.Released > 0)
            _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {made.Uploaded} pictures for scene {host.CurrentScene} over the change ({made.FromDisk} from the cache; old picture kept in {Change.KeptMs:0} ms, scene built and its pixels started in {Change.StartedMs - Change.KeptMs:0} ms; pixels {made.PixelsMs:0} ms, uploads {made.UploadMs:0} ms), let go of {made.Released}; textures {Renderer.Cache.TextureBytes / 1048576.0:0.0} MB"));
        return true;
    }

    /// <summary>
    /// Whether this turn's frame goes to the screen. A picture run draws what it keeps. A paused window (minimised,
    /// or another window has the focus) draws only when what it shows is gone (restored, resized). A running game
    /// draws when the picture would change (<see cref="Renderer.Fingerprint"/>), on any input, after a resize, and
    /// once a second at rest; otherwise the screen keeps the picture it has.
    /// </summary>
    private bool ShowsNow(GameHost host, ViewLayout layout, bool paused)
    {
        if (_options.FixedStep is not null || FirstFrameMs is null) return true;
        var resized = Raylib.IsWindowResized();
        if (paused)
        {
            if (Raylib.IsWindowMinimized()) _shownStands = false;
            return resized || !_shownStands && !Raylib.IsWindowMinimized();
        }
        var input = _input.Snapshot;
        var pointer = input.PointerPosition;
        var touched = input.PointerHeld || input.BackHeld || input.Keys.Count > 0 || input.Touches.Count > 0 || pointer != _lastPointer;
        _lastPointer = pointer;
        Renderer.ShowMuted = _audio?.Muted == true;
        var print = Renderer.Fingerprint(host, layout);
        var changed = print is null || print != _shownPrint;
        _shownPrint = print;
        return changed || touched || resized || !_shownStands || Stopwatch.GetElapsedTime(_shownAt).TotalMilliseconds >= RestRedrawMs;
    }

    /// <summary>
    /// Waits out a turn that drew nothing: a paused window looks for events every <see cref="PausedLookMs"/>, a
    /// running game's next frame comes one sixtieth of a second after this one began.
    /// </summary>
    private void WaitForNextTurn(bool paused)
    {
        var waitMs = paused ? PausedLookMs : 1000.0 / 60 - Stopwatch.GetElapsedTime(_turnStart).TotalMilliseconds;
        if (waitMs >= 1) Thread.Sleep(TimeSpan.FromMilliseconds(waitMs));
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Whether this turn of the loop draws: not right after a scene load, until the scene has started (while
    /// the window is paused no frame runs, so it keeps drawing what it has).
    /// </summary>
    public static bool DrawsNow(GameHost host, bool paused) => paused || !host.SceneStartPending;

    /// <summary>Draws the frame, hands it to the picture run, and shows it.</summary>
    private void DrawAndShow(GameHost host, ViewLayout layout, bool paused)
    {
        var drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        // Raylib stretches its drawing by the screen's scale once the window moves or goes fullscreen on a
        // screen above 100 %; the layout already counts in the units of its projection, so undo that.
        Rlgl.LoadIdentity();
        Renderer.ShowMuted = _audio?.Muted == true;
        Draw(host, layout);
        var drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
        _pictures.Keep(host);
        _times.Stop(paused);
        Raylib.EndDrawing();
        FramesDrawn++;
        _shownAt = Stopwatch.GetTimestamp();
        _shownStands = true;
        var afterChange = Change.Shown();
        FrameShown?.Invoke(host);
        // Freed memory goes back once the new scene is on screen.
        if (afterChange) Platform.FreedMemory.GiveBack();
        else LetGoOfDrawing();
        if (FirstFrameMs is null) FirstFrameShown(host, layout, drawStart, drawMs);
        if (_soundsAhead && Change.State == ChangeState.Idle) SoundsAhead(host);
    }

    /// <summary>
    /// Art drawn from its SVG while playing (a picture grown past its texture that neither the seed nor the cache
    /// holds): once none has been drawn for <see cref="DrawnLetGoMs"/>, the parsed pictures and Skia's caches go and
    /// the freed memory is given back, so a play keeps no SVG work around. A pulse drawn again meanwhile keeps them.
    /// </summary>
    private void LetGoOfDrawing()
    {
        var svg = Renderer.Svg;
        if (svg.RasterizedCount != _rasterizedSeen)
        {
            _rasterizedSeen = svg.RasterizedCount;
            _lastDrawnArt = Stopwatch.GetTimestamp();
            return;
        }
        if (svg.PictureCount == 0 || Change.State != ChangeState.Idle || Stopwatch.GetElapsedTime(_lastDrawnArt).TotalMilliseconds < DrawnLetGoMs) return;
        svg.LetGo();
        Platform.FreedMemory.GiveBack();
    }

    /// <summary>How long after the last picture drawn from its SVG in play the rasteriser lets go of it all.</summary>
    public const double DrawnLetGoMs = 2000;

    private int _rasterizedSeen;
    private long _lastDrawnArt;

    /// <summary>What waits for the first frame: the platform's button events, the sounds' samples, the held picture's first use, freed memory, the icon.</summary>
    private void FirstFrameShown(GameHost host, ViewLayout layout, long drawStart, double drawMs)
    {
        FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _log.Debug(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {FirstFrameMs:0} ms after start (its drawing {drawMs:0} ms, showing it {Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds - drawMs:0} ms)"));
        // No one has tapped a window they could not see yet; the watch (a connection to the X server on Linux) waits till now.
        _input.Watch(PressWatch.For(WindowHandle(), _log));
        _audio?.AllowSynthesis();
        // The picture a scene change shows while the next scene comes is made now, not at the first change,
        // and drawn into once, so the first change does not pay for the driver's first use of it.
        if (_options.FixedStep is null && !WindowScale.InPoints && _held.BeginDrawing())
        {
            Draw(host, layout);
            HeldPicture.EndDrawing();
        }
        Platform.FreedMemory.GiveBack();
        if (_options.IconArt is { } icon && File.Exists(icon)) WindowIcon.Set(Renderer.Cache.Source, icon);
    }

    /// <summary>Starts making the clips the scene on screen names, so its first tap is answered in its own frame.</summary>
    private void SoundsAhead(GameHost host)
    {
        _soundsAhead = false;
        if (_audio is null) return;
        var clips = new List<(string clip, bool loop)>();
        var sources = new List<SoundSource>();
        foreach (var e in host.Entities)
        {
            sources.Clear();
            e.GetAll(sources);
            foreach (var s in sources)
                if (s.Clip.Length > 0 && !e.IsDestroyed) clips.Add((s.Clip, s.Loop));
        }
        _audio.Prepare(clips);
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

    public void Dispose()
    {
        // The platform's button events stop before the window goes.
        _input.Watch(null);
        _change?.Dispose();
        _change = null;
        _held.Dispose();
        _renderer?.Dispose();
        _renderer = null;
        _audio?.Dispose();
        _audio = null;
        // A device opened for a game that never asked for it; one still opening is left to the end of the process.
        if (_deviceOpening is { IsCompletedSuccessfully: true, Result: true }) Raylib.CloseAudioDevice();
        _deviceOpening = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
