using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.Offers;

namespace Game.Access;

/// <summary>What a press on a focus stop does with its offer.</summary>
public enum StopAim
{
    /// <summary>What the offer is for: a tap, taking a thing up, keeping a pedal down.</summary>
    Press,

    /// <summary>Carries the chosen thing to its goal.</summary>
    Goal,

    /// <summary>Puts the chosen thing back (or lets the catch truck go).</summary>
    PutBack,

    /// <summary>Leans the claw's lever left or right, until the catcher is over the next toy that way.</summary>
    LeverLeft,
    LeverRight,
}

/// <summary>One place the focus can rest: an offer, and what a press there does with it.</summary>
public readonly record struct FocusStop(Offer Offer, StopAim Aim)
{
    internal FocusKey Key => new(Offer.Target, Aim, Offer.Thing);
}

/// <summary>What a stop is, across refreshes of the list: the same object, aim and thing.</summary>
internal readonly record struct FocusKey(Entity? Target, StopAim Aim, OfferThing Thing);

public sealed partial class PlayAnyWay
{
    /// <summary>A gamepad's pad or stick held over to one side moves the focus again after this long, then every <see cref="PadRepeatSeconds"/>.</summary>
    public const double PadRepeatDelay = 0.45, PadRepeatSeconds = 0.3;

    /// <summary>How often the stops are worked out again while nothing asks for it sooner.</summary>
    public const double RefreshSeconds = 0.1;

    private readonly List<FocusStop> _stops = new();
    private (HandJob, bool, bool) _refreshedFor;
    private double _nextRefresh;
    private FocusKey? _focus;
    private FocusKey? _wantFocus;
    private FocusStop? _pending;
    private bool _keysUsed;
    private double _nextStep;
    private int _padDirection;
    private double _padRepeatAt;

    /// <summary>Whether the focus shows: in switch mode, or once a key or the gamepad has been used (until the next touch), while there is a stop.</summary>
    public bool FocusShown => (SwitchMode || _keysUsed) && _stops.Count > 0;

    /// <summary>The stops the focus moves over now, in order (kept up to date while the focus shows).</summary>
    public IReadOnlyList<FocusStop> Stops => _stops;

    /// <summary>Where the focus rests, if it shows.</summary>
    public FocusStop? Focused
    {
        get
        {
            if (!FocusShown || _focus is not { } key) return null;
            foreach (var s in _stops)
                if (s.Key == key) return s;
            return null;
        }
    }

    private struct FocusInput
    {
        public int Move;
        public bool Press, PutBack, Any;
        public float Steer;
    }

    private FocusInput ReadKeys(InputSnapshot raw)
    {
        var input = new FocusInput();
        bool Went(Key k) => raw.Keys.Contains(k) && !_keysBefore.Contains(k);
        bool PadWent(PadButton b) => (raw.Pad & b) != 0 && (_padBefore & b) == 0;
        var parking = Host.CurrentScene == SceneIndex.ParkingGame;
        // Driving the catch truck takes the arrows and the stick; elsewhere they move the focus (not in the car park, where they drive).
        var steering = Hand.Job is HandJob.Catch;
        if (Went(Key.Tab)) input.Move += raw.Keys.Contains(Key.Shift) ? -1 : 1;
        if (!parking && !steering)
        {
            if (Went(Key.Right) || Went(Key.Down)) input.Move += 1;
            if (Went(Key.Left) || Went(Key.Up)) input.Move -= 1;
        }
        if (Went(Key.Space) || Went(Key.Enter) || PadWent(PadButton.South)) input.Press = true;
        // One switch: any of the gamepad's face buttons is the switch.
        if (SwitchMode && (PadWent(PadButton.East) || PadWent(PadButton.West) || PadWent(PadButton.North))) input.Press = true;
        else if (PadWent(PadButton.East)) input.PutBack = true;
        if (PadWent(PadButton.RightShoulder)) input.Move += 1;
        if (PadWent(PadButton.LeftShoulder)) input.Move -= 1;

        var stick = raw.PadStick;
        var padX = ((raw.Pad & PadButton.DPadRight) != 0 ? 1 : 0) - ((raw.Pad & PadButton.DPadLeft) != 0 ? 1 : 0) + (stick.X > 0.5f ? 1 : stick.X < -0.5f ? -1 : 0);
        var padY = ((raw.Pad & PadButton.DPadUp) != 0 ? 1 : 0) - ((raw.Pad & PadButton.DPadDown) != 0 ? 1 : 0) + (stick.Y > 0.5f ? 1 : stick.Y < -0.5f ? -1 : 0);
        if (steering)
        {
            var keysX = (raw.Keys.Contains(Key.Right) ? 1 : 0) - (raw.Keys.Contains(Key.Left) ? 1 : 0);
            input.Steer = Math.Clamp(keysX + Math.Sign(padX) + (MathF.Abs(stick.X) > 0.5f ? 0 : stick.X), -1, 1);
            input.Any |= input.Steer != 0;
            _padDirection = 0;
        }
        else if (!parking) input.Move += PadRepeat(Math.Sign(padX) - Math.Sign(padY));
        input.Any |= input.Move != 0 || input.Press || input.PutBack || raw.Keys.Count > 0 && !parking || raw.Pad != PadButton.None;
        return input;
    }

    /// <summary>The pad or stick held to one side: a move at once, then again after a pause, as a held key repeats.</summary>
    private int PadRepeat(int direction)
    {
        var now = Host.Clock.Time;
        if (direction == 0)
        {
            _padDirection = 0;
            return 0;
        }
        if (direction != _padDirection)
        {
            _padDirection = direction;
            _padRepeatAt = now + PadRepeatDelay;
            return direction;
        }
        if (now < _padRepeatAt) return 0;
        _padRepeatAt = now + PadRepeatSeconds;
        return direction;
    }

    private void Focus(FocusInput input)
    {
        var wasShown = FocusShown;
        if (input.Any) _keysUsed = true;
        var shown = SwitchMode || _keysUsed;
        if (!shown)
        {
            _stops.Clear();
            return;
        }
        var now = Host.Clock.Time;
        var before = _focus;
        // The stops are worked out again ten times a second, and at once whenever a key, the hand or a step asks for it.
        var hand = (Hand.Job, Hand.Held, Hand.Busy);
        if (input.Any || !wasShown || _pending is not null || hand != _refreshedFor || now >= _nextRefresh - 1e-6 || SwitchMode && now >= _nextStep - 1e-6)
        {
            Refresh();
            _refreshedFor = hand;
            _nextRefresh = now + RefreshSeconds;
        }
        if (_focus != before) _nextStep = now + StepSeconds;
        if (_pending is { } pending && !Hand.Held && !Hand.Busy)
        {
            _pending = null;
            if (Find(pending.Key) is { } again) Act(again);
        }
        if (_stops.Count == 0) return;
        // A step is due at its time to the frame (game time adds up in steps that are not exact in binary).
        if (SwitchMode && _stops.Count > 1 && now >= _nextStep - 1e-6 && !Hand.Busy)
        {
            Move(1);
            _nextStep = now + StepSeconds;
        }
        // The first key shows where the focus is (on the wanted step) before it moves it.
        if (input.Move != 0 && wasShown) Move(input.Move);
        if (input.PutBack && Hand.Held && Hand.Job is HandJob.Chosen or HandJob.Catch or HandJob.AutoCatch) Hand.Release();
        else if (input.Press && Focused is { } stop)
        {
            Act(stop);
            _nextStep = now + StepSeconds;
        }
    }

    private FocusStop? Find(FocusKey key)
    {
        foreach (var s in _stops)
            if (s.Key == key) return s;
        return null;
    }

    private void Move(int by)
    {
        if (_stops.Count == 0) return;
        var at = 0;
        for (var i = 0; i < _stops.Count; i++)
            if (_stops[i].Key == _focus) at = i;
        at = ((at + by) % _stops.Count + _stops.Count) % _stops.Count;
        _focus = _stops[at].Key;
    }

    /// <summary>
    /// The stops for now: while a thing waits in the hand, its goal and putting it back; while the catch truck is
    /// driven, letting it go; while a gesture runs, none (a lever run keeps them, so the drop can end it); else every
    /// offer, in order, the lever as its two sides. The focus stays on the same stop while it is there, and else goes
    /// to the one the hand asked for or to the wanted step.
    /// </summary>
    private void Refresh()
    {
        _stops.Clear();
        FocusKey? wanted = null;
        if (Hand.Waiting && Hand.Job == HandJob.Chosen && Hand.Thing is { } thing && Reach.Carried(thing) is { } c)
        {
            var carried = new Offer { Thing = c.Thing, Kind = OfferKind.Carry, Target = thing, Goal = c.Goal, GoalPoint = Reach.GoalPoint(c) };
            _stops.Add(new FocusStop(carried, StopAim.Goal));
            _stops.Add(new FocusStop(carried, StopAim.PutBack));
        }
        else if (Hand.Waiting && Hand.Job == HandJob.Catch && Hand.Thing is { } truck)
        {
            _stops.Add(new FocusStop(new Offer { Thing = OfferThing.CatchTruck, Kind = OfferKind.Catch, Target = truck }, StopAim.PutBack));
        }
        else if (!Hand.Busy && !Hand.Held || Hand.Job is HandJob.Lever or HandJob.Pedal)
        {
            foreach (var o in _offers.Now())
            {
                if (o.Kind == OfferKind.Lever)
                {
                    _stops.Add(new FocusStop(o, StopAim.LeverLeft));
                    _stops.Add(new FocusStop(o, StopAim.LeverRight));
                    if (o.Wanted) wanted = _stops[^(TowardsToy(o) < 0 ? 2 : 1)].Key;
                    continue;
                }
                if (!o.OnCanvas && o.Thing != OfferThing.CloseAd && o.ReachPoint() is null) continue;
                _stops.Add(new FocusStop(o, StopAim.Press));
                // Asked whether to leave, the focus waits on staying: a key pressed by chance never ends the game.
                if (o.Wanted || o.Thing == OfferThing.ExitNo) wanted = _stops[^1].Key;
            }
        }
        if (_focus is { } key && Find(key) is not null && _wantFocus is null) return;
        if (_wantFocus is { } want && Find(want) is not null)
        {
            _focus = want;
            _wantFocus = null;
            return;
        }
        _focus = wanted ?? (_stops.Count > 0 ? _stops[0].Key : null);
    }

    /// <summary>A press on a stop: through the hand, as a finger would do it.</summary>
    private void Act(FocusStop stop)
    {
        if (Hand.Job == HandJob.Pedal && stop.Offer.Kind == OfferKind.Steer && stop.Offer.Target?.Get<Engine.UI.Button>() is { } tapped)
        {
            TogglePedal(tapped);
            return;
        }
        if (Hand.Held || Hand.Busy)
        {
            if (Hand.Job == HandJob.Chosen && stop.Aim == StopAim.Goal && !Hand.Busy)
            {
                CarryToGoal();
                return;
            }
            if (stop.Aim == StopAim.PutBack)
            {
                Hand.Release();
                return;
            }
            if (Hand.Busy && Hand.Job != HandJob.Lever) return;
            // Let go first; the press comes in the next frame.
            Hand.Release();
            _pending = stop;
            return;
        }
        var o = stop.Offer;
        if (stop.Aim is StopAim.LeverLeft or StopAim.LeverRight)
        {
            if (ClawOf(Host) is not { } claw) return;
            var direction = stop.Aim == StopAim.LeverLeft ? -1 : 1;
            Hand.Lever(claw, direction, LeverGrip(claw, direction));
            return;
        }
        if (o.Kind == OfferKind.Steer)
        {
            if (o.Target?.Get<Engine.UI.Button>() is { } pedal) TogglePedal(pedal);
            return;
        }
        if (o.OnCanvas || o.Thing == OfferThing.CloseAd)
        {
            var canvas = new Vector2(o.At.X, o.At.Y);
            Hand.Tap(() => Host.CanvasToScreen(canvas));
            return;
        }
        if (o.Target is not { } target || o.ReachPoint() is not { } grip) return;
        if (o.Kind == OfferKind.Tap)
        {
            Hand.Tap(() => Reach.Screen(Host, grip));
            return;
        }
        var job = o.Kind switch
        {
            OfferKind.Scrub => HandJob.Chosen,
            OfferKind.Catch => HandJob.Catch,
            _ => HandJob.Chosen,
        };
        Hand.Hold(target, grip, grip - Reach.Flat(target.Position), job);
        if (o.Kind == OfferKind.Scrub && o.Goal is { } truck) Hand.Scrub(truck);
        else if (o.Kind == OfferKind.Catch && SwitchMode) Hand.CatchByItself();
        _wantFocus = new FocusKey(target, o.Kind == OfferKind.Carry ? StopAim.Goal : StopAim.PutBack, o.Thing);
    }

    /// <summary>The box the focus rings for a stop, on the canvas (it follows what moves).</summary>
    public Aabb CanvasBox(FocusStop stop)
    {
        var o = stop.Offer;
        if (o.Thing == OfferThing.CloseAd) return new Aabb(new Vector2(o.At.X - 60, o.At.Y - 60), new Vector2(o.At.X + 60, o.At.Y + 60));
        if (o.OnCanvas && o.Target?.Get<Engine.UI.Button>() is { } b) return Reach.OnCanvas(b);
        var target = o.Target;
        var world = stop.Aim switch
        {
            StopAim.Goal when target is not null && Reach.Carried(target) is { } c && Reach.GoalBox(c) is { } goal => goal,
            StopAim.LeverLeft or StopAim.LeverRight when target is not null => LeverHalf(target, stop.Aim == StopAim.LeverLeft ? -1 : 1),
            _ when target is not null => Reach.WorldBox(target),
            _ => Reach.Around(o.At, 1),
        };
        return Reach.OnCanvas(Host, world);
    }

    /// <summary>The lever's knob, and its stick below it, on one side.</summary>
    private static Aabb LeverHalf(Entity lever, int direction)
    {
        var knob = Reach.WorldBox(lever);
        var stick = Reach.DrawnBox(lever) ?? knob;
        var all = Reach.Union(knob, stick);
        var middle = lever.Position.X;
        return direction < 0 ? all with { Max = all.Max with { X = middle } } : all with { Min = all.Min with { X = middle } };
    }
}
