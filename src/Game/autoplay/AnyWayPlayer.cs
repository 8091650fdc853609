using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Game.Access;
using Game.Flow;
using Game.MiniGames;
using Game.Offers;

namespace Game.Autoplay;

/// <summary>The one way a bot plays: taps only, the keyboard only, a gamepad only, or one switch only.</summary>
public enum PlayDevice { Taps, Keys, Pad, Switch }

/// <summary>One frame of what the bot's one device does: the pointer, a key, the gamepad's buttons and stick.</summary>
public readonly record struct DeviceFrame(bool Held = false, Vector2 Screen = default, Key? Key = null, PadButton Pad = PadButton.None, Vector2 Stick = default);

/// <summary>
/// A bot that plays the whole game the way a child with one device does: it asks the offers what to do (the same
/// choices as <see cref="AutoPlayer"/>) and does it with that device alone, through <see cref="PlayAnyWay"/>:
/// taps that are never longer than <see cref="LongestTap"/> and never move; Tab and Space; the gamepad's shoulder
/// button, main button and stick; or Space alone, waiting for the focus to step onto what it wants.
/// </summary>
public sealed class AnyWayPlayer(PlayDevice device)
{
    /// <summary>How long the bot's taps and key presses hold (game seconds): well under the 0.3 s of a quick tap.</summary>
    public const double LongestTap = 0.1;

    /// <summary>How near (world units) it brings the catcher over a toy before it drops the claw.</summary>
    private const float DropAim = 0.12f;

    private IEnumerator<DeviceFrame>? _gesture;
    private OfferQuery? _offers;
    private Vector2 _rest;

    public PlayDevice Device { get; } = device;

    public int Gestures { get; private set; }

    /// <summary>Writes this frame's input from the one device (the pointer rests where it last was).</summary>
    public void Drive(GameHost host, InputSnapshot input)
    {
        if (_gesture is null || !_gesture.MoveNext())
        {
            _gesture = Plan(host).GetEnumerator();
            Gestures++;
            if (!_gesture.MoveNext()) _gesture = null;
        }
        var f = _gesture?.Current ?? new DeviceFrame(Screen: _rest);
        if (Device == PlayDevice.Taps) _rest = f.Screen;
        input.PointerHeld = f.Held;
        input.PointerPosition = Device == PlayDevice.Taps ? f.Screen : _rest;
        input.Keys.Clear();
        if (f.Key is { } k) input.Keys.Add(k);
        input.Pad = f.Pad;
        input.PadStick = f.Stick;
    }

    private IEnumerable<DeviceFrame> Plan(GameHost h)
    {
        if (_offers?.Host != h) _offers = new OfferQuery(h);
        var assist = PlayAnyWay.Of(h) ?? throw new InvalidOperationException("The bot plays through the game's assist, and this host has none.");
        // While the assist's hand works (a tap, a carry, a sweep, a lever run), the bot waits.
        if (assist.Job is HandJob.Tap or HandJob.Carry or HandJob.Scrub or HandJob.Lever or HandJob.AutoCatch) return Wait(5);
        if (assist.Job == HandJob.Chosen) return Goal(h, assist);
        if (assist.Job == HandJob.Catch) return Catch(h, assist);
        var offers = _offers.Now();
        if (Want(h, offers) is not { } want) return Wait(10);
        // A pedal kept down drives on by itself; pressing it again would let it up.
        if (want.Offer.Kind == OfferKind.Steer && want.Offer.Target?.Get<Engine.UI.Button>() is { } pedal && assist.PedalsKeptDown.Contains(pedal)) return Wait(10);
        return Do(h, assist, want);
    }

    /// <summary>What a child would do next: the same choices the pointer bot makes.</summary>
    private static (Offer Offer, StopAim Aim)? Want(GameHost h, OfferQuery offers)
    {
        if (offers.First(OfferThing.CloseAd) is { } ad) return (ad, StopAim.Press);
        if (offers.First(OfferThing.Next) is { } next) return (next, StopAim.Press);
        switch (h.CurrentScene)
        {
            case SceneIndex.MainMenu:
                if (offers.First(OfferThing.ConsentYes) is { } yes) return (yes, StopAim.Press);
                return offers.First(OfferThing.Play) is { } play && h.Clock.Time > 4.2 ? (play, StopAim.Press) : null;
            case SceneIndex.Selection:
                return (offers.First(OfferThing.PickTruck) ?? offers.First(OfferThing.BrowseRight)) is { } pick ? (pick, StopAim.Press) : null;
        }
        if (offers.First(OfferThing.DriveForward) is { } forward) return (forward, StopAim.Press);
        if (offers.First(OfferThing.CatchTruck) is { } truck) return (truck, StopAim.Press);
        if (offers.First(OfferThing.Lever) is { GoalPoint: { } toy, Goal: { } catcher } lever)
        {
            if (MathF.Abs(toy.X - catcher.Position.X) < DropAim) return offers.First(OfferThing.Drop) is { } drop ? (drop, StopAim.Press) : null;
            return (lever, toy.X < catcher.Position.X ? StopAim.LeverLeft : StopAim.LeverRight);
        }
        foreach (var o in offers)
            if (!o.OnCanvas && o.Thing != OfferThing.Truck && o.Kind is OfferKind.Tap or OfferKind.Carry or OfferKind.Scrub && o.ReachPoint() is not null) return (o, StopAim.Press);
        return offers.First(OfferThing.Truck) is { } t ? (t, StopAim.Press) : null;
    }

    private IEnumerable<DeviceFrame> Do(GameHost h, PlayAnyWay assist, (Offer Offer, StopAim Aim) want) =>
        Device == PlayDevice.Taps ? TapOn(h, want) : Choose(h, assist, new FocusStop(want.Offer, want.Aim));

    // ----- taps -----

    private IEnumerable<DeviceFrame> TapOn(GameHost h, (Offer Offer, StopAim Aim) want)
    {
        var o = want.Offer;
        if (o.OnCanvas || o.Thing == OfferThing.CloseAd) return Tap(h, h.CanvasToScreen(new Vector2(o.At.X, o.At.Y)));
        if (want.Aim is StopAim.LeverLeft or StopAim.LeverRight)
        {
            var knob = o.Target!.Get<Engine.Physics.Collider>()!.Bounds.Centre;
            return Tap(h, Reach.Screen(h, knob + new Vector2(want.Aim == StopAim.LeverLeft ? -0.4f : 0.4f, 0)));
        }
        return o.ReachPoint() is { } grip ? Tap(h, Reach.Screen(h, grip)) : Wait(5);
    }

    /// <summary>The chosen thing waits for its goal: a tap there (keys: the focus is on it).</summary>
    private IEnumerable<DeviceFrame> Goal(GameHost h, PlayAnyWay assist)
    {
        if (Device != PlayDevice.Taps) return Choose(h, assist, null);
        return assist.ChosenGoal is { } goal && assist.Chosen is { } thing && Reach.Carried(thing) is { } c && Reach.GoalPoint(c) is { } spot
            ? Tap(h, Reach.Screen(h, new Vector2(spot.X, spot.Y)))
            : Wait(5);
    }

    /// <summary>The catch truck is the bot's: taps above it, under the lowest tomato (keys, pad: lean that way).</summary>
    private IEnumerable<DeviceFrame> Catch(GameHost h, PlayAnyWay assist)
    {
        if (assist.Chosen is not { } truck) return Wait(5);
        var aim = Reach.LowestTomato(h, truck.Position.Y);
        var goalX = aim is { } a ? a.X : truck.Position.X + Reach.LoadBoxOffset(truck);
        var boxX = truck.Position.X + Reach.LoadBoxOffset(truck);
        return Device switch
        {
            PlayDevice.Taps => TapThenWait(h, Reach.Screen(h, new Vector2(goalX, truck.Position.Y + 2.6f)), 10),
            _ when MathF.Abs(goalX - boxX) < 0.15f => Wait(3),
            PlayDevice.Keys => Hold(new DeviceFrame(Key: goalX < boxX ? Key.Left : Key.Right), 3),
            _ => Hold(new DeviceFrame(Stick: new Vector2(goalX < boxX ? -1 : 1, 0)), 3),
        };
    }

    // ----- the focus -----

    /// <summary>Moves the focus onto the stop (or waits for it, with one switch) and presses; null presses what the focus is on once it is a goal.</summary>
    private IEnumerable<DeviceFrame> Choose(GameHost h, PlayAnyWay assist, FocusStop? stop)
    {
        var focused = assist.Focused;
        var aimed = stop ?? (focused is { Aim: StopAim.Goal } g ? g : null);
        if (focused is null)
        {
            // The focus shows at the first key; one switch shows it all the time.
            return Device switch
            {
                PlayDevice.Keys => Press(new DeviceFrame(Key: Key.Tab)),
                PlayDevice.Pad => Press(new DeviceFrame(Pad: PadButton.RightShoulder)),
                _ => Wait(5),
            };
        }
        if (aimed is { } a && Same(focused.Value, a))
        {
            return Device switch
            {
                PlayDevice.Pad => Press(new DeviceFrame(Pad: PadButton.South)),
                _ => Press(new DeviceFrame(Key: Key.Space)),
            };
        }
        if (aimed is { } wanted && !Has(assist, wanted)) return Wait(5);
        return Device switch
        {
            PlayDevice.Keys => Press(new DeviceFrame(Key: Key.Tab)),
            PlayDevice.Pad => Press(new DeviceFrame(Pad: PadButton.RightShoulder)),
            // One switch: the focus steps on by itself.
            _ => Wait(1),
        };
    }

    private static bool Same(FocusStop a, FocusStop b) => a.Aim == b.Aim && a.Offer.Thing == b.Offer.Thing && a.Offer.Target == b.Offer.Target;

    private static bool Has(PlayAnyWay assist, FocusStop stop)
    {
        foreach (var s in assist.Stops)
            if (Same(s, stop)) return true;
        return false;
    }

    // ----- gestures -----

    private static IEnumerable<DeviceFrame> Tap(GameHost h, Vector2 screen) => TapThenWait(h, screen, 6);

    private static IEnumerable<DeviceFrame> TapThenWait(GameHost h, Vector2 screen, int after)
    {
        yield return new DeviceFrame(false, screen);
        var until = h.Clock.Time + LongestTap;
        for (var i = 0; i < 2 || h.Clock.Time + 1e-9 < until - h.Clock.DeltaTime; i++) yield return new DeviceFrame(true, screen);
        for (var i = 0; i < after; i++) yield return new DeviceFrame(false, screen);
    }

    /// <summary>A key or button down for a few frames, then up for a few.</summary>
    private static IEnumerable<DeviceFrame> Press(DeviceFrame down)
    {
        for (var i = 0; i < 3; i++) yield return down;
        for (var i = 0; i < 3; i++) yield return default;
    }

    private static IEnumerable<DeviceFrame> Hold(DeviceFrame down, int frames)
    {
        for (var i = 0; i < frames; i++) yield return down;
    }

    private IEnumerable<DeviceFrame> Wait(int frames)
    {
        for (var i = 0; i < frames; i++) yield return new DeviceFrame(Screen: _rest);
    }
}
