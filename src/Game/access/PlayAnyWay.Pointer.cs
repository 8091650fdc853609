using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Game.MiniGames;
using Game.Offers;

namespace Game.Access;

/// <summary>What became of the real pointer's press.</summary>
internal enum PressKind
{
    None,

    /// <summary>It reaches the game as it is (and may turn out to be a tap).</summary>
    Passing,

    /// <summary>The assist took it (a goal chosen, a thing put back): the game does not see it.</summary>
    Swallowed,

    /// <summary>The hand lets go this frame; from the next one the press reaches the game.</summary>
    PassNext,
}

public sealed partial class PlayAnyWay
{
    private struct Press
    {
        public PressKind Kind;
        public double Start;
        public Vector2 At;
        public float Moved;
        public Scene2? Lever;
    }

    private Press _press;
    private bool _realHeld;
    private Vector2 _lastReal;

    // What the press the game saw went to (told by the host while it routes the press).
    private Entity? _reached;
    private Vector2 _reachedGrip;
    private Button? _reachedButton;

    private void Reached(Entity e)
    {
        _reached = e;
        _reachedGrip = Reach.Flat(Host.PointerWorld() - e.Position);
    }

    /// <summary>The real pointer: presses pass to the game, and a tap on something that is dragged or held becomes the hand's.</summary>
    private void RealPointer(InputSnapshot raw)
    {
        var down = raw.PointerHeld && !_realHeld;
        var up = !raw.PointerHeld && _realHeld;
        _realHeld = raw.PointerHeld;
        if (_press.Kind == PressKind.PassNext && !down)
        {
            if (raw.PointerHeld)
            {
                // The hand let go last frame; now the game gets the press itself.
                Hand.GiveBack();
                StartPassing(raw);
            }
            else
            {
                // The tap was over before the game could see it: the hand makes it.
                _press.Kind = PressKind.None;
                var at = _press.At;
                Hand.Tap(() => at);
            }
        }
        if (down) RealPress(raw);
        else if (raw.PointerHeld && _press.Kind != PressKind.None) _press.Moved = MathF.Max(_press.Moved, Vector2.Distance(raw.PointerPosition, _press.At));
        if (up) RealRelease(raw);
        if (!raw.PointerHeld && Vector2.Distance(raw.PointerPosition, _lastReal) > 3) Hand.GiveBack();
        _lastReal = raw.PointerPosition;
    }

    private void RealPress(InputSnapshot raw)
    {
        if (!SwitchMode) _keysUsed = false;
        var world = Reach.World(Host, raw.PointerPosition);
        _press = new Press { Kind = PressKind.Swallowed, Start = Host.Clock.Time, At = raw.PointerPosition };
        if (Hand.Busy)
        {
            // A lever run ends at the child's next touch, which goes on to what it touched (the drop button).
            if (Hand.Job == HandJob.Lever) LetGoAndPass();
            else if (Hand.Job == HandJob.Scrub && OnThing(world)) Hand.Release();
            return;
        }
        if (Hand.Held)
        {
            switch (Hand.Job)
            {
                case HandJob.Chosen when InGoal(world):
                    CarryToGoal();
                    break;
                case HandJob.Chosen when OnThing(world):
                    Hand.Release();
                    break;
                case HandJob.Chosen:
                    LetGoAndPass();
                    break;
                case HandJob.Catch or HandJob.AutoCatch when OnThing(world):
                    Hand.Release();
                    break;
                case HandJob.Catch or HandJob.AutoCatch:
                    DriveCatchTruckTo(world.X);
                    break;
                case HandJob.Pedal when ButtonAt(raw.PointerPosition) is { } b && IsPedal(b):
                    // Another pedal tapped is kept down beside it (the other way: instead of it); this one again comes up.
                    TogglePedal(b);
                    break;
                case HandJob.Pedal:
                    Hand.LetUpAll();
                    LetGoAndPass();
                    break;
            }
            return;
        }
        Hand.GiveBack();
        StartPassing(raw);
    }

    private void StartPassing(InputSnapshot raw)
    {
        _press.Kind = PressKind.Passing;
        _press.Lever = OfferQuery.LeverAt(Host, Reach.World(Host, raw.PointerPosition)) is not null ? ClawOf(Host) : null;
        _reached = null;
        _reachedButton = null;
    }

    private void LetGoAndPass()
    {
        Hand.Release();
        _press.Kind = PressKind.PassNext;
    }

    private void RealRelease(InputSnapshot raw)
    {
        var press = _press;
        if (press.Kind == PressKind.PassNext) return; // made as a tap by the hand next frame
        _press.Kind = PressKind.None;
        if (press.Kind != PressKind.Passing) return;
        var slop = TapSlop * Math.Max(1, Host.ScreenWidth);
        if (Host.Clock.Time - press.Start > TapLongest + 1e-6 || press.Moved > slop) return;
        var world = Reach.World(Host, raw.PointerPosition);
        if (_reached is { IsDestroyed: false } thing && Reach.Carried(thing) is { CanBeCarried: true } carried && JobFor(carried.Thing) is { } job)
        {
            // The game has it in hand since the press: the hand keeps holding it instead of letting go.
            Hand.Hold(thing, world, _reachedGrip, job == HandJob.Scrub ? HandJob.Chosen : job);
            if (job == HandJob.Scrub && carried.Goal is { } truck) Hand.Scrub(truck);
            _wantFocus = new FocusKey(thing, job == HandJob.Chosen ? StopAim.Goal : StopAim.PutBack, carried.Thing);
            return;
        }
        if (press.Lever is { isMovingHorizontal: false } claw)
        {
            var pressed = Reach.World(Host, press.At);
            var side = pressed.X - claw.Handle.Position.X;
            var direction = MathF.Abs(side) > 0.05f ? MathF.Sign(side) : (Reach.ToyAhead(Host, claw, 1) is null ? -1 : 1);
            Hand.Lever(claw, (int)direction, world);
            return;
        }
        if (_reachedButton is { IsDestroyed: false } b && IsPedal(b))
        {
            // Kept down already (by a key): the tap lets it up. Else the tap's own press is held on.
            if (Hand.Keeps(b)) Hand.LetUp(b);
            else
            {
                if (OtherWay(b) is { } other && Hand.Keeps(other)) Hand.LetUp(other);
                Hand.HoldPedal(b, raw.PointerPosition);
            }
        }
    }

    private static HandJob? JobFor(OfferThing thing) => thing switch
    {
        OfferThing.Part or OfferThing.Tool or OfferThing.Nozzle => HandJob.Chosen,
        OfferThing.WashTool => HandJob.Scrub,
        OfferThing.CatchTruck => HandJob.Catch,
        _ => null,
    };

    private bool OnThing(Vector2 world) => Hand.Thing is { } t && !t.IsDestroyed && Reach.Grow(Reach.WorldBox(t), 0.1f).Contains(world);

    private bool InGoal(Vector2 world) => Hand.Thing is { } t && Reach.Carried(t) is { } c && Reach.GoalBox(c) is { } box && Reach.Grow(box, Reach.GoalSlack).Contains(world);

    private void CarryToGoal()
    {
        if (Hand.Thing is { } t && Reach.Carried(t) is { } c && Reach.GoalPoint(c) is { } goal) Hand.CarryTo(goal);
    }

    /// <summary>The catch truck goes so its load box is under that x, within the truck's own limits.</summary>
    private void DriveCatchTruckTo(float x)
    {
        if (Hand.Thing is not { } truck) return;
        Hand.DriveTo(x - Reach.LoadBoxOffset(truck));
    }
}
