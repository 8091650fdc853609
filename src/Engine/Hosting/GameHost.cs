using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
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

/// <summary>Everything outside the game that a host is built from; tests pass recorders.</summary>
public sealed class HostServices
{
    public required ISettingsStore Settings { get; init; }
    public required IAdMediation Ads { get; init; }
    public required IPlatform Platform { get; init; }
    public required ILog Log { get; init; }
    public Func<Clock, IAudioOutput>? Audio { get; init; }
    public string? ArtFolder { get; init; }

    /// <summary>The art folder already read (the desktop reads it while its window opens); else it is read from <see cref="ArtFolder"/>.</summary>
    public ArtLibrary? Art { get; init; }
    public int RandomSeed { get; init; } = 20261223;
}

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
    private readonly List<Behaviour> _handlers = new();
    private readonly Dictionary<Type, bool> _pointerAware = new();
    private long _entitySerial;
    private int? _requestedScene;
    private float _physicsDebt;
    private Entity? _pressed;
    private Button? _pressedButton;
    private bool _pressedButtonDown;
    private bool _swallowUntilRelease;
    private readonly Dictionary<int, Button> _fingerButtons = new();
    private readonly HashSet<int> _fingersBefore = new();
    private readonly HashSet<int> _fingersNow = new();
    private readonly List<int> _liftedFingers = new();
    private readonly InputSnapshot _blank = new();
    private readonly Dictionary<object, object> _copyMap = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Entity, List<Entity>> _kept = new();
    private readonly Dictionary<Entity, Entity> _templateOf = new();
    private readonly List<(Entity copy, Entity template)> _cooling = new();
    private readonly List<Component> _keptParts = new();
    private readonly List<Entity> _keptChildren = new();

    public GameHost(HostServices services)
    {
        Clock = new Clock();
        Input = new InputState();
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenService(Clock);
        Physics = new PhysicsWorld();
        Components = new ComponentRegistry(this);
        Settings = services.Settings;
        Ads = services.Ads;
        Platform = services.Platform;
        Log = services.Log;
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

    /// <summary>When set (the desktop), an exception in game code is logged and the frame goes on.</summary>
    public bool ContainExceptions { get; set; }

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
    public event Action<Button>? ButtonPressed;

    /// <summary>Raised when any interactable button is clicked, before its own handlers (the click sound).</summary>
    public event Action<Button>? ButtonClicked;

    /// <summary>
    /// A primary press went down over the view and reached no button and no pointer target (scenery included).
    /// The world point is given; the press is not held by anything, so nothing gets its drag or release.
    /// </summary>
    public event Action<Vector3>? PressedNothing;

    /// <summary>A primary press went down on a pointer target (scenery included); raised before the target's own press handlers.</summary>
    public event Action<Entity>? PressReached;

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
        _pressed = null;
        _pressedButton = null;
        _swallowUntilRelease = Input.PointerHeld;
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

    public Entity CreateEntity(string name, Entity? parent = null, Space space = Space.World)
    {
        var e = new Entity(this, name, _entitySerial++, parent?.Space ?? space);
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
        // One map for every copy: it is done with before the copy's created hooks, which may make copies of their own.
        var map = _copyMap;
        map.Clear();
        var firstNew = _entities.Count;
        Entity copy;
        if (_kept.TryGetValue(template, out var spares))
        {
            copy = TakeSpare(template, spares) is { } spare ? ReviveTree(template, spare, null, map) : CloneTree(template, null, map);
            _templateOf[copy] = template;
        }
        else copy = CloneTree(template, null, map);
        copy.Position = position;
        copy.RotationZ = rotationZ;
        foreach (var (from, to) in map)
            if (to is Component c) Remap(c, map);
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
    public void ReuseCopiesOf(Entity template, int ready = 0)
    {
        if (!_kept.TryGetValue(template, out var spares)) _kept[template] = spares = new List<Entity>();
        for (var i = 0; i < ready; i++) spares.Add(MakeKept(template, null));
    }

    /// <summary>Copies of the template are made new again; the kept ones are let go.</summary>
    public void StopReusingCopiesOf(Entity template) => _kept.Remove(template);

    /// <summary>How many copies of the template wait to be taken back.</summary>
    public int KeptCopiesOf(Entity template) => _kept.TryGetValue(template, out var spares) ? spares.Count : 0;

    private static Entity? TakeSpare(Entity template, List<Entity> spares)
    {
        while (spares.Count > 0)
        {
            var spare = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            // One that lost or gained a part in its life is not like a new copy any more: it is let go.
            if (spare.ShapedLike(template)) return spare;
        }
        return null;
    }

    private Entity CloneTree(Entity source, Entity? parent, Dictionary<object, object> map)
    {
        var e = CreateEntity(source.Name, parent, source.Space);
        CopyPose(source, e);
        map[source] = e;
        foreach (var comp in source.Components)
        {
            if (comp.IsDestroyed) continue;
            var c = comp.CloneRaw();
            c.AfterClone();
            map[comp] = c;
            e.Add(c);
        }
        foreach (var child in source.Children) CloneTree(child, e, map);
        return e;
    }

    private static void CopyPose(Entity source, Entity e)
    {
        e.Tag = source.Tag;
        e.LocalPosition = source.LocalPosition;
        e.LocalEulerAngles = source.LocalEulerAngles;
        e.LocalScale = source.LocalScale;
        e.SetActive(source.ActiveSelf);
    }

    /// <summary>
    /// <see cref="CloneTree"/> into a kept copy: the same steps in the same order (serials, the entity list, parent,
    /// components registered, children), with the kept objects instead of new ones.
    /// </summary>
    private Entity ReviveTree(Entity source, Entity e, Entity? parent, Dictionary<object, object> map)
    {
        // The kept parts are listed first: starting again empties the object's own lists.
        var partsFrom = _keptParts.Count;
        for (var i = 0; i < e.Components.Count; i++) _keptParts.Add(e.Components[i]);
        var childrenFrom = _keptChildren.Count;
        for (var i = 0; i < e.ChildCount; i++) _keptChildren.Add(e.GetChild(i));

        e.StartAgain(source.Name, _entitySerial++, parent?.Space ?? source.Space);
        _entities.Add(e);
        if (parent is not null) e.SetParent(parent, keepWorldPose: false);
        CopyPose(source, e);
        map[source] = e;
        var next = partsFrom;
        for (var i = 0; i < source.Components.Count; i++)
        {
            var comp = source.Components[i];
            if (comp.IsDestroyed) continue;
            var c = _keptParts[next++];
            c.ReuseAsCopyOf(comp);
            map[comp] = c;
            e.Add(c);
        }
        for (var i = 0; i < source.ChildCount; i++) ReviveTree(source.GetChild(i), _keptChildren[childrenFrom + i], e, map);
        _keptParts.RemoveRange(partsFrom, _keptParts.Count - partsFrom);
        _keptChildren.RemoveRange(childrenFrom, _keptChildren.Count - childrenFrom);
        return e;
    }

    /// <summary>A copy made ahead for reuse: its objects and components (and bodies) exist, but it never joins the scene as it is.</summary>
    private Entity MakeKept(Entity source, Entity? parent)
    {
        var e = new Entity(this, source.Name, -1, parent?.Space ?? source.Space);
        if (parent is not null) e.SetParent(parent, keepWorldPose: false);
        CopyPose(source, e);
        foreach (var comp in source.Components)
        {
            if (comp.IsDestroyed) continue;
            var c = comp.CloneRaw();
            c.AfterClone();
            e.Keep(c);
        }
        foreach (var c in e.Components)
            if (c is RigidBody rb) Physics.MakeSpare(rb);
        foreach (var child in source.Children) MakeKept(child, e);
        return e;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        var type = c.GetType();
        if (!ReferenceFields.TryGetValue(type, out var fields)) fields = ReferenceFields.GetOrAdd(type, FieldsToRemap);
        foreach (var f in fields)
            if (f.GetValue(c) is { } v && map.TryGetValue(v, out var replacement)) f.SetValue(c, replacement);
    }

    /// <summary>The fields of a component type that can point into the copied tree: objects and components (not its own object).</summary>
    private static FieldInfo[] FieldsToRemap(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains("k__BackingField", StringComparison.Ordinal) && f.FieldType.IsAssignableTo(typeof(Component)) && f.Name.Contains("Entity", StringComparison.Ordinal)) continue;
                if (!(f.FieldType == typeof(Entity) || f.FieldType.IsAssignableTo(typeof(Component)))) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    }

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
        // Copies kept in an earlier frame have been seen gone by the tweens and the sounds by now: they may come back.
        if (_cooling.Count > 0) ReadyCooledCopies();
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        // Hooks first (they may still look around), then the objects leave.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var components = _destroyQueue[i].Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is Behaviour { IsDestroyed: false } b) Call(b, Hook.Destroyed);
        }
        foreach (var c in _componentDestroyQueue)
        {
            if (c is Behaviour b && !b.IsDestroyed) Call(b, Hook.Destroyed);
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
            if (_kept.Count > 0) _kept.Remove(e);
            if (_templateOf.Count > 0 && _templateOf.Remove(e, out var template) && _kept.ContainsKey(template)) _cooling.Add((e, template));
        }
        _entities.RemoveAll(static e => e.IsDestroyed);
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        Scheduler.ForgetDestroyed();
        Components.RemoveDestroyed();
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        if (_pressedButton is { IsDestroyed: true }) _pressedButton = null;
    }

    private void ReadyCooledCopies()
    {
        foreach (var (copy, template) in _cooling)
            if (_kept.TryGetValue(template, out var spares)) spares.Add(copy);
        _cooling.Clear();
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

    // ----- the frame -----

    /// <summary>
    /// One frame: input → physics steps (step hooks, world, triggers) → pointer events → button events →
    /// scene starts and every-frame hooks, animators, particles → delayed calls and timed sequences →
    /// tweens and their completions → destroyed objects leave → a requested scene load.
    /// </summary>
    public void Frame(float dt, InputSnapshot snapshot)
    {
        Clock.Advance(dt);
        Ads.Update(Clock.Time);
        var input = snapshot;
        if (Ads.InterstitialOpen)
        {
            HandleInterstitial(snapshot);
            input = _blank;
        }
        else if (_swallowUntilRelease)
        {
            if (!snapshot.PointerHeld) _swallowUntilRelease = false;
            _blank.PointerPosition = snapshot.PointerPosition;
            _blank.BackHeld = snapshot.BackHeld;
            input = snapshot.PointerHeld ? _blank : snapshot;
        }
        Input.Update(input);

        RunStarts();
        SceneStartPending = false;
        _physicsDebt += dt;
        var steps = 0;
        while (_physicsDebt >= PhysicsWorld.Step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= PhysicsWorld.Step;
            steps++;
            for (var i = 0; i < Components.Behaviours.Count; i++)
            {
                var b = Components.Behaviours[i];
                if (b.Started && b.IsActiveAndEnabled) Call(b, Hook.PhysicsStep);
            }
            Physics.StepWorld();
            Physics.DetectTriggers();
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsDebt = 0;

        RoutePointer();
        RouteButtons();
        RouteExtraFingers();

        RunStarts();
        var count = Components.Behaviours.Count;
        for (var i = 0; i < count && i < Components.Behaviours.Count; i++)
        {
            var b = Components.Behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) Call(b, Hook.Frame);
        }
        foreach (var a in Components.Animators)
            if (a.IsActiveAndEnabled) a.Tick(dt);
        foreach (var p in Components.Emitters)
            if (!p.IsDestroyed && p.Entity.ActiveInHierarchy) p.Tick(dt);

        Call(null, Hook.Scheduler);
        Call(null, Hook.Tweens);
        Audio.Update();
        FlushDestroyed();
        PerformLoad();
    }

    private void HandleInterstitial(InputSnapshot s)
    {
        if (s.PointerHeld && !Input.PointerHeld && !_swallowUntilRelease)
        {
            var p = ScreenToCanvas(s.PointerPosition);
            if (Vector2.Distance(p, InterstitialCloseButton) <= InterstitialCloseRadius) Ads.CloseInterstitial();
        }
        _swallowUntilRelease = s.PointerHeld;
        Input.Clear();
        _pressed = null;
        if (_pressedButton is not null) { _pressedButton.IsHeld = false; _pressedButton = null; }
    }

    /// <summary>Where the interstitial card's close button sits on the canvas.</summary>
    public static readonly Vector2 InterstitialCloseButton = new(600, 380);
    public const float InterstitialCloseRadius = 70f;

    private void RunStarts()
    {
        for (var i = 0; i < Components.Behaviours.Count; i++)
        {
            var b = Components.Behaviours[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Call(b, Hook.SceneStart);
        }
        foreach (var s in Components.SoundSources)
        {
            if (s.AutoStarted || !s.IsActiveAndEnabled) continue;
            s.AutoStarted = true;
            if (s.PlayOnStart) s.Play();
        }
    }

    private void RoutePointer()
    {
        if (Input.PointerWentDown)
        {
            _pressedButton = TopmostButton(ScreenToCanvas(Input.PointerPosition));
            _pressedButtonDown = false;
            _pressed = _pressedButton is null ? TopmostPointerTarget(PointerWorld()) : null;
            if (_pressed is not null)
            {
                PressReached?.Invoke(_pressed);
                Tell(_pressed, Hook.Press);
            }
            else if (_pressedButton is null) PressedNothing?.Invoke(PointerWorld());
            return;
        }
        if (_pressed is null) return;
        if (Input.PointerHeld) Tell(_pressed, Hook.Drag);
        else if (Input.PointerReleased)
        {
            var e = _pressed;
            _pressed = null;
            Tell(e, Hook.Release);
        }
    }

    private void RouteButtons()
    {
        var b = _pressedButton;
        if (b is null) return;
        if (Input.PointerWentDown)
        {
            b.IsHeld = true;
            if (b.Interactable)
            {
                _pressedButtonDown = true;
                ButtonPressed?.Invoke(b);
                Call(b, Hook.ButtonDown);
            }
            return;
        }
        if (Input.PointerHeld) return;
        _pressedButton = null;
        b.IsHeld = false;
        if (_pressedButtonDown) Call(b, Hook.ButtonUp);
        if (b.Interactable && b.IsActiveAndEnabled && b.Contains(ScreenToCanvas(Input.PointerPosition)))
        {
            ButtonClicked?.Invoke(b);
            Call(b, Hook.ButtonClick);
        }
    }

    /// <summary>
    /// Fingers after the first (the first one is the primary pointer) may each hold a button of their own, so a
    /// child can keep one finger on a pedal and steer with another. They reach buttons only, never the world.
    /// </summary>
    private void RouteExtraFingers()
    {
        _fingersNow.Clear();
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            _fingersNow.Add(t.Id);
            if (i == 0 || _fingersBefore.Contains(t.Id)) continue;
            if (TopmostButton(ScreenToCanvas(t.Position)) is not { Interactable: true } b) continue;
            _fingerButtons[t.Id] = b;
            b.IsHeld = true;
            ButtonPressed?.Invoke(b);
            Call(b, Hook.ButtonDown);
        }
        _liftedFingers.Clear();
        foreach (var id in _fingerButtons.Keys)
            if (!_fingersNow.Contains(id)) _liftedFingers.Add(id);
        foreach (var id in _liftedFingers)
        {
            var b = _fingerButtons[id];
            _fingerButtons.Remove(id);
            b.IsHeld = false;
            if (!b.IsDestroyed) Call(b, Hook.ButtonUp);
        }
        _fingersBefore.Clear();
        foreach (var id in _fingersNow) _fingersBefore.Add(id); // a typed loop: UnionWith would box its enumerator every frame
    }

    private Button? TopmostButton(Vector2 canvasPoint)
    {
        Button? best = null;
        int bestOrder = int.MinValue;
        foreach (var b in Components.Buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Contains(canvasPoint)) continue;
            var order = b.Entity.Get<Sprite>()?.SortingOrder ?? 0;
            if (best is null || order > bestOrder || order == bestOrder && b.Serial > best.Serial)
            {
                best = b;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>The object a press at this world point would reach (ignoring buttons), or null.</summary>
    public Entity? PointerTargetAt(Vector3 world) => TopmostPointerTarget(world);

    /// <summary>
    /// The topmost enabled collider under the point whose object listens to the pointer. Scenery (objects with an
    /// <see cref="IScenery"/> behaviour) ranks below every other target whatever its sorting order, so a bird drawn
    /// over a truck never takes the press the truck needs.
    /// </summary>
    private Entity? TopmostPointerTarget(Vector3 world)
    {
        Entity? best = null, bestScenery = null;
        int bestOrder = int.MinValue, bestSceneryOrder = int.MinValue;
        long bestSerial = -1, bestScenerySerial = -1;
        var p = new Vector2(world.X, world.Y);
        foreach (var c in Physics.Colliders)
        {
            if (!c.ContainsPoint(p) || !HasPointerHandler(c.Entity, out var scenery)) continue;
            var order = SortingOrderOf(c.Entity);
            if (scenery)
            {
                if (bestScenery is null || order > bestSceneryOrder || order == bestSceneryOrder && c.Entity.Serial > bestScenerySerial)
                    (bestScenery, bestSceneryOrder, bestScenerySerial) = (c.Entity, order, c.Entity.Serial);
            }
            else if (best is null || order > bestOrder || order == bestOrder && c.Entity.Serial > bestSerial)
            {
                (best, bestOrder, bestSerial) = (c.Entity, order, c.Entity.Serial);
            }
        }
        return best ?? bestScenery;
    }

    private static int SortingOrderOf(Entity e)
    {
        if (e.Get<Sprite>() is { } s) return s.SortingOrder;
        var best = int.MinValue;
        for (var i = 0; i < e.ChildCount; i++)
            if (e.GetChild(i) is { ActiveInHierarchy: true } c && c.Get<Sprite>() is { } cs && cs.SortingOrder > best) best = cs.SortingOrder;
        return best == int.MinValue ? 0 : best;
    }

    /// <summary>Whether the object has an enabled pointer-aware behaviour; scenery when every such behaviour is scenery.</summary>
    private bool HasPointerHandler(Entity e, out bool scenery)
    {
        var any = false;
        scenery = true;
        for (var i = 0; i < e.Components.Count; i++)
        {
            if (e.Components[i] is not Behaviour b || !b.IsActiveAndEnabled || !IsPointerAware(b.GetType())) continue;
            any = true;
            if (b is not IScenery) scenery = false;
        }
        if (!any) scenery = false;
        return any;
    }

    private bool IsPointerAware(Type t)
    {
        if (_pointerAware.TryGetValue(t, out var known)) return known;
        var aware = false;
        foreach (var name in new[] { nameof(Behaviour.OnPress), nameof(Behaviour.OnDrag), nameof(Behaviour.OnRelease) })
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) aware = true;
        }
        _pointerAware[t] = aware;
        return aware;
    }

    private void Tell(Entity e, Hook hook)
    {
        _handlers.Clear();
        e.GetAll(_handlers);
        foreach (var b in _handlers)
            if (b.IsActiveAndEnabled) Call(b, hook);
    }

    private enum Hook { SceneStart, Frame, PhysicsStep, Press, Drag, Release, Destroyed, ButtonDown, ButtonUp, ButtonClick, Scheduler, Tweens }

    // One switch instead of delegates keeps a steady frame free of allocations.
    private void Call(Component? target, Hook hook)
    {
        if (!ContainExceptions)
        {
            Dispatch(target, hook);
            return;
        }
        try
        {
            Dispatch(target, hook);
        }
        catch (Exception e)
        {
            Log.Warn($"A game step ({hook} of {target?.GetType().Name ?? "the host"} on '{target?.Entity?.Name}') failed and was skipped: {e}");
        }
    }

    private void Dispatch(Component? target, Hook hook)
    {
        switch (hook)
        {
            case Hook.SceneStart: ((Behaviour)target!).OnSceneStart(); break;
            case Hook.Frame: ((Behaviour)target!).OnFrame(); break;
            case Hook.PhysicsStep: ((Behaviour)target!).OnPhysicsStep(); break;
            case Hook.Press: ((Behaviour)target!).OnPress(); break;
            case Hook.Drag: ((Behaviour)target!).OnDrag(); break;
            case Hook.Release: ((Behaviour)target!).OnRelease(); break;
            case Hook.Destroyed: ((Behaviour)target!).OnDestroyed(); break;
            case Hook.ButtonDown: ((Button)target!).RaisePressedDown(); break;
            case Hook.ButtonUp: ((Button)target!).RaiseReleased(); break;
            case Hook.ButtonClick: ((Button)target!).RaiseClicked(); break;
            case Hook.Scheduler: Scheduler.Run(); break;
            case Hook.Tweens: Tweens.Update(); break;
        }
    }
}
