using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Flow;
using Game.Wash;
using Game.Workshop;

namespace Game.Autoplay;

/// <summary>One frame of the bot's finger: down or up, and where (view pixels).</summary>
public readonly record struct PointerFrame(bool Held, Vector2 Screen);

/// <summary>
/// A bot that plays the whole game the way a child would: it looks at what the scene offers (a consent
/// panel, a select button, a part that can be dragged, a truck whose collider is on, a tool that may be
/// swept over the truck, a Next button) and makes one gesture at a time with the primary pointer.
/// Used by --autoplay and by the tests that play through the game.
/// </summary>
public sealed class AutoPlayer
{
    private IEnumerator<PointerFrame>? _gesture;
    private Vector2 _last;
    private readonly MiniGamePlayer _miniGames = new();

    /// <summary>How many gestures the bot has started; a soak run checks that it never stops finding things to do.</summary>
    public int Gestures { get; private set; }

    /// <summary>Writes this frame's pointer into the input the host is about to read.</summary>
    public void Drive(GameHost host, InputSnapshot input)
    {
        if (_gesture is null || !_gesture.MoveNext())
        {
            _gesture = Plan(host).GetEnumerator();
            Gestures++;
            if (!_gesture.MoveNext())
            {
                input.PointerHeld = false;
                return;
            }
        }
        var f = _gesture.Current;
        _last = f.Screen;
        input.PointerHeld = f.Held;
        input.PointerPosition = f.Screen;
    }

    /// <summary>Forgets the gesture in progress (after a scene load the old plan means nothing).</summary>
    public void Reset() => _gesture = null;

    private IEnumerable<PointerFrame> Plan(GameHost h)
    {
        if (h.Ads.InterstitialOpen) return TapCanvas(h, h.Ads.InterstitialClose.Centre);
        if (NextButton(h) is { } next) return TapCanvas(h, Canvas(next));
        return h.CurrentScene switch
        {
            SceneIndex.MainMenu => MainMenu(h),
            SceneIndex.Selection => Selection(h),
            SceneIndex.Assembly => Assembly(h) ?? TapTruck(h) ?? Wait(10),
            SceneIndex.Fuel => Fuel(h) ?? TapTruck(h) ?? Wait(10),
            SceneIndex.Wash => Wash(h) ?? TapTruck(h) ?? Wait(10),
            SceneIndex.ParkingGame or SceneIndex.FallingItemsGame or SceneIndex.ClawGame => _miniGames.Plan(this, h) ?? Wait(10),
            _ => TapTruck(h) ?? Wait(10),
        };
    }

    // ----- what each scene offers -----

    private static Entity? NextButton(GameHost h)
    {
        foreach (var b in h.Components.Buttons)
            if (b.IsActiveAndEnabled && b.Interactable && b.Entity.Name is "NextBtn" or "Next") return b.Entity;
        return null;
    }

    private IEnumerable<PointerFrame> MainMenu(GameHost h)
    {
        if (h.Find("Policy") is not null && h.Find("PolicyYes") is { } yes) return TapCanvas(h, Canvas(yes));
        if (h.Find("play") is { } play && play.Get<Button>() is { Interactable: true } && !h.Tweens.IsTweening(play) && h.Clock.Time > 4.2)
            return TapCanvas(h, Canvas(play));
        return Wait(10);
    }

    private IEnumerable<PointerFrame> Selection(GameHost h)
    {
        if (h.Find("SelectionBtn") is { } select && select.Get<Button>() is { Interactable: true }) return TapCanvas(h, Canvas(select));
        if (h.Find("RightArrow") is { } right && right.Get<Button>() is { Interactable: true }) return TapCanvas(h, Canvas(right));
        return Wait(10);
    }

    private IEnumerable<PointerFrame>? Assembly(GameHost h)
    {
        foreach (var b in h.Components.Behaviours)
        {
            if (!b.IsActiveAndEnabled || h.Tweens.IsTweening(b.Entity)) continue;
            switch (b)
            {
                case MoveAbleItems part when part.AllowToDrag && Grip(part.Entity) is { } grip && part.PositionToMoveObjectSecond is { } target:
                    {
                        var hold = grip - Flat(part.Entity.Position);
                        return DragTo(h, grip, () => Flat(target.Position) + hold);
                    }
                case ToolsDrag tool when tool.AllowToDrag && Grip(tool.Entity) is { } grip:
                    {
                        var hold = grip - Flat(tool.Entity.Position);
                        return DragTo(h, grip, () => Flat(tool.PositionToMoveObjectSecond) + hold);
                    }
            }
        }
        return null;
    }

    private IEnumerable<PointerFrame>? Fuel(GameHost h)
    {
        foreach (var b in h.Components.Behaviours)
        {
            if (!b.IsActiveAndEnabled || h.Tweens.IsTweening(b.Entity)) continue;
            switch (b)
            {
                case UniversalUse use when Grip(use.Entity) is { } at:
                    return TapWorld(h, () => at, 3);
                case ItemToMoveSpecificPoint nozzle when nozzle.AllowToDrag && Grip(nozzle.Entity) is { } grip:
                    {
                        var hold = grip - Flat(nozzle.Entity.Position);
                        return DragTo(h, grip, () => Flat(nozzle.PositionToMoveObjectSecond) + hold);
                    }
            }
        }
        return null;
    }

    private IEnumerable<PointerFrame>? Wash(GameHost h)
    {
        Entity? tool = null;
        foreach (var b in h.Components.Behaviours)
        {
            if (!b.IsActiveAndEnabled || h.Tweens.IsTweening(b.Entity)) continue;
            if (b is WashToolDrag { AllowToDrag: true } t)
            {
                tool = t.Entity;
                break;
            }
        }
        if (tool is null || Grip(tool) is not { } grip) return null;
        var scene = FindBehaviour<CleaningScene>(h);
        var contact = FindInTree<CleaingColiderActivity>(tool);
        if (scene?.truck is null || contact is null) return null;
        var area = PatchArea(scene.truck);
        return Sweep(h, tool, grip, contact.Entity, area);
    }

    /// <summary>Zig-zags the tool's contact part over the truck, row by row, until the tool is taken away.</summary>
    private IEnumerable<PointerFrame> Sweep(GameHost h, Entity tool, Vector2 grip, Entity contact, Aabb area)
    {
        var gripToContact = Flat(contact.Position) - grip;
        yield return new PointerFrame(true, World(h, grip));
        yield return new PointerFrame(true, World(h, grip));
        var rows = Math.Max(2, (int)MathF.Ceiling(area.Size.Y / 0.35f) + 1);
        var pointer = grip;
        for (var pass = 0; pass < 3; pass++)
        {
            for (var r = 0; r < rows; r++)
            {
                var y = area.Max.Y - area.Size.Y * r / (rows - 1);
                var leftToRight = (r + pass) % 2 == 0;
                var x0 = leftToRight ? area.Min.X : area.Max.X;
                var x1 = leftToRight ? area.Max.X : area.Min.X;
                foreach (var target in new[] { new Vector2(x0, y), new Vector2(x1, y) })
                {
                    var goal = target - gripToContact;
                    var frames = Math.Max(4, (int)(Vector2.Distance(pointer, goal) / 0.25f));
                    var from = pointer;
                    for (var i = 1; i <= frames; i++)
                    {
                        if (!StillDraggable(tool)) yield break;
                        pointer = Vector2.Lerp(from, goal, i / (float)frames);
                        yield return new PointerFrame(true, World(h, pointer));
                    }
                }
            }
        }
        yield return new PointerFrame(false, World(h, pointer));
    }

    private static bool StillDraggable(Entity tool) => tool.Get<WashToolDrag>() is { AllowToDrag: true };

    private static Aabb PatchArea(Entity truck)
    {
        if (truck.ChildCount == 0) return new Aabb(new Vector2(-3, -2), new Vector2(3, 1));
        var patches = truck.GetChild(0);
        Vector2? min = null, max = null;
        foreach (var p in patches.Children)
        {
            var at = Flat(p.Position);
            min = min is null ? at : Vector2.Min(min.Value, at);
            max = max is null ? at : Vector2.Max(max.Value, at);
        }
        return min is null ? new Aabb(new Vector2(-3, -2), new Vector2(3, 1)) : new Aabb(min.Value, max!.Value);
    }

    /// <summary>Taps and holds on a truck whose collider is on: the work passes, departures and drive-offs.</summary>
    internal IEnumerable<PointerFrame>? TapTruck(GameHost h)
    {
        foreach (var c in h.Physics.Colliders)
        {
            if (c is not BoxCollider || c.IsTrigger || !c.IsLive) continue;
            if (c.Entity.Get<Animator>() is not { } a || !IsTruck(a)) continue;
            var at = c.Bounds.Centre;
            if (!InView(h, at)) continue;
            return TapWorld(h, () => c.IsLive ? c.Bounds.Centre : at, 12);
        }
        return null;
    }

    private static bool IsTruck(Animator a)
    {
        foreach (var s in a.States)
            if (s.StartsWith("Truck", StringComparison.Ordinal)) return true;
        return false;
    }

    // ----- gestures -----

    internal IEnumerable<PointerFrame> Wait(int frames)
    {
        for (var i = 0; i < frames; i++) yield return new PointerFrame(false, _last);
    }

    internal static IEnumerable<PointerFrame> TapCanvas(GameHost h, Vector2 canvas)
    {
        var s = h.CanvasToScreen(canvas);
        yield return new PointerFrame(false, s);
        for (var i = 0; i < 3; i++) yield return new PointerFrame(true, s);
        for (var i = 0; i < 3; i++) yield return new PointerFrame(false, s);
    }

    internal static IEnumerable<PointerFrame> TapWorld(GameHost h, Func<Vector2> world, int holdFrames)
    {
        yield return new PointerFrame(false, World(h, world()));
        for (var i = 0; i < holdFrames; i++) yield return new PointerFrame(true, World(h, world()));
        for (var i = 0; i < 3; i++) yield return new PointerFrame(false, World(h, world()));
    }

    /// <summary>Presses at a world point, moves in a straight line to where <paramref name="to"/> says, and lets go.</summary>
    internal static IEnumerable<PointerFrame> DragTo(GameHost h, Vector2 from, Func<Vector2> to, int frames = 20)
    {
        yield return new PointerFrame(false, World(h, from));
        yield return new PointerFrame(true, World(h, from));
        for (var i = 1; i <= frames; i++)
            yield return new PointerFrame(true, World(h, Vector2.Lerp(from, to(), i / (float)frames)));
        for (var i = 0; i < 3; i++) yield return new PointerFrame(true, World(h, to()));
        // Let the placement jump and whatever it sets off settle before looking again.
        for (var i = 0; i < 12; i++) yield return new PointerFrame(false, World(h, to()));
    }

    // ----- looking -----

    internal static Vector2 World(GameHost h, Vector2 world) => h.MainCamera.WorldToScreen(new Vector3(world, 0));

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    internal static Vector2 Canvas(Entity e) => Flat(e.Position);

    /// <summary>
    /// Where to take hold of an object: a point of its live collider where a press reaches it and nothing
    /// lying on top of it (the middle, else a few points around it), or null when it cannot be reached.
    /// </summary>
    internal static Vector2? Grip(Entity e)
    {
        var c = e.Get<Collider>();
        if (c is not { IsLive: true }) return null;
        var b = c.Bounds;
        foreach (var (fx, fy) in GripTries)
        {
            var p = new Vector2(b.Min.X + b.Size.X * fx, b.Min.Y + b.Size.Y * fy);
            if (!c.ContainsPoint(p)) continue;
            var target = e.Host.PointerTargetAt(new Vector3(p, 0));
            if (target is null || target == e) return p;
        }
        return null;
    }

    private static readonly (float, float)[] GripTries =
        { (0.5f, 0.5f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.3f), (0.5f, 0.7f), (0.25f, 0.25f), (0.75f, 0.75f), (0.25f, 0.75f), (0.75f, 0.25f) };

    internal static bool InView(GameHost h, Vector2 p)
    {
        var cam = h.MainCamera;
        var c = cam.Entity.Position;
        return MathF.Abs(p.X - c.X) < cam.ViewWidth / 2 && MathF.Abs(p.Y - c.Y) < cam.ViewHeight / 2;
    }

    internal static T? FindBehaviour<T>(GameHost h) where T : Behaviour
    {
        foreach (var b in h.Components.Behaviours)
            if (b is T t && b.IsActiveAndEnabled) return t;
        return null;
    }

    internal static T? FindInTree<T>(Entity root) where T : Component
    {
        var list = new List<T>();
        root.GetInTree(list, activeOnly: true);
        return list.Count > 0 ? list[0] : null;
    }
}
