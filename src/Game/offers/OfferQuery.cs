using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Answers;
using Game.Content;
using Game.Flow;
using Game.MiniGames;
using Game.Workshop;

namespace Game.Offers;

/// <summary>
/// What a child can do now, worked out from what the scene holds at the moment <see cref="Now"/> is called: what can
/// be tapped, what can be carried and where to, the tasks of the mini games (scrub, catch, lever, steer), which of
/// them is the wanted next step and the voice cue that asks for it, all in the order they are best done in. The nudge
/// asks it every frame, the bot before each gesture; the answers ask it what lies under a finger. It is also the one
/// place that tells what a thing is: a truck (<see cref="TruckMarker"/>), something carried (<see cref="ICarryable"/>),
/// a veil, the claw's lever, a point in view.
/// </summary>
/// <remarks>
/// Only what a press can reach now is offered: a world object's collider is live, a button's middle is on the canvas,
/// and what is moving (tweened) or whose game has not started waits. A truck is offered while its tap box is on and its
/// middle in view. While an ad card is
/// open only its close button is offered; while the consent panel or the exit dialog shows, only their answers, for
/// grown-ups, and while the parents' corner is open only its close button. The menu's truck is offered after play,
/// never asked for: it only honks. A truck that drives or works wants nothing of the child but Next. Working it out allocates nothing: the
/// list is kept and refilled.
/// </remarks>
public sealed class OfferQuery : IReadOnlyList<Offer>
{
    /// <summary>How near (world units) the catcher must be over a toy before the drop, rather than the lever, is asked for.</summary>
    public const float DropReach = 0.3f;

    private readonly List<Offer> _offers = new(16);
    private int _wanted = -1;
    private bool _overToy;

    public OfferQuery(GameHost host) => Host = host;

    public GameHost Host { get; }

    public int Count => _offers.Count;

    public Offer this[int index] => _offers[index];

    /// <summary>The list's own enumerator: a <c>foreach</c> over the query allocates nothing.</summary>
    public List<Offer>.Enumerator GetEnumerator() => _offers.GetEnumerator();

    IEnumerator<Offer> IEnumerable<Offer>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The wanted next step, if the scene wants one now.</summary>
    public Offer? Wanted => _wanted >= 0 ? _offers[_wanted] : null;

    /// <summary>Whether a truck drives or works (moved by a tween, or rolling): then nothing but Next is wanted.</summary>
    public bool TruckUnderWay { get; private set; }

    /// <summary>The first offer of that thing, in order.</summary>
    public Offer? First(OfferThing thing)
    {
        for (var i = 0; i < _offers.Count; i++)
            if (_offers[i].Thing == thing) return _offers[i];
        return null;
    }

    /// <summary>Works all the offers out afresh; returns itself, so <c>query.Now().First(...)</c> reads as it means.</summary>
    public OfferQuery Now()
    {
        Work(all: true);
        return this;
    }

    /// <summary>
    /// Works out only as much as it takes to know the wanted step, looking in the order the steps are asked for and
    /// stopping at the first: the nudge asks this every frame. The list then holds the wanted step alone, and
    /// <see cref="TruckUnderWay"/> is known only when no Next shows.
    /// </summary>
    public Offer? WantedNow()
    {
        Work(all: false);
        return Wanted;
    }

    private void Work(bool all)
    {
        _offers.Clear();
        _wanted = -1;
        _overToy = false;
        TruckUnderWay = false;
        if (Host.Ads.InterstitialOpen)
        {
            // The game sees no pointer while the card is open.
            _offers.Add(new Offer { Thing = OfferThing.CloseAd, OnCanvas = true, At = new Vector3(Host.Ads.InterstitialClose.Centre, 0), Group = Groups.Dialog });
            Sort();
            return;
        }
        if (AddButtons(all))
        {
            // The grown-ups' dialog shields everything under it.
            _offers.RemoveAll(static o => !o.ForGrownUps);
            Sort();
            return;
        }
        if (all || !Has(OfferThing.Next))
        {
            AddTrucks();
            if (all || !TruckUnderWay && !Has(OfferThing.Truck)) AddTasks(all);
        }
        Sort();
        ChooseWanted();
        if (all)
        {
            var offers = CollectionsMarshal.AsSpan(_offers);
            for (var i = 0; i < offers.Length; i++) Place(ref offers[i]);
        }
        else if (_wanted >= 0)
        {
            var wanted = _offers[_wanted];
            Place(ref wanted);
            _offers.Clear();
            _offers.Add(wanted);
            _wanted = 0;
        }
        else _offers.Clear();
    }

    private bool Has(OfferThing thing)
    {
        for (var i = 0; i < _offers.Count; i++)
            if (_offers[i].Thing == thing) return true;
        return false;
    }

    /// <summary>
    /// The points that cost a walk up the object's tree, worked out only for offers that are kept: where a world object
    /// is (the middle of its collider), and where the goal object of a part or a wash tool is.
    /// </summary>
    private static void Place(ref Offer o)
    {
        if (o.OnCanvas || o.Thing == OfferThing.Truck) return;
        if (o.Collider is { IsLive: true } c) o.At = new Vector3(c.Bounds.Centre, 0);
        else if (o.Target is { } t) o.At = t.Position with { Z = 0 };
        if (o.Thing is OfferThing.Part or OfferThing.WashTool && o.Goal is { } goal) o.GoalPoint = goal.Position;
    }

    // ----- what is offered -----

    /// <summary>The sensible order: what ends the scene, then its task (trucks, tools, parts, the mini games' controls), then moving on.</summary>
    private static class Groups
    {
        public const int Dialog = 0, Next = 1, Truck = 2, Task = 3, Part = 4, Claw = 5, Steer = 6, Play = 7, Pick = 8, Browse = 9;
    }

    /// <summary>The buttons the game's steps use, found by their names; true when a grown-ups' dialog shows.</summary>
    private bool AddButtons(bool all)
    {
        var dialog = false;
        var buttons = Host.Components.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var e = b.Entity;
            var (thing, kind, group, rank, cue) = e.Name switch
            {
                "PolicyYes" => (OfferThing.ConsentYes, OfferKind.Tap, Groups.Dialog, 0, null),
                "PolicyClose" => (OfferThing.ConsentNo, OfferKind.Tap, Groups.Dialog, 1, null),
                "ExitYes" => (OfferThing.ExitYes, OfferKind.Tap, Groups.Dialog, 0, null),
                "ExitNo" => (OfferThing.ExitNo, OfferKind.Tap, Groups.Dialog, 1, null),
                "CornerClose" => (OfferThing.CloseCorner, OfferKind.Tap, Groups.Dialog, 0, null),
                "GateClose" => (OfferThing.GateClose, OfferKind.Tap, Groups.Dialog, 0, null),
                "NextBtn" or "Next" => (OfferThing.Next, OfferKind.Tap, Groups.Next, 0, NudgeCues.TapArrow),
                "play" => (OfferThing.Play, OfferKind.Tap, Groups.Play, 0, NudgeCues.PressPlay),
                "SelectionBtn" => (OfferThing.PickTruck, OfferKind.Tap, Groups.Pick, 0, NudgeCues.PickTruck),
                "RightArrow" => (OfferThing.BrowseRight, OfferKind.Tap, Groups.Browse, 0, null),
                "LeftArrow" => (OfferThing.BrowseLeft, OfferKind.Tap, Groups.Browse, 1, null),
                "MoveDown" => (OfferThing.Drop, OfferKind.Tap, Groups.Claw, 1, NudgeCues.PressDrop),
                "Up" => (OfferThing.DriveForward, OfferKind.Steer, Groups.Steer, 0, NudgeCues.DriveCar),
                "Down" => (OfferThing.DriveBack, OfferKind.Steer, Groups.Steer, 1, null),
                "Left" => (OfferThing.TurnLeft, OfferKind.Steer, Groups.Steer, 2, null),
                "Right" => (OfferThing.TurnRight, OfferKind.Steer, Groups.Steer, 3, (string?)null),
                _ => (default(OfferThing), default(OfferKind), -1, 0, null),
            };
            if (group < 0 || !b.IsActiveAndEnabled) continue;
            var grownUps = group == Groups.Dialog;
            // A dialog shields the rest while it shows, even in the moment its answers cannot be pressed.
            if (grownUps && rank == 0)
            {
                // Then nothing is wanted.
                if (!all) return true;
                dialog = true;
            }
            // A button still sliding in from beyond the edge cannot be reached yet.
            if (!b.Interactable || MathF.Abs(e.Position.X) > GameHost.CanvasWidth / 2 || MathF.Abs(e.Position.Y) > GameHost.CanvasHeight / 2) continue;
            if (thing == OfferThing.Play && Host.Tweens.IsTweening(e)) continue;
            _offers.Add(new Offer
            {
                Thing = thing,
                Kind = kind,
                Target = e,
                OnCanvas = true,
                At = new Vector3(e.Position.X, e.Position.Y, 0),
                Cue = cue,
                ForGrownUps = grownUps,
                Group = group,
                Rank = rank,
            });
        }
        return dialog;
    }

    /// <summary>
    /// Every truck whose tap box is on and whose middle is in view (the work passes, departures and drive-offs), and
    /// whether any truck, anywhere in the scene, drives (moved by a tween) or rolls.
    /// </summary>
    private void AddTrucks()
    {
        var animators = Host.Components.Animators;
        for (var i = 0; i < animators.Count; i++)
        {
            var e = animators[i].Entity;
            if (!e.ActiveInHierarchy || !IsTruck(e)) continue;
            if (!TruckUnderWay)
                TruckUnderWay = e.Get<RigidBody>() is { } rb && rb.Velocity.LengthSquared() > 0.01f || Host.Tweens.IsTweening(e);
            if (e.Get<BoxCollider>() is not { IsTrigger: false, IsLive: true } box) continue;
            var middle = box.Bounds.Centre;
            if (!InView(Host, middle)) continue;
            // The menu's truck only honks: a child may tap it, but the menu asks for play.
            var inMenu = Host.CurrentScene == SceneIndex.MainMenu;
            _offers.Add(new Offer
            {
                Thing = OfferThing.Truck,
                Kind = OfferKind.Tap,
                Target = e,
                At = new Vector3(middle, 0),
                Collider = box,
                Cue = inMenu ? null : NudgeCues.TapTruck,
                Group = inMenu ? Groups.Play : Groups.Truck,
                Rank = inMenu ? 1 : 0,
            });
        }
    }

    /// <summary>What the scene's behaviours offer: things to carry, the cap and the pump, the claw's lever; the car for its pedals.</summary>
    private void AddTasks(bool all)
    {
        Scene2? claw = null;
        Entity? car = null;
        var behaviours = Host.Components.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            // Looking only for the wanted step, the first tool, cap, pump, nozzle, wash tool or catch truck is it.
            if (!all && _offers.Count > 0 && _offers[^1].Group == Groups.Task) return;
            switch (behaviours[i])
            {
                case ICarryable carried:
                    AddCarried(behaviours[i], carried);
                    break;
                case UniversalUse use when Reachable(use) is { } c:
                    var pump = use.Entity.Tag == "Pump";
                    _offers.Add(new Offer
                    {
                        Thing = pump ? OfferThing.Pump : OfferThing.Cap,
                        Kind = OfferKind.Tap,
                        Target = use.Entity,
                        Collider = c,
                        Cue = pump ? NudgeCues.TapPump : NudgeCues.TapCap,
                        Group = Groups.Task,
                    });
                    break;
                case Scene2 { IsActiveAndEnabled: true, isMovingHorizontal: false } s when claw is null:
                    claw = s;
                    break;
                case CarSteering { IsActiveAndEnabled: true } steering when car is null:
                    car = steering.Entity;
                    break;
            }
        }
        if (claw is not null) AddLever(claw);
        if (car is not null) GiveGoal(OfferKind.Steer, car);
    }

    private void AddCarried(Behaviour b, ICarryable carried)
    {
        if (!carried.CanBeCarried || Reachable(b) is not { } c) return;
        var e = b.Entity;
        var thing = carried.Thing;
        var (kind, cue, group) = thing switch
        {
            OfferThing.Part => (OfferKind.Carry, e.Name.Contains("Wheel", StringComparison.Ordinal) ? NudgeCues.DragWheel : NudgeCues.DragPart, Groups.Part),
            OfferThing.Tool => (OfferKind.Carry, NudgeCues.DragTool, Groups.Task),
            OfferThing.Nozzle => (OfferKind.Carry, NudgeCues.DragNozzle, Groups.Task),
            OfferThing.WashTool => (OfferKind.Scrub, NudgeCues.WashTruck, Groups.Task),
            OfferThing.CatchTruck => (OfferKind.Catch, NudgeCues.CatchTomatoes, Groups.Task),
            _ => (OfferKind.Carry, (string?)null, -1),
        };
        // A part goes only where it has a place; the catch truck waits until its game has begun (the pop-up gone).
        var goal = carried.Goal;
        if (group < 0 || thing == OfferThing.Part && goal is null && carried.Spot is null || thing == OfferThing.CatchTruck && !GameManager.Instance.p1) return;
        _offers.Add(new Offer
        {
            Thing = thing,
            Kind = kind,
            Target = e,
            Collider = c,
            Goal = goal,
            // A part's spot is where its silhouette is, worked out once the part is kept.
            GoalPoint = thing == OfferThing.Part && goal is not null ? null : carried.Spot,
            Cue = cue,
            Group = group,
            // The parts are asked for from the top of the shelf down.
            Rank = thing == OfferThing.Part ? -e.Position.Y : 0,
        });
    }

    /// <summary>The collider of an enabled behaviour's object, when it is live and the object stands still (a moving thing waits).</summary>
    private Collider? Reachable(Behaviour b)
    {
        if (!b.IsActiveAndEnabled || b.Entity.Get<Collider>() is not { IsLive: true } c || Host.Tweens.IsTweening(b.Entity)) return null;
        return c;
    }

    /// <summary>The claw crane's lever, leaning the catcher towards the nearest toy; over a toy, the drop is asked for instead.</summary>
    private void AddLever(Scene2 claw)
    {
        var catcher = claw.Catcher;
        var toy = NearestToy(claw);
        _overToy = toy is { } x && MathF.Abs(x - catcher.Position.X) < DropReach;
        _offers.Add(new Offer
        {
            Thing = OfferThing.Lever,
            Kind = OfferKind.Lever,
            Target = claw.Handle,
            Collider = claw.Handle.Get<Collider>(),
            Goal = catcher,
            GoalPoint = toy is { } tx ? new Vector3(tx, catcher.Position.Y, 0) : null,
            Cue = NudgeCues.PullLever,
            Group = Groups.Claw,
            Rank = _overToy ? 1 : 0,
        });
        var offers = CollectionsMarshal.AsSpan(_offers);
        for (var i = 0; i < offers.Length; i++)
        {
            if (offers[i].Thing != OfferThing.Drop) continue;
            offers[i].Goal = catcher;
            offers[i].Rank = _overToy ? 0 : 2;
        }
    }

    /// <summary>The x of the toy nearest the catcher that is still to be delivered, or null when none is left.</summary>
    private float? NearestToy(Scene2 claw) => ToyAlongRail(Host, claw, 0, 0);

    /// <summary>
    /// The x of the toy nearest the claw's catcher that is still to be delivered: on either side (<paramref name="direction"/>
    /// 0), or only on one (-1 left, 1 right) and more than <paramref name="beyond"/> away; null when there is none.
    /// </summary>
    public static float? ToyAlongRail(GameHost host, Scene2 claw, int direction, float beyond)
    {
        float? best = null;
        var cx = claw.Catcher.Position.X;
        var entities = host.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.Tag != "tomato" || !e.ActiveInHierarchy || e.IsDestroyed || e.Parent == claw.ClawChild) continue;
            if (e.Position.X < Scene2.DropZoneX + 2.5f) continue; // already delivered
            if (direction != 0 && (e.Position.X - cx) * direction <= beyond) continue;
            if (best is null || MathF.Abs(e.Position.X - cx) < MathF.Abs(best.Value - cx)) best = e.Position.X;
        }
        return best;
    }

    private void GiveGoal(OfferKind kind, Entity goal)
    {
        var offers = CollectionsMarshal.AsSpan(_offers);
        for (var i = 0; i < offers.Length; i++)
            if (offers[i].Kind == kind) offers[i].Goal = goal;
    }

    // ----- order and the wanted step -----

    // An insertion sort: the lists are short and mostly in order already; it is stable (what was found first stays
    // first among equals) and sorts in place without allocating.
    private void Sort()
    {
        var offers = CollectionsMarshal.AsSpan(_offers);
        for (var i = 1; i < offers.Length; i++)
        {
            if (!Before(offers[i], offers[i - 1])) continue;
            var o = offers[i];
            var j = i - 1;
            for (; j >= 0 && Before(o, offers[j]); j--) offers[j + 1] = offers[j];
            offers[j + 1] = o;
        }
        for (var i = 0; i < offers.Length; i++) offers[i].Order = i;
    }

    private static bool Before(in Offer a, in Offer b) => a.Group != b.Group ? a.Group < b.Group : a.Rank < b.Rank;

    /// <summary>
    /// Next, if it shows; else nothing while a truck is under way; else the first in order that has a cue. The drop is
    /// asked for only while the catcher hangs over a toy.
    /// </summary>
    private void ChooseWanted()
    {
        var offers = CollectionsMarshal.AsSpan(_offers);
        for (var i = 0; i < offers.Length; i++)
        {
            ref var o = ref offers[i];
            if (o.Cue is null || o.ForGrownUps) continue;
            if (o.Thing != OfferThing.Next && TruckUnderWay) return;
            if (o.Thing == OfferThing.Drop && !_overToy) continue;
            _wanted = i;
            o.Wanted = true;
            return;
        }
    }

    // ----- what a thing is -----

    /// <summary>A truck of the library, in whatever scene.</summary>
    public static bool IsTruck(Entity e) => e.Get<TruckMarker>() is not null;

    /// <summary>Whether a press on the object now takes it up to carry it (a part, a tool, the nozzle, a wash tool, the catch truck).</summary>
    public static bool CanBeCarried(Entity e)
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ICarryable carried && components[i].IsActiveAndEnabled) return carried.CanBeCarried;
        return false;
    }

    /// <summary>A dark veil over the whole canvas only shields what lies under it: a press on it is a press on nothing.</summary>
    public static bool IsVeil(Button b) => b.HitSize.X >= GameHost.CanvasWidth && b.HitSize.Y >= GameHost.CanvasHeight;

    /// <summary>Whether a world point lies in the main camera's view (its edge included).</summary>
    public static bool InView(GameHost host, Vector2 p)
    {
        var cam = host.MainCamera;
        var c = cam.Entity.Position;
        return MathF.Abs(p.X - c.X) <= cam.ViewWidth / 2 && MathF.Abs(p.Y - c.Y) <= cam.ViewHeight / 2;
    }

    /// <summary>
    /// The truck whose tap box is on under a world point. The scenes test the pointer against a truck's box themselves
    /// (a truck takes no routed press), so this holds whatever else lies there, a button or the edge of the view.
    /// </summary>
    public static Entity? TruckAt(GameHost host, Vector2 p)
    {
        var colliders = host.Physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is BoxCollider && !c.IsTrigger && c.ContainsPoint(p) && IsTruck(c.Entity)) return c.Entity;
        }
        return null;
    }

    /// <summary>The claw crane's lever under a world point (its game reads the pointer itself), busy or not.</summary>
    public static Entity? LeverAt(GameHost host, Vector2 p)
    {
        var behaviours = host.Components.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Scene2 { IsActiveAndEnabled: true } claw && claw.Handle.Get<Collider>() is { } c && c.ContainsPoint(p)) return claw.Handle;
        return null;
    }

    /// <summary>Whether the object is the claw crane's lever.</summary>
    public static bool IsLever(GameHost host, Entity e)
    {
        var behaviours = host.Components.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Scene2 claw && claw.Handle == e) return true;
        return false;
    }

    /// <summary>
    /// Where to take hold of an object: a point of its live collider where a press reaches it and nothing lying on top
    /// of it (the middle, else a few points around it), or null when it cannot be reached.
    /// </summary>
    public static Vector2? ReachPoint(Entity e)
    {
        var c = e.Get<Collider>();
        if (c is not { IsLive: true }) return null;
        var b = c.Bounds;
        foreach (var (fx, fy) in ReachTries)
        {
            var p = new Vector2(b.Min.X + b.Size.X * fx, b.Min.Y + b.Size.Y * fy);
            if (!c.ContainsPoint(p)) continue;
            var target = e.Host.PointerTargetAt(new Vector3(p, 0));
            if (target is null || target == e) return p;
        }
        return null;
    }

    private static readonly (float, float)[] ReachTries =
        { (0.5f, 0.5f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.3f), (0.5f, 0.7f), (0.25f, 0.25f), (0.75f, 0.75f), (0.25f, 0.75f), (0.75f, 0.25f) };
}
