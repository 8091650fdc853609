using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Content;
using Game.MiniGames;
using Game.Wash;
using Game.Workshop;

namespace Game.Answers;

/// <summary>How the nudge hand shows what to do.</summary>
public enum Gesture { Tap, Drag }

/// <summary>What the scene wants from the child right now: the cue to say and the gesture to show, from and to (world points).</summary>
public readonly record struct Wanted(string Cue, Gesture Gesture, Vector3 From, Vector3 To, string Target);

/// <summary>
/// The nudge for a child who is stuck: when nothing has been pressed for <see cref="IdleSeconds"/> in a state where a
/// tap or a drag is wanted, a hand of its own (the scenes' hint hand "Indication" is left to the game) shows the
/// gesture on the thing wanted and a short voice says what to do. It comes at most once every
/// <see cref="IdleSeconds"/>, never while a truck drives or works (then nothing is wanted: its tap box is off), and
/// never for the grown-ups' controls (the consent panel, privacy, rate us), which are not in the list of wants.
/// </summary>
public sealed class StuckNudge : Behaviour
{
    public const float IdleSeconds = 8f;
    public const float ShowSeconds = 2.6f;
    private static readonly Vector3 Beside = new(0.8f, -0.2f, 0);

    /// <summary>The nudge's own hand, on the canvas so it shows over buttons and the world alike.</summary>
    public Entity Hand = null!;
    private SoundSource _voice = null!;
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
    }

    protected override void OnSceneStart()
    {
        _lastPress = _wantedSince = Host.Clock.Time;
    }

    protected override void OnFrame()
    {
        var now = Host.Clock.Time;
        if (Host.Input.PointerWentDown || Host.Input.TouchCount > 0 || Host.Input.PointerHeld)
        {
            _lastPress = now;
            Hide();
        }
        var wanted = NudgeWants.Find(Host);
        if (wanted is null || _wanted is null || wanted.Value.Cue != _wanted.Value.Cue || wanted.Value.Target != _wanted.Value.Target)
            _wantedSince = now;
        _wanted = wanted;
        if (wanted is null) Hide();
        if (_wanted is { } w && now - Math.Max(Math.Max(_lastPress, _wantedSince), _lastNudge) >= IdleSeconds - 1e-6) Give(w, now);
        Animate(now);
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

/// <summary>
/// What each kind of scene wants, looked up from what it holds (the same things the bot looks at), first match first:
/// a Next button, a truck waiting for its tap, the assembly's next part on the shelf or its tool, the fuel cap, the
/// nozzle and the pump, a wash tool, the catch truck, the claw's lever and drop button, the car's pedal, play and
/// select. Nothing a grown-up decides is ever wanted.
/// </summary>
public static class NudgeWants
{
    public static Wanted? Find(Engine.Hosting.GameHost h)
    {
        // The consent panel and the exit dialog are the grown-ups' (shown while their buttons are).
        if (h.Ads.InterstitialOpen || Shown(h, "PolicyYes") is not null || Shown(h, "ExitYes") is not null) return null;
        if ((Button(h, "NextBtn") ?? Button(h, "Next")) is { } next) return Tap(h, NudgeCues.TapArrow, next);
        if (TruckUnderWay(h)) return null;
        if (WaitingTruck(h) is { } truck) return new Wanted(NudgeCues.TapTruck, Gesture.Tap, truck, truck, "truck");

        MoveAbleItems? part = null;
        foreach (var b in h.Components.Behaviours)
        {
            if (b is not (MoveAbleItems or ToolsDrag or UniversalUse or ItemToMoveSpecificPoint or WashToolDrag or Drag6)) continue;
            if (!b.IsActiveAndEnabled || b.Entity.Get<Collider>() is not { IsLive: true } || h.Tweens.IsTweening(b.Entity)) continue;
            switch (b)
            {
                case MoveAbleItems m when m.AllowToDrag && m.PositionToMoveObjectSecond is not null:
                    if (part is null || m.Entity.Position.Y > part.Entity.Position.Y) part = m;
                    break;
                case ToolsDrag t when t.AllowToDrag:
                    return new Wanted(NudgeCues.DragTool, Gesture.Drag, Centre(t.Entity), t.PositionToMoveObjectSecond, t.Entity.Name);
                case UniversalUse u:
                    return new Wanted(u.Entity.Tag == "Pump" ? NudgeCues.TapPump : NudgeCues.TapCap, Gesture.Tap, Centre(u.Entity), Centre(u.Entity), u.Entity.Name);
                case ItemToMoveSpecificPoint n when n.AllowToDrag:
                    return new Wanted(NudgeCues.DragNozzle, Gesture.Drag, Centre(n.Entity), n.PositionToMoveObjectSecond, n.Entity.Name);
                case WashToolDrag w when w.AllowToDrag:
                    return new Wanted(NudgeCues.WashTruck, Gesture.Drag, Centre(w.Entity), WashedTruck(h), w.Entity.Name);
                case Drag6 d when d.Entity.Name == "bucketfront" && Flow.GameManager.Instance.p1:
                    var from = Centre(d.Entity);
                    return new Wanted(NudgeCues.CatchTomatoes, Gesture.Drag, from, from + new Vector3(from.X > 0 ? -2.5f : 2.5f, 0, 0), d.Entity.Name);
            }
        }
        if (part is not null)
        {
            var cue = part.Entity.Name.Contains("Wheel", StringComparison.Ordinal) ? NudgeCues.DragWheel : NudgeCues.DragPart;
            return new Wanted(cue, Gesture.Drag, Centre(part.Entity), part.PositionToMoveObjectSecond!.Position, part.Entity.Name);
        }
        foreach (var b in h.Components.Behaviours)
        {
            if (b is not Scene2 claw || !b.IsActiveAndEnabled || claw.isMovingHorizontal) continue;
            // Over a toy the claw wants dropping; anywhere else the lever wants pulling towards the nearest toy.
            var toy = NearestToy(h, claw);
            var dx = toy is { } x ? x - claw.Catcher.Position.X : 0;
            if (Button(h, "MoveDown") is { } drop && toy is not null && MathF.Abs(dx) < 0.3f) return Tap(h, NudgeCues.PressDrop, drop);
            var lever = claw.Handle.Position;
            return new Wanted(NudgeCues.PullLever, Gesture.Drag, lever, lever + new Vector3(dx < 0 ? -1.4f : 1.4f, 0, 0), "Handle");
        }
        if (Button(h, "Up") is { } pedal) return Tap(h, NudgeCues.DriveCar, pedal);
        if (Button(h, "play") is { } play && !h.Tweens.IsTweening(play)) return Tap(h, NudgeCues.PressPlay, play);
        if (Button(h, "SelectionBtn") is { } select) return Tap(h, NudgeCues.PickTruck, select);
        return null;
    }

    private static Vector3 WashedTruck(Engine.Hosting.GameHost h)
    {
        var behaviours = h.Components.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is CleaningScene { IsActiveAndEnabled: true, truck: { } truck }) return truck.Position;
        return Vector3.Zero;
    }

    private static float? NearestToy(Engine.Hosting.GameHost h, Scene2 claw)
    {
        float? best = null;
        var cx = claw.Catcher.Position.X;
        var entities = h.Entities;
        for (var i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.Tag != "tomato" || !e.ActiveInHierarchy || e.IsDestroyed || e.Parent == claw.ClawChild) continue;
            if (e.Position.X < Scene2.DropZoneX + 2.5f) continue; // already delivered
            if (best is null || MathF.Abs(e.Position.X - cx) < MathF.Abs(best.Value - cx)) best = e.Position.X;
        }
        return best;
    }

    private static Wanted Tap(Engine.Hosting.GameHost h, string cue, Entity canvasObject)
    {
        var screen = h.CanvasToScreen(new Vector2(canvasObject.Position.X, canvasObject.Position.Y));
        var w = h.MainCamera.ScreenToWorld(new Vector3(screen, 0)) with { Z = 0 };
        return new Wanted(cue, Gesture.Tap, w, w, canvasObject.Name);
    }

    private static Entity? Button(Engine.Hosting.GameHost h, string name) =>
        Shown(h, name) is { Interactable: true } b ? b.Entity : null;

    // The few buttons of a scene are quicker to look through than all its objects, every frame.
    private static Button? Shown(Engine.Hosting.GameHost h, string name)
    {
        var buttons = h.Components.Buttons;
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i] is { IsActiveAndEnabled: true, IsDestroyed: false } b && b.Entity.Name == name) return b;
        return null;
    }

    private static Vector3 Centre(Entity e) =>
        e.Get<Collider>() is { IsLive: true } c ? new Vector3(c.Bounds.Centre, 0) : e.Position with { Z = 0 };

    /// <summary>A truck driving (moved by a tween) or rolling (the parking car) is busy; nothing is asked of the child then.</summary>
    private static bool TruckUnderWay(Engine.Hosting.GameHost h)
    {
        foreach (var a in h.Components.Animators)
        {
            var e = a.Entity;
            if (!e.ActiveInHierarchy) continue;
            // Moving first, the truck test after: most animated things in a scene are not trucks and stand still.
            var moving = e.Get<RigidBody>() is { } rb && rb.Velocity.LengthSquared() > 0.01f;
            if ((moving || h.Tweens.IsTweening(e)) && TouchAnswers.IsTruck(e)) return true;
        }
        return false;
    }

    /// <summary>The middle of a truck's tap box that is on and in view, where a tap reaches it.</summary>
    private static Vector3? WaitingTruck(Engine.Hosting.GameHost h)
    {
        var cam = h.MainCamera;
        for (var i = 0; i < h.Physics.Colliders.Count; i++)
        {
            var c = h.Physics.Colliders[i];
            if (c is not BoxCollider || c.IsTrigger || !c.IsLive || !TouchAnswers.IsTruck(c.Entity)) continue;
            if (c.Entity.Get<Drag6>() is not null) continue;
            var p = c.Bounds.Centre;
            var cp = cam.Entity.Position;
            if (MathF.Abs(p.X - cp.X) > cam.ViewWidth / 2 || MathF.Abs(p.Y - cp.Y) > cam.ViewHeight / 2) continue;
            return new Vector3(p, 0);
        }
        return null;
    }
}

/// <summary>The voice cue keys; the words of each are in assets/audio/cues.tsv and its recording in assets/audio/KEY.wav.</summary>
public static class NudgeCues
{
    public const string TapTruck = "cue_tap_truck";
    public const string TapArrow = "cue_tap_arrow";
    public const string PressPlay = "cue_press_play";
    public const string PickTruck = "cue_pick_truck";
    public const string DragWheel = "cue_drag_wheel";
    public const string DragPart = "cue_drag_part";
    public const string DragTool = "cue_drag_tool";
    public const string TapCap = "cue_tap_cap";
    public const string DragNozzle = "cue_drag_nozzle";
    public const string TapPump = "cue_tap_pump";
    public const string WashTruck = "cue_wash_truck";
    public const string DriveCar = "cue_drive_car";
    public const string CatchTomatoes = "cue_catch_tomatoes";
    public const string PullLever = "cue_pull_lever";
    public const string PressDrop = "cue_press_drop";

    public static readonly string[] All =
    [
        TapTruck, TapArrow, PressPlay, PickTruck, DragWheel, DragPart, DragTool, TapCap, DragNozzle, TapPump, WashTruck,
        DriveCar, CatchTomatoes, PullLever, PressDrop,
    ];
}
