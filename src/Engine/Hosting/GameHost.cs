using System.Numerics;
using Engine.Ads;
using Engine.Audio;
using Engine.Graphics;
using Engine.Input;
using Engine.Persistence;
using Engine.Physics;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// Owns one running game: clock, input, physics, scheduler, tweens and the loaded scene. A frame runs in a
/// fixed order (see <see cref="Frame"/>); a scene load asked for inside a handler happens at the end of the
/// frame, after every handler has finished.
/// </summary>
public sealed class GameHost
{
    public const float CanvasWidth = 1500f;
    public const float CanvasHeight = 1000f;
    public const int MaxPhysicsStepsPerFrame = 5;

    private readonly Dictionary<int, (string name, Action<GameHost> build)> _scenes = new();
    private readonly List<Entity> _entities = new();
    private readonly List<Entity> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Containment _calls;

    /// <summary>Where the game's failing calls are caught (the registry's created hooks go through it too).</summary>
    internal Containment Calls => _calls;
    private readonly PointerRouter _pointer;
    private readonly CopyMaker _copies;
    private long _entitySerial;
    private int? _requestedScene;
    private float _physicsDebt;

    public GameHost(HostServices services)
    {
        Settings = services.Settings;
        Ads = services.Ads;
        Platform = services.Platform;
        Log = services.Log;
        _calls = new Containment(Log);
        Clock = new Clock();
        Input = new InputState();
        Scheduler = new Scheduler(Clock, _calls);
        Tweens = new TweenService(Clock, _calls);
        Physics = new PhysicsWorld { Calls = _calls };
        Components = new ComponentRegistry(this);
        _pointer = new PointerRouter(this, Input, _calls);
        _copies = new CopyMaker(this);
        Audio = services.Audio?.Invoke(Clock) ?? new RecordingAudio(() => Clock.Time);
        Art = services.Art ?? new ArtLibrary(services.ArtFolder);
        Random = new Random(services.RandomSeed);
    }

    public Clock Clock { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public TweenService Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ComponentRegistry Components { get; }
    public ISettingsStore Settings { get; }
    public IAdMediation Ads { get; }
    public IPlatform Platform { get; }
    public ILog Log { get; }
    public IAudioOutput Audio { get; }
    public ArtLibrary Art { get; }
    public Random Random { get; }

    /// <summary>Pixel size of the drawn 3:2 view (not of the window, which may have bars and an ad band).</summary>
    public int ScreenWidth { get; set; } = 1500;
    public int ScreenHeight { get; set; } = 1000;

    public Camera MainCamera { get; private set; } = null!;
    public int CurrentScene { get; private set; } = -1;
    public string CurrentSceneName => _scenes.TryGetValue(CurrentScene, out var s) ? s.name : "";
    public IReadOnlyList<Entity> Entities => _entities;

    /// <summary>What stands between the backend's input and the game, if anything (see <see cref="IInputAssist"/>).</summary>
    public IInputAssist? InputAssist { get; set; }

    /// <summary>When set (the desktop), a call into game code that throws is logged and skipped, and the frame goes on (<see cref="Containment"/>).</summary>
    public bool ContainExceptions
    {
        get => _calls.Enabled;
        set => _calls.Enabled = value;
    }

    /// <summary>
    /// Calm motion, for children who are better without busy movement: particle effects are drawn fewer, smaller
    /// and softer, and shakes marked as such on animation tracks (<see cref="AnimationTrack.Shake"/>) stay still.
    /// It changes only what is drawn: every particle is still simulated with the same random numbers, every
    /// clip keeps its timing, and no tween, delay or position of the game is touched.
    /// </summary>
    public bool CalmMotion { get; set; }

    public event Action<int>? SceneLoaded;

    /// <summary>
    /// Raised at the end of a frame that loads another scene, while the old scene is still whole: the window
    /// keeps its picture to show while the new scene's art is made ready.
    /// </summary>
    public event Action<GameHost>? SceneLeaving;

    /// <summary>
    /// Raised after a scene's builder has made its objects and before any of them is created or started: the game adds
    /// here what every scene shares (the touch answers), without each builder having to.
    /// </summary>
    public event Action<GameHost>? SceneBuilt;

    /// <summary>Raised when an interactable button goes down under a finger (any finger), before its own handlers.</summary>
    public event Action<Button>? ButtonPressed { add => _pointer.ButtonPressed += value; remove => _pointer.ButtonPressed -= value; }

    /// <summary>Raised when any interactable button is clicked, before its own handlers (the click sound).</summary>
    public event Action<Button>? ButtonClicked { add => _pointer.ButtonClicked += value; remove => _pointer.ButtonClicked -= value; }

    /// <summary>
    /// A primary press went down over the view and reached no button and no pointer target (scenery included).
    /// The world point is given; the press is not held by anything, so nothing gets its drag or release.
    /// </summary>
    public event Action<Vector3>? PressedNothing { add => _pointer.PressedNothing += value; remove => _pointer.PressedNothing -= value; }

    /// <summary>A primary press went down on a pointer target (scenery included); raised before the target's own press handlers.</summary>
    public event Action<Entity>? PressReached { add => _pointer.PressReached += value; remove => _pointer.PressReached -= value; }

    // ----- scenes -----

    public void RegisterScene(int index, string name, Action<GameHost> build) => _scenes[index] = (name, build);

    public bool HasScene(int index) => _scenes.ContainsKey(index);

    /// <summary>Asks for a scene; it loads at the end of this frame, so the rest of the calling handler still runs.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no scene {index}; known scenes: {string.Join(", ", _scenes.Keys.Order())}.");
        _requestedScene = index;
    }

    public int? RequestedScene => _requestedScene;

    /// <summary>
    /// Lets the game put another scene in the place of a requested one just before it loads (the goodnight
    /// picture when the play time is up); null or the same index loads what was asked.
    /// </summary>
    public Func<int, int?>? LoadDetour { get; set; }

    /// <summary>
    /// True from a scene load until the next frame has run the new scene's start hooks. The scene's objects
    /// exist but have not started (a truck that a start hook brings is not there yet), so a picture drawn now
    /// would flash a half-made scene: the window waits one frame instead.
    /// </summary>
    public bool SceneStartPending { get; private set; }

    /// <summary>Loads a scene now, outside any frame: for start-up and tests.</summary>
    public void StartWithScene(int index)
    {
        LoadScene(index);
        PerformLoad();
    }

    private void PerformLoad()
    {
        if (_requestedScene is not { } index) return;
        _requestedScene = null;
        if (LoadDetour?.Invoke(index) is { } other && _scenes.ContainsKey(other)) index = other;
        if (MainCamera is not null) SceneLeaving?.Invoke(this);
        foreach (var e in _entities)
            if (!e.KeptAlive && !e.DestroyPending) MarkDestroy(e);
        FlushDestroyed();
        Physics.ClearContacts();
        _pointer.SceneChanged();
        CurrentScene = index;
        var firstNew = _entities.Count;
        var cam = CreateEntity("Main Camera");
        cam.Position = new Vector3(0, 0, -10);
        MainCamera = cam.Add<Camera>();
        _scenes[index].build(this);
        SceneBuilt?.Invoke(this);
        GoLive(firstNew);
        SceneStartPending = true;
        SceneLoaded?.Invoke(index);
    }

    private void GoLive(int firstNew)
    {
        for (var i = firstNew; i < _entities.Count; i++) _entities[i].IsLive = true;
        for (var i = firstNew; i < _entities.Count; i++)
        {
            var e = _entities[i];
            if (e.IsDestroyed) continue;
            for (var c = 0; c < e.Components.Count; c++) Components.RunCreated(e.Components[c]);
        }
    }

    // ----- objects -----

    public Entity CreateEntity(string name, Entity? parent = null, Space space = Space.World) => Enlist(null, name, parent, space);

    /// <summary>
    /// Puts an object into the scene's list with the next serial: a new one, or one kept for reuse made what a new
    /// one is (<see cref="Entity.StartAgain"/>). Its created hooks run when it goes live.
    /// </summary>
    internal Entity Enlist(Entity? kept, string name, Entity? parent, Space space)
    {
        var serial = _entitySerial++;
        var ownSpace = parent?.Space ?? space;
        Entity e;
        if (kept is null) e = new Entity(this, name, serial, ownSpace);
        else
        {
            kept.StartAgain(name, serial, ownSpace);
            e = kept;
        }
        _entities.Add(e);
        if (parent is not null) e.SetParent(parent, keepWorldPose: false);
        return e;
    }

    /// <summary>Finds an active object by its exact name in the loaded scene or among the kept-alive ones.</summary>
    public Entity? Find(string name)
    {
        foreach (var e in _entities)
            if (!e.DestroyPending && e.Name == name && e.ActiveInHierarchy) return e;
        return null;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAlive(Entity e)
    {
        if (e.Parent is not null) throw new InvalidOperationException($"Only a root object can be kept across loads; '{e.Name}' has a parent.");
        MarkKept(e);
    }

    private static void MarkKept(Entity e)
    {
        e.KeptAlive = true;
        foreach (var c in e.Children) MarkKept(c);
    }

    /// <summary>Copies an object and its children at a world position. References inside the copied tree point to the copies.</summary>
    public Entity Instantiate(Entity template, Vector3 position, float rotationZ = 0)
    {
        var firstNew = _entities.Count;
        var copy = _copies.Make(template, position, rotationZ);
        GoLive(firstNew);
        return copy;
    }

    /// <summary>
    /// From now on a copy of the template that is destroyed is kept (out of the scene, as gone as any destroyed object
    /// while it waits), and a later <see cref="Instantiate"/> of the template takes it back instead of making a new
    /// one: made exactly what a new copy would be (serials, transform, every component field, a physics body put
    /// where a new one would start), with its own created and scene-start calls. <paramref name="ready"/> copies are
    /// made now, so the first ones need nothing new either. Only for copies nobody holds on to once they are gone:
    /// a kept copy is taken back no sooner than the frame after the one that removed it, so tweens and sounds have
    /// let go of it by then.
    /// </summary>
    public void ReuseCopiesOf(Entity template, int ready = 0) => _copies.Reuse(template, ready);

    /// <summary>Copies of the template are made new again; the kept ones are let go.</summary>
    public void StopReusingCopiesOf(Entity template) => _copies.StopReusing(template);

    /// <summary>How many copies of the template wait to be taken back.</summary>
    public int KeptCopiesOf(Entity template) => _copies.KeptOf(template);

    /// <summary>Removes an object and its children at the end of the frame.</summary>
    public void Destroy(Entity e)
    {
        if (e.DestroyPending) return;
        MarkDestroy(e);
    }

    /// <summary>Removes one component at the end of the frame; it stops taking part at once.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        c.Enabled = false;
        _componentDestroyQueue.Add(c);
    }

    private void MarkDestroy(Entity e)
    {
        e.DestroyPending = true;
        _destroyQueue.Add(e);
        for (var i = 0; i < e.ChildCount; i++)
            if (e.GetChild(i) is { DestroyPending: false } c) MarkDestroy(c);
    }

    private void FlushDestroyed()
    {
        _copies.ReadyCooled();
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        // Hooks first (they may still look around), then the objects leave.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var components = _destroyQueue[i].Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is Behaviour { IsDestroyed: false } b) _calls.Call(b, Hook.Destroyed);
        }
        foreach (var c in _componentDestroyQueue)
        {
            if (c is Behaviour b && !b.IsDestroyed) _calls.Call(b, Hook.Destroyed);
            c.IsDestroyed = true;
            c.Entity.RemoveComponent(c);
        }
        foreach (var e in _destroyQueue)
        {
            e.IsDestroyed = true;
            for (var k = 0; k < e.Components.Count; k++) e.Components[k].IsDestroyed = true;
            if (e.Parent is { DestroyPending: false } p) p.RemoveChildLink(e);
        }
        foreach (var e in _destroyQueue)
        {
            e.ClearParentLink();
            _copies.Left(e);
        }
        _entities.RemoveAll(static e => e.IsDestroyed);
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        Scheduler.ForgetDestroyed();
        Components.RemoveDestroyed();
        _pointer.ForgetDestroyed();
    }

    // ----- coordinates -----

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X / Math.Max(1, ScreenWidth) - 0.5f) * CanvasWidth, (screen.Y / Math.Max(1, ScreenHeight) - 0.5f) * CanvasHeight);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new((canvas.X / CanvasWidth + 0.5f) * ScreenWidth, (canvas.Y / CanvasHeight + 0.5f) * ScreenHeight);

    /// <summary>The pointer in world units through the main camera, z = 0.</summary>
    public Vector3 PointerWorld()
    {
        var w = MainCamera.ScreenToWorld(new Vector3(Input.PointerPosition, 0));
        return w with { Z = 0 };
    }

    /// <summary>The object a press at this world point would reach (ignoring buttons), or null.</summary>
    public Entity? PointerTargetAt(Vector3 world) => _pointer.TargetAt(world);

    // ----- the frame -----

    /// <summary>
    /// One frame: input (shaped by the <see cref="InputAssist"/>, then admitted) → physics steps (step hooks, world, triggers) → pointer events → button events →
    /// scene starts and every-frame hooks, animators, particles → delayed calls and timed sequences →
    /// tweens and their completions → destroyed objects leave → a requested scene load.
    /// </summary>
    public void Frame(float dt, InputSnapshot snapshot)
    {
        Clock.Advance(dt);
        Ads.Update(Clock.Time);
        Input.Update(_pointer.Admit(Shaped(snapshot)));
        RunStarts();
        SceneStartPending = false;
        StepPhysics(dt);
        _pointer.Route();
        RunStarts();
        RunFrameHooks(dt);
        Scheduler.Run();
        Tweens.Update();
        Audio.Update();
        FlushDestroyed();
        PerformLoad();
    }

    /// <summary>The assist's view of the frame's input; a failing assist is contained like any call into the game, and the frame gets the input as it came.</summary>
    private InputSnapshot Shaped(InputSnapshot snapshot)
    {
        if (InputAssist is not { } assist) return snapshot;
        try
        {
            return assist.Shape(snapshot);
        }
        catch (Exception e) when (_calls.Absorb(e, "input assist", MainCamera?.Entity))
        {
            return snapshot;
        }
    }

    /// <summary>As many 0.02 s steps as the time owed (at most <see cref="MaxPhysicsStepsPerFrame"/>): step hooks, the world, triggers.</summary>
    private void StepPhysics(float dt)
    {
        _physicsDebt += dt;
        var steps = 0;
        while (_physicsDebt >= PhysicsWorld.Step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= PhysicsWorld.Step;
            steps++;
            for (var i = 0; i < Components.Behaviours.Count; i++)
            {
                var b = Components.Behaviours[i];
                if (b.Started && b.IsActiveAndEnabled) _calls.Call(b, Hook.PhysicsStep);
            }
            Physics.StepWorld();
            Physics.DetectTriggers();
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsDebt = 0;
    }

    /// <summary>Every-frame hooks of the behaviours there at the start (one added meanwhile waits for the next frame), animators, particles.</summary>
    private void RunFrameHooks(float dt)
    {
        var count = Components.Behaviours.Count;
        for (var i = 0; i < count && i < Components.Behaviours.Count; i++)
        {
            var b = Components.Behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) _calls.Call(b, Hook.Frame);
        }
        foreach (var a in Components.Animators)
            if (a.IsActiveAndEnabled) a.Tick(dt);
        foreach (var p in Components.Emitters)
            if (!p.IsDestroyed && p.Entity.ActiveInHierarchy) p.Tick(dt);
    }

    private void RunStarts()
    {
        for (var i = 0; i < Components.Behaviours.Count; i++)
        {
            var b = Components.Behaviours[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            _calls.Call(b, Hook.SceneStart);
        }
        foreach (var s in Components.SoundSources)
        {
            if (s.AutoStarted || !s.IsActiveAndEnabled) continue;
            s.AutoStarted = true;
            if (s.PlayOnStart) s.Play();
        }
    }
}
