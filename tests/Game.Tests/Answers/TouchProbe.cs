using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Autoplay;
using Game.Flow;
using Game.Offers;
using Game.Tests.Support;

namespace Game.Tests.Answers;

/// <summary>Something a child may press at one moment: a button (canvas point) or a world object (world point).</summary>
public sealed record PressTarget(string Name, string Kind, bool OnCanvas, Vector2 Point)
{
    public override string ToString() => $"{Name} ({Kind})";
}

/// <summary>What one held press changed against the same moment left alone; null delays mean nothing within the window.</summary>
public sealed record PressAnswer(int Scene, int Truck, double At, PressTarget Target, double? SoundDelay, double? SightDelay, string Sounds)
{
    public bool Within(double seconds) => SoundDelay <= seconds + 1e-6 && SightDelay <= seconds + 1e-6;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Target} in scene {Scene} ({SceneIndex.NameOf(Scene)}), truck {Truck}, at {At:0.00} s: sound {Delay(SoundDelay)}, sight {Delay(SightDelay)}{(Sounds.Length > 0 ? " [" + Sounds + "]" : "")}");

    private static string Delay(double? d) => d is { } v ? string.Create(CultureInfo.InvariantCulture, $"{v:0.00} s") : "none";
}

/// <summary>
/// Walks a scene with the bot and, at every moment the set of things a child may press changes, presses each of
/// them in a replay of the same run (the game is deterministic: same seed, same steps, same input) and compares
/// with the replay left alone. A sound start is a sound the pressed run started that the other did not; a visible
/// change is any difference in what is drawn (sprites, labels, particles, a held button, which the window draws
/// smaller, the camera).
/// The bot's run and the replays left alone do not depend on how the press is made, so each scene and truck plays
/// them once per test run, whichever walk asks first (the other waits for it); the replays are independent games
/// and run side by side, each on one thread from start to end (the game keeps its process state per thread).
/// </summary>
public static class TouchProbe
{
    public const double Window = 0.5;
    private const double SceneLimit = 120;

    private readonly record struct InputFrame(bool Held, Vector2 Screen);

    /// <summary>The scenes a truck passes through, the shared ones first.</summary>
    public static int[] ScenesOf(int truck)
    {
        var work = SceneIndex.WorkSceneOf[truck];
        var mini = truck switch { 0 => SceneIndex.FallingItemsGame, 1 => SceneIndex.DrillingGame, 2 => SceneIndex.PavingGame, 3 => SceneIndex.ClawGame, _ => SceneIndex.ParkingGame };
        return new[] { SceneIndex.MainMenu, SceneIndex.Selection, SceneIndex.Assembly, SceneIndex.Fuel, work, mini, SceneIndex.Wash };
    }

    /// <param name="sceneryOverTask">Filled with every moment a toy lay under a finger meant for a truck or the lever.</param>
    /// <param name="quick">A quick tap (down for one frame, then up) instead of a press that stays down.</param>
    public static List<PressAnswer> Measure(int scene, int truck, List<string> sceneryOverTask, bool quick = false)
    {
        var walk = Walks.GetOrAdd((scene, truck), k => new Lazy<Walk>(() => Play(k.Scene, k.Truck))).Value;
        sceneryOverTask.AddRange(walk.SceneryOverTask);
        var presses = walk.States.SelectMany((s, i) => s.Targets.Select(t => (State: i, Target: t))).ToList();
        var results = new PressAnswer[presses.Count];
        Parallel.For(0, presses.Count, j =>
        {
            var (state, t) = presses[j];
            var pressed = Replay(scene, truck, walk.Frames, walk.States[state].Frame, t, quick);
            results[j] = Compare(scene, truck, t, walk.Alone[state], pressed);
        });
        return results.ToList();
    }

    // ----- the bot's run -----

    /// <summary>One scene's bot run, the moments its targets changed, and each such moment left alone.</summary>
    private sealed record Walk(List<InputFrame> Frames, List<(int Frame, List<PressTarget> Targets)> States, Run[] Alone, List<string> SceneryOverTask);

    private static readonly ConcurrentDictionary<(int Scene, int Truck), Lazy<Walk>> Walks = new();

    private static Walk Play(int scene, int truck)
    {
        var sceneryOverTask = new List<string>();
        var (frames, states) = Record(scene, truck, sceneryOverTask);
        var alone = new Run[states.Count];
        Parallel.For(0, states.Count, i => alone[i] = Replay(scene, truck, frames, states[i].Item1, null, quick: false));
        return new Walk(frames, states, alone, sceneryOverTask);
    }

    private static (List<InputFrame>, List<(int, List<PressTarget>)>) Record(int scene, int truck, List<string> sceneryOverTask)
    {
        var h = TestGame.Start(scene, truck: truck);
        var bot = new AutoPlayer();
        var frames = new List<InputFrame>();
        var states = new List<(int, List<PressTarget>)>();
        string? lastKey = null;
        h.Driver = (g, input) =>
        {
            // From the first frame on: the frame itself first starts the scene, which may still hide what was built.
            if (frames.Count > 0 && !frames[^1].Held)
            {
                var targets = Targets(g);
                var key = string.Join("|", targets.Select(t => t.Name + "/" + t.Kind));
                if (key != lastKey && targets.Count > 0)
                {
                    states.Add((frames.Count, targets));
                    foreach (var toy in SceneryOverTask(g)) sceneryOverTask.Add($"{toy} in scene {scene}, truck {truck}, at {g.Clock.Time:0.00} s");
                }
                lastKey = key;
            }
            bot.Drive(g, input);
            frames.Add(new InputFrame(input.PointerHeld, input.PointerPosition));
        };
        h.RunUntil(() => h.ScenesLoaded.Count > 1 || h.Host.RequestedScene is not null || h.Time > SceneLimit, SceneLimit + 1);
        return (frames, states);
    }

    private sealed record Run(double PressTime, List<double[]> Sights, List<PlayedSound> Sounds);

    private static Run Replay(int scene, int truck, List<InputFrame> frames, int at, PressTarget? press, bool quick)
    {
        var h = TestGame.Start(scene, truck: truck);
        var i = 0;
        var pressPoint = Vector2.Zero;
        h.Driver = (g, input) =>
        {
            if (i < at)
            {
                input.PointerHeld = frames[i].Held;
                input.PointerPosition = frames[i].Screen;
            }
            else
            {
                if (i == at) pressPoint = press is null ? input.PointerPosition : ScreenPoint(g, press);
                input.PointerHeld = press is not null && (!quick || i == at);
                input.PointerPosition = pressPoint;
            }
            i++;
        };
        h.Step(at);
        var sights = new List<double[]>();
        var before = h.Audio.Played.Count;
        var windowFrames = (int)Math.Round(Window / h.StepSeconds);
        double pressTime = 0;
        for (var f = 0; f <= windowFrames && h.Host.RequestedScene is null; f++)
        {
            h.Step();
            if (f == 0) pressTime = h.Time;
            sights.Add(Sight(h.Host));
        }
        return new Run(pressTime, sights, h.Audio.Played.Skip(before).ToList());
    }

    private static PressAnswer Compare(int scene, int truck, PressTarget t, Run alone, Run pressed)
    {
        double? sight = null;
        for (var f = 0; f < pressed.Sights.Count; f++)
        {
            if (f < alone.Sights.Count && Same(alone.Sights[f], pressed.Sights[f])) continue;
            sight = f * 0.02;
            break;
        }
        double? sound = null;
        var left = alone.Sounds.Select(s => (s.Source, s.Clip)).ToList();
        var started = new List<string>();
        foreach (var s in pressed.Sounds)
        {
            if (left.Remove((s.Source, s.Clip))) continue;
            sound ??= Math.Max(0, s.Time - pressed.PressTime);
            started.Add(s.Clip);
        }
        return new PressAnswer(scene, truck, pressed.PressTime, t, sound, sight, string.Join(", ", started.Distinct()));
    }

    private static bool Same(double[] a, double[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (Math.Abs(a[i] - b[i]) > 1e-4) return false;
        return true;
    }

    /// <summary>
    /// What the window would draw, as numbers: every live sprite, label, ring, particle emitter, held button and the camera.
    /// A new drawing order alone does not count: lifted above the rest, a part still looks just the same.
    /// </summary>
    private static double[] Sight(GameHost g)
    {
        var v = new List<double>();
        var cam = g.MainCamera;
        v.Add(cam.Entity.Position.X); v.Add(cam.Entity.Position.Y); v.Add(cam.OrthographicSize);
        foreach (var e in g.Entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            foreach (var c in e.Components)
            {
                if (!c.Enabled) continue;
                switch (c)
                {
                    case Sprite s when s.Art.Length > 0:
                        var p = e.Position; var sc = e.LossyScale;
                        v.Add(e.Serial); v.Add(p.X); v.Add(p.Y); v.Add(e.EulerAngles.Z); v.Add(sc.X); v.Add(sc.Y);
                        v.Add(s.Color.R); v.Add(s.Color.G); v.Add(s.Color.B); v.Add(s.Color.A); v.Add(s.Art.GetHashCode(StringComparison.Ordinal));
                        break;
                    case Label l:
                        v.Add(e.Serial); v.Add(e.Position.X); v.Add(e.Position.Y); v.Add(l.Text.GetHashCode(StringComparison.Ordinal));
                        break;
                    case ProgressRing r:
                        v.Add(e.Serial); v.Add(r.Value);
                        break;
                    case ParticleEmitter pe:
                        v.Add(e.Serial); v.Add(pe.AliveCount); v.Add(pe.PlayCount);
                        break;
                    case Button b:
                        v.Add(e.Serial); v.Add(b.IsHeld ? 1 : 0); v.Add(b.Interactable ? 1 : 0);
                        break;
                }
            }
        }
        return v.ToArray();
    }

    // ----- what may be pressed -----

    private static Vector2 ScreenPoint(GameHost g, PressTarget t) =>
        t.OnCanvas ? g.CanvasToScreen(t.Point) : g.MainCamera.WorldToScreen(new Vector3(t.Point, 0));

    /// <summary>
    /// Found from what the scene holds, not from a list: interactable buttons (not the veils that only shield),
    /// every object a press at one of its points reaches (parts, tools, the nozzle, toys...), the trucks whose tap
    /// box is on, and the claw's lever, which its game reads from the pointer itself.
    /// </summary>
    public static List<PressTarget> Targets(GameHost g)
    {
        var list = new List<PressTarget>();
        var buttons = g.Components.Buttons.Where(b => b.IsActiveAndEnabled).ToList();
        foreach (var b in buttons)
        {
            if (!b.Interactable || OfferQuery.IsVeil(b)) continue;
            var at = new Vector2(b.Entity.Position.X, b.Entity.Position.Y);
            if (MathF.Abs(at.X) > GameHost.CanvasWidth / 2 || MathF.Abs(at.Y) > GameHost.CanvasHeight / 2) continue;
            if (TopButton(buttons, at) != b) continue;
            list.Add(new PressTarget(b.Entity.Name, "button", true, at));
        }
        var seen = new HashSet<Entity>();
        foreach (var c in g.Physics.Colliders)
        {
            if (!c.IsLive || seen.Contains(c.Entity)) continue;
            var kind = Kind(g, c);
            if (kind is null) continue;
            if (FreePoint(g, buttons, c, kind == "truck" || kind == "lever" ? null : c.Entity) is not { } p) continue;
            seen.Add(c.Entity);
            list.Add(new PressTarget(c.Entity.Name, kind, false, p));
        }
        return list;
    }

    /// <summary>
    /// Trucks and the lever read the pointer themselves, so the engine cannot rank them above scenery: a toy under any
    /// point of their tap area would play on a press the task needs.
    /// </summary>
    private static IEnumerable<string> SceneryOverTask(GameHost g)
    {
        foreach (var c in g.Physics.Colliders)
        {
            if (!c.IsLive || Kind(g, c) is not ("truck" or "lever")) continue;
            var b = c.Bounds;
            for (var fx = 0.05f; fx < 1; fx += 0.1f)
                for (var fy = 0.05f; fy < 1; fy += 0.1f)
                {
                    var p = new Vector2(b.Min.X + b.Size.X * fx, b.Min.Y + b.Size.Y * fy);
                    if (!c.ContainsPoint(p) || g.PointerTargetAt(new Vector3(p, 0)) is not { } t || !t.Components.Any(x => x is IScenery)) continue;
                    yield return $"{t.Name} over {c.Entity.Name}";
                    goto next;
                }
        next:;
        }
    }

    private static string? Kind(GameHost g, Collider c)
    {
        var e = c.Entity;
        if (OfferQuery.IsTruck(e) && c is BoxCollider && !c.IsTrigger) return "truck";
        if (OfferQuery.IsLever(g, e)) return "lever";
        foreach (var comp in e.Components)
            if (comp is Behaviour { IsActiveAndEnabled: true } b && PointerAware(b.GetType())) return b is IScenery ? "scenery" : "object";
        return null;
    }

    private static readonly ConcurrentDictionary<Type, bool> PointerAwareTypes = new();

    /// <summary>Asked of every component of every collider in every frame of a walk, so the answer is kept per type.</summary>
    private static bool PointerAware(Type t) => PointerAwareTypes.GetOrAdd(t, HandlesPointer);

    private static bool HandlesPointer(Type t)
    {
        foreach (var name in new[] { "OnPress", "OnDrag", "OnRelease" })
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) return true;
        }
        return false;
    }

    private static readonly (float, float)[] Tries =
        { (0.5f, 0.5f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.3f), (0.5f, 0.7f), (0.25f, 0.25f), (0.75f, 0.75f), (0.25f, 0.75f), (0.75f, 0.25f) };

    /// <summary>A point of the collider in view, under no button, where a press reaches this object (or, for a truck, no other object).</summary>
    private static Vector2? FreePoint(GameHost g, List<Button> buttons, Collider c, Entity? reaches)
    {
        var b = c.Bounds;
        var cam = g.MainCamera;
        foreach (var (fx, fy) in Tries)
        {
            var p = new Vector2(b.Min.X + b.Size.X * fx, b.Min.Y + b.Size.Y * fy);
            if (!c.ContainsPoint(p)) continue;
            var cp = cam.Entity.Position;
            if (MathF.Abs(p.X - cp.X) > cam.ViewWidth / 2 - 0.05f || MathF.Abs(p.Y - cp.Y) > cam.ViewHeight / 2 - 0.05f) continue;
            var canvas = g.ScreenToCanvas(cam.WorldToScreen(new Vector3(p, 0)));
            if (buttons.Any(x => x.Contains(canvas))) continue;
            var target = g.PointerTargetAt(new Vector3(p, 0));
            if (reaches is null ? target is null || target.Components.Any(x => x is IScenery) : target == reaches) return p;
        }
        return null;
    }

    private static Button? TopButton(List<Button> buttons, Vector2 at)
    {
        Button? best = null;
        var bestOrder = int.MinValue;
        foreach (var b in buttons)
        {
            if (!b.Contains(at)) continue;
            var order = b.Entity.Get<Sprite>()?.SortingOrder ?? 0;
            if (best is null || order >= bestOrder) (best, bestOrder) = (b, order);
        }
        return best;
    }
}
