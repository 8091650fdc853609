using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Game.Content;
using Game.Offers;

namespace Game.Answers;

/// <summary>How the nudge hand shows what to do.</summary>
public enum Gesture { Tap, Drag }

/// <summary>What the scene wants from the child right now: the cue to say and the gesture to show, from and to (world points).</summary>
public readonly record struct Wanted(string Cue, Gesture Gesture, Vector3 From, Vector3 To, string Target);

/// <summary>
/// The nudge for a child who is stuck: when nothing has been pressed for <see cref="IdleSeconds"/> in a state where a
/// tap or a drag is wanted (the wanted step of <see cref="OfferQuery"/>), a hand of its own (the scenes' hint hand
/// "Indication" is left to the game) shows the gesture on the thing wanted and a short voice says what to do. It comes
/// at most once every <see cref="IdleSeconds"/>, never while a truck drives or works (then nothing is wanted), and
/// never for the grown-ups' controls (the consent panel, privacy, rate us), which are never wanted.
/// </summary>
public sealed class StuckNudge : Behaviour
{
    public const float IdleSeconds = 8f;
    public const float ShowSeconds = 2.6f;
    private static readonly Vector3 Beside = new(0.8f, -0.2f, 0);

    /// <summary>The nudge's own hand, on the canvas so it shows over buttons and the world alike.</summary>
    public Entity Hand = null!;
    private SoundSource _voice = null!;
    private OfferQuery _offers = null!;
    private double _lastPress, _wantedSince, _lastNudge = double.NegativeInfinity, _shownAt = double.NegativeInfinity;
    private Wanted? _wanted;
    private Wanted _showing;
    private readonly List<Sprite> _sprites = new();

    /// <summary>How many of the latest nudges <see cref="Given"/> keeps: far more than a child waits through in one scene.</summary>
    public const int GivenKept = 64;

    /// <summary>The latest nudges given, for tests and logs: when and which cue. Kept in a fixed ring, so a nudge adds nothing.</summary>
    public RecentList<(double Time, Wanted What)> Given { get; } = new(GivenKept);

    public bool Showing => Host.Clock.Time - _shownAt < ShowSeconds;

    protected override void OnCreated()
    {
        _voice = Entity.Child("NudgeVoice").Sound("", volume: 1f).Require<SoundSource>();
        _offers = new OfferQuery(Host);
    }

    protected override void OnSceneStart()
    {
        _lastPress = _wantedSince = Host.Clock.Time;
        // Every cue the nudge may say, made ready now: a nudge given in play makes nothing new.
        foreach (var cue in NudgeCues.All) Host.Audio.Prepare(_voice, Parents.Voices.Clip(Host, cue));
    }

    protected override void OnFrame()
    {
        var now = Host.Clock.Time;
        if (Host.Input.PointerWentDown || Host.Input.TouchCount > 0 || Host.Input.PointerHeld)
        {
            _lastPress = now;
            Hide();
        }
        var wanted = Wanting(_offers.WantedNow());
        if (wanted is null || _wanted is null || wanted.Value.Cue != _wanted.Value.Cue || wanted.Value.Target != _wanted.Value.Target)
            _wantedSince = now;
        _wanted = wanted;
        if (wanted is null) Hide();
        if (_wanted is { } w && now - Math.Max(Math.Max(_lastPress, _wantedSince), _lastNudge) >= IdleSeconds - 1e-6) Give(w, now);
        Animate(now);
    }

    /// <summary>The gesture that shows the wanted step: a tap on it, or a drag from it to its goal.</summary>
    private Wanted? Wanting(Offer? wanted)
    {
        if (wanted is not { Cue: { } cue } o) return null;
        if (o.OnCanvas)
        {
            var screen = Host.CanvasToScreen(new Vector2(o.At.X, o.At.Y));
            var w = Host.MainCamera.ScreenToWorld(new Vector3(screen, 0)) with { Z = 0 };
            return new Wanted(cue, Gesture.Tap, w, w, o.Target!.Name);
        }
        var from = o.At;
        switch (o.Thing)
        {
            case OfferThing.Truck:
                return new Wanted(cue, Gesture.Tap, from, from, "truck");
            case OfferThing.Cap or OfferThing.Pump:
                return new Wanted(cue, Gesture.Tap, from, from, o.Target!.Name);
            case OfferThing.Lever:
                // The hand leans the lever from its foot towards the toy (to the right when there is none).
                var lever = o.Target!.Position;
                var dx = o.GoalPoint is { } toy ? toy.X - o.Goal!.Position.X : 0;
                return new Wanted(cue, Gesture.Drag, lever, lever + new Vector3(dx < 0 ? -1.4f : 1.4f, 0, 0), "Handle");
            case OfferThing.CatchTruck:
                return new Wanted(cue, Gesture.Drag, from, from + new Vector3(from.X > 0 ? -2.5f : 2.5f, 0, 0), o.Target!.Name);
            default:
                return new Wanted(cue, Gesture.Drag, from, o.GoalPoint ?? Vector3.Zero, o.Target!.Name);
        }
    }

    private void Give(Wanted w, double now)
    {
        _lastNudge = now;
        _shownAt = now;
        // Where the scene's own hint hand already points, the nudge's hand taps just beside it, so two hands never sit on one another.
        if (w.Gesture == Gesture.Tap && Find("Indication") is { } hint && Vector3.Distance(hint.Position, w.From) < 0.9f)
            w = w with { From = w.From + Beside, To = w.To + Beside };
        _showing = w;
        Given.Add((now, w));
        _voice.Clip = Parents.Voices.Clip(Host, w.Cue);
        _voice.Play();
        Hand.SetActive(true);
        Animate(now);
    }

    private void Hide()
    {
        if (!Showing) return;
        _shownAt = double.NegativeInfinity;
        Hand.SetActive(false);
    }

    /// <summary>A tap: the hand presses down on the spot three times. A drag: it slides from the thing to its place, twice.</summary>
    private void Animate(double now)
    {
        if (!Hand.ActiveSelf) return;
        var t = (float)(now - _shownAt);
        if (t >= ShowSeconds)
        {
            Hand.SetActive(false);
            return;
        }
        var w = _showing;
        Vector3 at;
        float press;
        if (w.Gesture == Gesture.Tap)
        {
            var phase = t * 3 / ShowSeconds % 1;
            press = phase is > 0.35f and < 0.6f ? 1 : 0;
            at = w.From + new Vector3(0, 0.25f * (1 - press), 0);
        }
        else
        {
            var phase = t * 2 / ShowSeconds % 1;
            var move = Math.Clamp((phase - 0.15f) / 0.6f, 0, 1);
            move = move * move * (3 - 2 * move);
            press = phase > 0.1f && phase < 0.85f ? 1 : 0;
            at = Vector3.Lerp(w.From, w.To, move) + new Vector3(0, 0.2f * (1 - press), 0);
        }
        var screen = Host.MainCamera.WorldToScreen(at);
        var canvas = Host.ScreenToCanvas(screen);
        Hand.Position = new Vector3(canvas.X, canvas.Y, 0);
        var s = 0.6f * (1 - 0.1f * press);
        Hand.LocalScale = new Vector3(s, s, 1);
    }
}
