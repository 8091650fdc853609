using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.Offers;
using Game.Wash;

namespace Game.Autoplay;

/// <summary>One frame of the bot's finger: down or up, and where (view pixels).</summary>
public readonly record struct PointerFrame(bool Held, Vector2 Screen);

/// <summary>
/// A bot that plays the whole game the way a child would: before each gesture it asks <see cref="OfferQuery"/> what
/// the scene offers (a consent panel, a select button, a part or tool to carry, the cap and the pump, a wash tool to
/// sweep over the truck, the mini games' controls, a truck whose tap box is on, a Next button), picks one and makes
/// its gesture with the primary pointer. Used by --autoplay and by the tests that play through the game.
/// </summary>
public sealed class AutoPlayer
{
    private IEnumerator<PointerFrame>? _gesture;
    private Vector2 _last;
    private readonly MiniGamePlayer _miniGames = new();
    private OfferQuery? _offers;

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
        if (_offers?.Host != h) _offers = new OfferQuery(h);
        var offers = _offers.Now();
        if (offers.First(OfferThing.CloseAd) is { } ad) return TapCanvas(h, Flat(ad.At));
        if (offers.First(OfferThing.Next) is { } next) return TapCanvas(h, Flat(next.At));
        return h.CurrentScene switch
        {
            SceneIndex.MainMenu => MainMenu(h, offers),
            SceneIndex.Selection => Selection(h, offers),
            SceneIndex.ParkingGame or SceneIndex.FallingItemsGame or SceneIndex.ClawGame => _miniGames.Plan(h, offers) ?? Wait(10),
            _ => Task(h, offers) ?? TapTruck(h, offers) ?? Wait(10),
        };
    }

    // ----- what each scene offers -----

    /// <summary>Says yes to the grown-ups' panel of a first launch, then presses play once the menu has settled.</summary>
    private IEnumerable<PointerFrame> MainMenu(GameHost h, OfferQuery offers)
    {
        if (offers.First(OfferThing.ConsentYes) is { } yes) return TapCanvas(h, Flat(yes.At));
        if (offers.First(OfferThing.Play) is { } play && h.Clock.Time > 4.2) return TapCanvas(h, Flat(play.At));
        return Wait(10);
    }

    /// <summary>Takes the truck on show if it may, else looks at the next one.</summary>
    private IEnumerable<PointerFrame> Selection(GameHost h, OfferQuery offers)
    {
        if (offers.First(OfferThing.PickTruck) is { } select) return TapCanvas(h, Flat(select.At));
        if (offers.First(OfferThing.BrowseRight) is { } right) return TapCanvas(h, Flat(right.At));
        return Wait(10);
    }

    /// <summary>The first of the scene's own tasks it can take hold of: a part or tool to carry, the cap or pump to tap, a wash tool.</summary>
    private IEnumerable<PointerFrame>? Task(GameHost h, OfferQuery offers)
    {
        foreach (var o in offers)
        {
            if (o.OnCanvas || o.Thing == OfferThing.Truck || o.Kind is not (OfferKind.Tap or OfferKind.Carry or OfferKind.Scrub)) continue;
            if (o.ReachPoint() is not { } grip) continue;
            switch (o.Kind)
            {
                case OfferKind.Tap:
                    return TapWorld(h, () => grip, 3);
                case OfferKind.Carry:
                    {
                        var hold = grip - Flat(o.Target!.Position);
                        var goal = o.Goal;
                        var spot = Flat(o.GoalPoint!.Value);
                        return DragTo(h, grip, () => (goal is null ? spot : Flat(goal.Position)) + hold);
                    }
                case OfferKind.Scrub:
                    return Scrub(h, o, grip);
            }
        }
        return null;
    }

    private IEnumerable<PointerFrame>? Scrub(GameHost h, Offer o, Vector2 grip)
    {
        var tool = o.Target!;
        var contact = FindInTree<CleaingColiderActivity>(tool);
        if (o.Goal is not { } truck || contact is null) return null;
        return Sweep(h, tool, grip, contact.Entity, PatchArea(truck));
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

    private static bool StillDraggable(Entity tool) => OfferQuery.CanBeCarried(tool);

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

    /// <summary>Taps and holds on a truck whose tap box is on: the work passes, departures and drive-offs.</summary>
    internal static IEnumerable<PointerFrame>? TapTruck(GameHost h, OfferQuery offers)
    {
        if (offers.First(OfferThing.Truck) is not { Collider: { } c } truck) return null;
        var at = Flat(truck.At);
        return TapWorld(h, () => c.IsLive ? c.Bounds.Centre : at, 12);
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

    internal static T? FindInTree<T>(Entity root) where T : Component
    {
        var list = new List<T>();
        root.GetInTree(list, activeOnly: true);
        return list.Count > 0 ? list[0] : null;
    }
}
