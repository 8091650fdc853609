using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Desktop.Audio;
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
    private volatile bool _quit;
    private int _saidBye;
    private bool _everFocused;
    // A scene was loaded in the last frame: its pictures are made ready before it is drawn.
    private bool _newScene = true;
    // The next game frame goes on by one frame at most, not by the time the window waited (a pause, a change).
    private bool _shortStep;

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
        // cache, read the art folder, and open the speakers (a sound server can take a while to answer).
        var renderer = Task.Run(() =>
        {
            var made = new Renderer(options.FontPath, _log.Warn, new RasterCache(options.CacheFolder, _log.Warn));
            made.Cache.Source.ReadAhead();
            return made;
        });
        _art = Task.Run(() => new ArtLibrary(options.ArtFolder));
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
        if (_renderer is not null || _options.Fullscreen || WindowScale.InPoints) return;
        _rendererAhead.GetAwaiter().GetResult().Pictures.ReadAhead(host, ViewLayout.Fit(_options.Width, _options.Height, host.Ads.BannerBand));
    }

    /// <summary>The log of everything the window and the game say; its lines wait until the window is open.</summary>
    public ILog Log => _log;

    /// <summary>Opens the window; if it cannot, the process ends with the one line that says why (see <see cref="StartupCheck"/>).</summary>
    public void Open()
    {
        var options = _options;
        var flags = ConfigFlags.ResizableWindow;
        // On a high-density screen the window keeps its size in points and draws into every pixel it has. A Mac
        // works in points and is asked for its full framebuffer; elsewhere the window is sized in pixels below.
        if (WindowScale.InPoints) flags |= ConfigFlags.HighDpiWindow;
        if (options.FixedStep is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new StartupException(StartupCheck.NoOpenGl);
        _renderer = _rendererAhead.GetAwaiter().GetResult();
        _change = new SceneChange(StopwatchClock.Instance, _renderer.Pictures);
        _log.Release();
        var scale = WindowScale.Fit(options);
        // Escape is the game's back key; only closing the window ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FixedStep is null ? 60 : 0);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        _log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"window {options.Width}x{options.Height} points, {MathF.Round(options.Width * scale)}x{MathF.Round(options.Height * scale)} pixels (content scale {scale:0.##})"));
    }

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
        };
        host.SceneLeaving += KeepPicture;
        while (!_quit && !Raylib.WindowShouldClose())
        {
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
            DrawAndShow(host, layout, paused);
            if (_pictures.Over) break;
        }
        _times.Report(_log);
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

    /// <summary>The window's own keys (full screen, mute) and whether it pauses the game now; the sound pauses with it.</summary>
    private bool ReadWindow()
    {
        _input.ReadKeys();
        if (_input.Pressed(KeyboardKey.F11) || (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && _input.Pressed(KeyboardKey.Enter))
            Raylib.ToggleBorderlessWindowed();
        if (_input.Pressed(KeyboardKey.M) && _audio is not null)
        {
            _audio.Muted = !_audio.Muted;
            _log.Debug(_audio.Muted ? "sound muted" : "sound on");
        }
        var paused = _options.FixedStep is null && IsPausedByWindow();
        if (_audio is not null) _audio.Paused = paused;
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
        var dt = _options.FixedStep ?? Math.Min(Raylib.GetFrameTime(), LongestFrame);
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
            _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {made.Uploaded} pictures for scene {host.CurrentScene} in {warmMs:0} ms ({fromDisk} from the cache; pixels {made.PixelsMs:0} ms, uploads {made.UploadMs:0} ms), let go of {made.Released}; memory given back in {sw.Elapsed.TotalMilliseconds - warmMs:0} ms"));
    }

    /// <summary>
    /// One turn of a scene change: some of the new scene's pictures uploaded, and while any is still missing the
    /// old picture on screen (the game waits). True once all are up: this turn then runs the new scene's frame.
    /// </summary>
    private bool ChangeTurn(GameHost host)
    {
        if (Change.Turn() is not { } made)
        {
            _held.Show(Renderer);
            Change.Shown();
            FrameShown?.Invoke(host);
            return false;
        }
        _shortStep = true;
        ReportMissingArt(host);
        if (made.Uploaded > 0 || made.Released > 0)
            _log.Debug(string.Create(CultureInfo.InvariantCulture, $"made {made.Uploaded} pictures for scene {host.CurrentScene} over the change ({made.FromDisk} from the cache; old picture kept in {Change.KeptMs:0} ms, scene built and its pixels started in {Change.StartedMs - Change.KeptMs:0} ms; pixels {made.PixelsMs:0} ms, uploads {made.UploadMs:0} ms), let go of {made.Released}"));
        return true;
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
        var afterChange = Change.Shown();
        FrameShown?.Invoke(host);
        // Freed memory goes back once the new scene is on screen.
        if (afterChange) Platform.FreedMemory.GiveBack();
        if (FirstFrameMs is null) FirstFrameShown(host, layout, drawStart, drawMs);
        if (_soundsAhead && Change.State == ChangeState.Idle) SoundsAhead(host);
    }

    /// <summary>What waits for the first frame: the sounds' samples, the held picture's first use, freed memory, the icon.</summary>
    private void FirstFrameShown(GameHost host, ViewLayout layout, long drawStart, double drawMs)
    {
        FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _log.Debug(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {FirstFrameMs:0} ms after start (its drawing {drawMs:0} ms, showing it {Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds - drawMs:0} ms)"));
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
