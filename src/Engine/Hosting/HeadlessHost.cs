using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Ads;
using Engine.Audio;
using Engine.Graphics;
using Engine.Input;
using Engine.Persistence;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// Drives a game synchronously with a manual clock and scripted input, and records what the game asked of
/// the outside world. Used by the tests and by the --headless mode.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputSnapshot _input = new();

    /// <param name="art">The art folder already read (then <paramref name="artFolder"/> is not read again).</param>
    public HeadlessHost(Action<GameHost> registerScenes, ISettingsStore? settings = null, IAdMediation? ads = null,
        float step = 0.02f, string? artFolder = null, ILog? log = null, ArtLibrary? art = null)
    {
        StepSeconds = step;
        Log = new RecordingLog(log);
        Ads = new RecordingAds(ads ?? new SilentAds(_ => { }));
        Platform = new RecordingPlatform();
        Settings = settings ?? new MemorySettingsStore();
        Host = new GameHost(new HostServices
        {
            Settings = Settings,
            Ads = Ads,
            Platform = Platform,
            Log = Log,
            ArtFolder = art?.Folder ?? artFolder ?? FindAssets("art"),
            Art = art,
        });
        Audio = (RecordingAudio)Host.Audio;
        Host.SceneLoaded += i => ScenesLoaded.Add(i);
        registerScenes(Host);
    }

    public GameHost Host { get; }
    public float StepSeconds { get; }
    public RecordingLog Log { get; }
    public RecordingAds Ads { get; }
    public RecordingPlatform Platform { get; }
    public RecordingAudio Audio { get; }
    public ISettingsStore Settings { get; }
    public List<int> ScenesLoaded { get; } = new();
    public double Time => Host.Clock.Time;

    public HeadlessHost Start(int scene)
    {
        Host.StartWithScene(scene);
        return this;
    }

    /// <summary>Finds a folder under the repository's assets folder by walking up from the running program.</summary>
    public static string? FindAssets(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets", sub);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    // ----- time -----

    /// <summary>Called before every frame with the input it may change: a bot that plays the game.</summary>
    public Action<GameHost, InputSnapshot>? Driver { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver?.Invoke(Host, _input);
            Host.Frame(StepSeconds, _input);
        }
    }

    /// <summary>Runs whole frames for that much game time (rounded to the nearest frame).</summary>
    public void RunFor(double seconds) => Step((int)Math.Round(seconds / StepSeconds));

    /// <summary>Runs frames until the condition holds; fails after that much game time with a dump of the scene.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string? what = null)
    {
        var end = Time + seconds;
        while (!condition())
        {
            if (Time >= end)
                throw new TimeoutException($"Waited {seconds.ToString(CultureInfo.InvariantCulture)} s of game time for {what ?? "a condition"} in scene {Host.CurrentScene} ({Host.CurrentSceneName}).\n{Dump()}");
            Step();
        }
    }

    // ----- pointer -----

    public Vector2 ScreenOf(Vector3 world) => Host.MainCamera.WorldToScreen(world);
    public Vector2 ScreenOf(Vector2 world) => ScreenOf(new Vector3(world, 0));

    /// <summary>Moves the pointer (held or not) to a world point; takes effect with the next frame.</summary>
    public void PointTo(Vector2 world) => _input.PointerPosition = ScreenOf(world);

    public void PointToScreen(Vector2 screen) => _input.PointerPosition = screen;

    /// <summary>Puts the pointer down at a world point and runs one frame.</summary>
    public void Press(Vector2 world)
    {
        PointTo(world);
        _input.PointerHeld = true;
        Step();
    }

    /// <summary>Presses on the middle of a named object's collider (or its position when it has none).</summary>
    public void PressOn(string name) => Press(WorldPointOf(name));

    public Vector2 WorldPointOf(string name)
    {
        var e = Host.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}' to press on.\n{Dump()}");
        return WorldPointOf(e);
    }

    public static Vector2 WorldPointOf(Entity e)
    {
        var c = e.Get<Collider>();
        if (c is not null && !c.Bounds.IsEmpty) return c.Bounds.Centre;
        return new Vector2(e.Position.X, e.Position.Y);
    }

    /// <summary>Keeps the pointer down and moves it to a world point in straight steps over that many seconds.</summary>
    public void DragTo(Vector2 world, double seconds = 0.3)
    {
        var start = ScreenToWorld(_input.PointerPosition);
        var frames = Math.Max(1, (int)Math.Round(seconds / StepSeconds));
        _input.PointerHeld = true;
        for (var i = 1; i <= frames; i++)
        {
            PointTo(Vector2.Lerp(start, world, i / (float)frames));
            Step();
        }
    }

    public void DragAlong(IEnumerable<Vector2> points, double secondsPerLeg = 0.2)
    {
        foreach (var p in points) DragTo(p, secondsPerLeg);
    }

    public void Release()
    {
        _input.PointerHeld = false;
        Step();
    }

    public void Tap(Vector2 world)
    {
        Press(world);
        Release();
    }

    public void TapOn(string name) => Tap(WorldPointOf(name));

    /// <summary>Presses and releases the button on the named UI object.</summary>
    public void Click(string name)
    {
        var e = Host.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}' to click.\n{Dump()}");
        if (e.Get<Button>() is null) throw new InvalidOperationException($"'{name}' has no button.");
        var p = Host.CanvasToScreen(new Vector2(e.Position.X, e.Position.Y));
        PointToScreen(p);
        _input.PointerHeld = true;
        Step();
        _input.PointerHeld = false;
        Step();
    }

    public bool PointerHeld => _input.PointerHeld;

    private Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = Host.MainCamera.ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    // ----- keys and touches -----

    public void HoldBack(bool held = true)
    {
        _input.BackHeld = held;
        Step();
    }

    public void ReleaseBack() => HoldBack(false);

    /// <summary>Holds or lets go of a key for the following frames.</summary>
    public void SetKey(Key key, bool held)
    {
        if (held) _input.Keys.Add(key);
        else _input.Keys.Remove(key);
    }

    /// <summary>Sets the touches for the following frames (positions and movements in screen pixels).</summary>
    public void SetTouches(params Touch[] touches)
    {
        _input.Touches.Clear();
        _input.Touches.AddRange(touches);
    }

    // ----- looking -----

    public Entity Get(string name) => Host.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.\n{Dump()}");

    /// <summary>Finds an object by name even when it or a parent is inactive.</summary>
    public Entity? FindAny(string name)
    {
        foreach (var e in Host.Entities)
            if (!e.IsDestroyed && e.Name == name) return e;
        return null;
    }

    public string Dump()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"t = {Time:0.000} s, scene {Host.CurrentScene}\n");
        foreach (var e in Host.Entities)
            if (e.Parent is null && !e.IsDestroyed) DumpTree(sb, e, 0);
        return sb.ToString();
    }

    private static void DumpTree(StringBuilder sb, Entity e, int depth)
    {
        if (depth > 6) return;
        sb.Append(' ', depth * 2);
        var p = e.Position;
        sb.Append(CultureInfo.InvariantCulture, $"{e.Name} [{e.Tag}]{(e.ActiveSelf ? "" : " OFF")} at ({p.X:0.##}, {p.Y:0.##}) rot {e.EulerAngles.Z:0.#}");
        foreach (var c in e.Components)
        {
            sb.Append(' ');
            sb.Append(c.GetType().Name);
            if (!c.Enabled) sb.Append("(off)");
        }
        sb.Append('\n');
        if (e.ChildCount > 40)
        {
            sb.Append(' ', depth * 2 + 2).Append(CultureInfo.InvariantCulture, $"... {e.ChildCount} children\n");
            return;
        }
        foreach (var c in e.Children) DumpTree(sb, c, depth + 1);
    }
}
