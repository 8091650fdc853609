using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Flow;
using Game.MiniGames;
using Game.Offers;
using Game.Parents;

namespace Game.Access;

/// <summary>
/// Every way a child can play, between what the computer saw and what the game sees: the same game, through the same
/// handlers, with a mouse or a finger that cannot drag, a keyboard, a gamepad or a single switch.
/// <list type="bullet">
/// <item>Tap to carry (always on): a tap on a thing that is dragged takes it up and keeps it (its own press, held by
/// the assist's hand), a tap on its goal carries it there through its own drag, snap test and placement, a tap on it
/// puts it back through its own release, and a tap anywhere else puts it back and goes on as that tap. A tap on a wash
/// tool works it over the dirt until it is done; on the catch truck, takes it up so later taps drive it there; on the
/// claw's lever, leans it until the catcher is over the next toy that way; on a pedal, keeps it down until the next tap.
/// Dragging and holding work as they always did.</item>
/// <item>A focus over what can be done now (the offers, in their order): Tab, the arrow keys, the gamepad's pad or
/// stick and its shoulder buttons move it; Space, Enter or the gamepad's main button press what it is on. Carrying is
/// pick, then goal. In the car park the arrow keys (and the gamepad's pad) keep driving the car.</item>
/// <item>One switch (the parents' corner): the focus steps on by itself and one key or button presses.</item>
/// </list>
/// There is one per host (<see cref="Of"/>); each scene draws it with a <see cref="FocusRing"/>. Nothing a grown-up
/// decides gets easier: the focus reaches only what the offers list, and the grown-ups' dialogs only with their
/// own answers.
/// </summary>
public sealed partial class PlayAnyWay : IInputAssist
{
    /// <summary>A press let go within this long, having moved less than <see cref="TapSlop"/>, is a tap.</summary>
    public const double TapLongest = 0.35;

    /// <summary>How far a tap may wander while it is down, as a part of the view's width (30 pixels of a 1500 wide view).</summary>
    public const float TapSlop = 0.02f;

    private static readonly ConditionalWeakTable<GameHost, PlayAnyWay> OfHost = new();

    private readonly InputSnapshot _seen = new();
    private readonly OfferQuery _offers;
    private readonly HashSet<Key> _keysBefore = new();
    private PadButton _padBefore;
    private bool _sceneChanged = true;
    private ParentSettings? _settings;
    private int _settingsRevision = -1;

    private PlayAnyWay(GameHost host)
    {
        Host = host;
        Hand = new Hand(host);
        _offers = new OfferQuery(host);
        host.SceneLoaded += _ => _sceneChanged = true;
        host.PressReached += Reached;
        host.ButtonPressed += b => _reachedButton = b;
    }

    public GameHost Host { get; }

    internal Hand Hand { get; }

    /// <summary>Puts the assist between the host's input and its game.</summary>
    public static PlayAnyWay Install(GameHost host)
    {
        var assist = OfHost.GetValue(host, static h => new PlayAnyWay(h));
        host.InputAssist = assist;
        return assist;
    }

    /// <summary>The host's assist, or null when none was installed.</summary>
    public static PlayAnyWay? Of(GameHost host) => OfHost.TryGetValue(host, out var a) ? a : null;

    /// <summary>Switch mode: the focus steps on by itself every <see cref="StepSeconds"/>.</summary>
    public bool SwitchMode { get; private set; }

    public double StepSeconds { get; private set; } = ParentSettings.DefaultSwitchStepMs / 1000.0;

    /// <summary>What the hand is doing with the game's pointer.</summary>
    public HandJob Job => Hand.Job;

    /// <summary>The thing taken up with a tap or a key and still held (chosen, being carried, worked, driven), or null.</summary>
    public Entity? Chosen => Hand.Held && Hand.Job is HandJob.Chosen or HandJob.Carry or HandJob.Scrub or HandJob.Catch or HandJob.AutoCatch ? Hand.Thing : null;

    /// <summary>Where the chosen thing goes (world box), while it waits for its goal to be chosen.</summary>
    public Aabb? ChosenGoal => Hand.Waiting && Hand.Job == HandJob.Chosen && Hand.Thing is { } t && Reach.Carried(t) is { } c ? Reach.GoalBox(c) : null;

    private readonly List<Button> _keptDown = new();

    /// <summary>The pedals the hand keeps down (with the game's pointer after a tap, or with fingers of its own).</summary>
    public IReadOnlyList<Button> PedalsKeptDown
    {
        get
        {
            _keptDown.Clear();
            if (Hand.Pedal is { } held) _keptDown.Add(held);
            _keptDown.AddRange(Hand.Fingers);
            return _keptDown;
        }
    }

    public InputSnapshot Shape(InputSnapshot raw)
    {
        _seen.CopyFrom(raw);
        if (_sceneChanged) NewScene(raw);
        ReadSettings();
        var keys = ReadKeys(raw);
        KeepHoldTrue();
        RealPointer(raw);
        Focus(keys);
        Hand.Step(Host.Clock.DeltaTime, Hand.Job == HandJob.Catch ? keys.Steer : 0);
        Compose(raw);
        _keysBefore.Clear();
        foreach (var k in raw.Keys) _keysBefore.Add(k);
        _padBefore = raw.Pad;
        return _seen;
    }

    private void NewScene(InputSnapshot raw)
    {
        _sceneChanged = false;
        Hand.Reset();
        _stops.Clear();
        _focus = null;
        _wantFocus = null;
        _pending = null;
        _press = default;
        _realHeld = raw.PointerHeld;
        _nextStep = Host.Clock.Time + StepSeconds;
    }

    private void ReadSettings()
    {
        var settings = GrownUps.Of(Host).Settings;
        if (settings == _settings && settings.Revision == _settingsRevision) return;
        _settings = settings;
        _settingsRevision = settings.Revision;
        SwitchMode = settings.SwitchMode;
        StepSeconds = settings.SwitchStepMs / 1000.0;
        _nextStep = Host.Clock.Time + StepSeconds;
    }

    /// <summary>A thing held that can no longer be carried (placed, locked, its game over), or a pedal gone with its buttons, is let go.</summary>
    private void KeepHoldTrue()
    {
        if (Hand.Job == HandJob.Pedal && Hand.Pedal is { IsActiveAndEnabled: false }) Hand.Release();
        if (!Hand.Held || Hand.Busy || Hand.Thing is not { } thing || Hand.Job is not (HandJob.Chosen or HandJob.Catch or HandJob.AutoCatch)) return;
        if (thing.IsDestroyed || !OfferQuery.CanBeCarried(thing)) Hand.Release();
    }

    /// <summary>The input the game gets: the hand's pointer while it has it, the pedals it keeps down, and the gamepad's pad as the arrow keys in the car park.</summary>
    private void Compose(InputSnapshot raw)
    {
        if (Hand.Active)
        {
            _seen.PointerHeld = Hand.Held;
            _seen.PointerPosition = Hand.Screen;
        }
        else if (_press.Kind is PressKind.Swallowed or PressKind.PassNext) _seen.PointerHeld = false;
        Hand.AddFingers(_seen.Touches, _seen.PointerPosition);
        if (Host.CurrentScene != SceneIndex.ParkingGame || raw.Pad == PadButton.None && raw.PadStick == Vector2.Zero) return;
        var stick = raw.PadStick;
        if ((raw.Pad & PadButton.DPadLeft) != 0 || stick.X < -0.5f) _seen.Keys.Add(Key.Left);
        if ((raw.Pad & PadButton.DPadRight) != 0 || stick.X > 0.5f) _seen.Keys.Add(Key.Right);
        if ((raw.Pad & PadButton.DPadUp) != 0 || stick.Y > 0.5f) _seen.Keys.Add(Key.Up);
        if ((raw.Pad & PadButton.DPadDown) != 0 || stick.Y < -0.5f) _seen.Keys.Add(Key.Down);
    }

    // ----- the pedals -----

    /// <summary>A pedal keeps down until pressed again; the one the other way comes up first.</summary>
    private void TogglePedal(Button pedal)
    {
        if (Hand.Pedal == pedal)
        {
            Hand.Release();
            return;
        }
        if (Hand.Keeps(pedal))
        {
            Hand.LetUp(pedal);
            return;
        }
        var other = OtherWay(pedal);
        if (other is not null && Hand.Pedal == other) Hand.Release();
        Hand.KeepDown(pedal, other);
    }

    /// <summary>The interactable button under a point of the screen, if any (the topmost, as a press would find it).</summary>
    private Button? ButtonAt(Vector2 screen)
    {
        var canvas = Host.ScreenToCanvas(screen);
        Button? best = null;
        var bestOrder = int.MinValue;
        foreach (var b in Host.Components.Buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Contains(canvas)) continue;
            var order = b.Entity.Get<Engine.Graphics.Sprite>()?.SortingOrder ?? 0;
            if (best is null || order > bestOrder) (best, bestOrder) = (b, order);
        }
        return best;
    }

    private Button? OtherWay(Button pedal)
    {
        var offers = _offers.Now();
        OfferThing? mine = null;
        foreach (var o in offers)
            if (o.Target == pedal.Entity) mine = o.Thing;
        OfferThing? other = mine switch
        {
            OfferThing.DriveForward => OfferThing.DriveBack,
            OfferThing.DriveBack => OfferThing.DriveForward,
            OfferThing.TurnLeft => OfferThing.TurnRight,
            OfferThing.TurnRight => OfferThing.TurnLeft,
            _ => null,
        };
        return other is { } t && offers.First(t) is { Target: { } e } ? e.Get<Button>() : null;
    }

    private bool IsPedal(Button b)
    {
        foreach (var o in _offers.Now())
            if (o.Kind == OfferKind.Steer && o.Target == b.Entity) return true;
        return false;
    }

    private static Scene2? ClawOf(GameHost h)
    {
        var behaviours = h.Components.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Scene2 { IsActiveAndEnabled: true } claw) return claw;
        return null;
    }

    /// <summary>Where a hand takes the lever to lean it one way: inside its knob, on that side.</summary>
    private static Vector2 LeverGrip(Scene2 claw, int direction)
    {
        var knob = claw.Handle.Get<Collider>() is { IsLive: true } c ? c.Bounds.Centre : Reach.Flat(claw.Handle.Position);
        return knob + new Vector2(direction * 0.4f, 0);
    }

    /// <summary>Which way the lever takes the catcher towards a toy: the side of the nearest one, else to the right.</summary>
    private static int TowardsToy(Offer lever) =>
        lever.GoalPoint is { } toy && lever.Goal is { } catcher && toy.X < catcher.Position.X ? -1 : 1;
}
