using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.MiniGames;
using Game.Offers;
using Game.Wash;

namespace Game.Access;

/// <summary>What the assist's hand is doing with the game's pointer.</summary>
public enum HandJob
{
    None,

    /// <summary>A short press and let go.</summary>
    Tap,

    /// <summary>Holding a thing taken up with a tap, until its goal is chosen (or it is put back).</summary>
    Chosen,

    /// <summary>Carrying the chosen thing to its goal, where the game places it.</summary>
    Carry,

    /// <summary>Working a wash tool over the truck until the tool is done.</summary>
    Scrub,

    /// <summary>Holding the catch truck, which goes where the child says.</summary>
    Catch,

    /// <summary>Holding the catch truck, which goes under the falling tomatoes by itself (one switch).</summary>
    AutoCatch,

    /// <summary>Leaning the claw's lever until the catcher is over the next toy.</summary>
    Lever,

    /// <summary>Keeping a pedal down that a tap pressed: the tap's own press is held on, so the pedal never comes up in between.</summary>
    Pedal,
}

/// <summary>
/// The assist's own hand on the game's pointer: it presses, carries and lets go through the same input a finger gives,
/// so every press, drag and release reaches the game's own handlers, snap tests and limits. It keeps pedals down with
/// fingers of its own. Gestures are timed in game seconds, so they look the same at any frame rate.
/// </summary>
internal sealed class Hand
{
    /// <summary>How long a tap holds the pointer down (at least two frames).</summary>
    public const float TapSeconds = 0.1f;

    /// <summary>How long a carry from the chosen place to the goal takes.</summary>
    public const float CarrySeconds = 0.35f;

    /// <summary>How fast a wash tool is worked over the truck, and the catch truck driven (world units a second).</summary>
    public const float ScrubSpeed = 7f, CatchSpeed = 6f;

    /// <summary>How far beside the lever the hand leans it: well past the lever, as a child pulls.</summary>
    public const float LeverLean = 1.2f;

    /// <summary>A lever run that has found no toy stops after this long (the catcher is at the end of its rail by then).</summary>
    public const float LongestLeverRun = 8f;

    /// <summary>The first of the ids the hand's pedal fingers take, far from any a touch screen gives.</summary>
    public const int FingerIds = 9000;

    private readonly GameHost _host;
    private IEnumerator<bool>? _script;
    private readonly List<Button> _fingers = new();
    private readonly List<Button> _fingersToAdd = new();
    private readonly List<Button> _fingersToLift = new();
    private Vector2 _holdWorld;
    private float _catchGoal;

    public Hand(GameHost host) => _host = host;

    /// <summary>True while the game's pointer is the hand's (it stays where the hand left it until the real pointer moves).</summary>
    public bool Active { get; private set; }

    public bool Held { get; private set; }
    public Vector2 Screen { get; private set; }
    public HandJob Job { get; private set; }

    /// <summary>What the hand holds (chosen, carried, worked or driven), or null.</summary>
    public Entity? Thing { get; private set; }

    /// <summary>Where the hand took hold, from the thing's place (world units): the carry keeps it, so the thing lands on its goal.</summary>
    public Vector2 Grip { get; private set; }

    /// <summary>A gesture runs: a tap, a carry, a sweep or a lever run.</summary>
    public bool Busy => _script is not null;

    /// <summary>Holding a thing with no gesture running: waiting for the child.</summary>
    public bool Waiting => !Busy && Held && Job is HandJob.Chosen or HandJob.Catch;

    /// <summary>The pedal the hand keeps down with the game's own pointer (after a tap on it), or null.</summary>
    public Button? Pedal { get; private set; }

    /// <summary>The pedals the hand's fingers keep down.</summary>
    public IReadOnlyList<Button> Fingers => _fingers;

    public bool Keeps(Button b) => _fingers.Contains(b) && !_fingersToLift.Contains(b) || _fingersToAdd.Contains(b);

    /// <summary>Holds the pointer on where it pressed a pedal, so the pedal stays down.</summary>
    public void HoldPedal(Button pedal, Vector2 screen)
    {
        Begin(HandJob.Pedal, pedal.Entity);
        Pedal = pedal;
        Held = true;
        Screen = screen;
    }

    /// <summary>Gives the pointer back to the real one and lets go of everything (a new scene: the game forgot it all).</summary>
    public void Reset()
    {
        _script = null;
        Active = Held = false;
        Job = HandJob.None;
        Thing = null;
        Pedal = null;
        _fingers.Clear();
        _fingersToAdd.Clear();
        _fingersToLift.Clear();
    }

    /// <summary>The real pointer is the game's again.</summary>
    public void GiveBack()
    {
        if (Held || Busy) return;
        Active = false;
    }

    /// <summary>Makes this frame's pointer: the next step of the gesture, or the hold as it is.</summary>
    public void Step(float dt, float steer)
    {
        if (_script is not null && !_script.MoveNext()) _script = null;
        if (_script is not null || !Held) return;
        if (Thing is null || Thing.IsDestroyed || Job == HandJob.Pedal) return;
        if (Job == HandJob.Catch && steer != 0) _catchGoal = Math.Clamp(_catchGoal + steer * CatchSpeed * dt, Drag6.MinX, Drag6.MaxX);
        if (Job == HandJob.AutoCatch && Reach.LowestTomato(_host, Thing.Position.Y) is { } tomato)
            _catchGoal = Math.Clamp(tomato.X - Reach.LoadBoxOffset(Thing), Drag6.MinX, Drag6.MaxX);
        if (Job is HandJob.Catch or HandJob.AutoCatch)
        {
            // The truck follows the pointer through its own drag, within its own clamps.
            var target = _catchGoal + Grip.X;
            var step = CatchSpeed * dt;
            _holdWorld = _holdWorld with { X = _holdWorld.X + Math.Clamp(target - _holdWorld.X, -step, step) };
        }
        Screen = Reach.Screen(_host, _holdWorld);
    }

    // ----- gestures -----

    /// <summary>A tap at a point of the screen (a button), or of the world (where a press reaches the object).</summary>
    public void Tap(Func<Vector2> screen)
    {
        Begin(HandJob.Tap, null);
        _script = TapScript(screen).GetEnumerator();
    }

    private IEnumerable<bool> TapScript(Func<Vector2> screen)
    {
        var until = _host.Clock.Time + TapSeconds;
        for (var frame = 0; frame < 2 || _host.Clock.Time < until; frame++)
        {
            Held = true;
            Screen = screen();
            yield return true;
        }
        Held = false;
        Job = HandJob.None;
        yield return true;
    }

    /// <summary>
    /// Takes hold of a thing at a world point and keeps holding: the press is this frame's (or, when the real pointer
    /// pressed already, goes on from it without a release). <paramref name="grip"/> is where the press took it, from its place.
    /// </summary>
    public void Hold(Entity thing, Vector2 at, Vector2 grip, HandJob job)
    {
        Begin(job, thing);
        Held = true;
        Grip = grip;
        _holdWorld = at;
        _catchGoal = thing.Position.X;
        Screen = Reach.Screen(_host, at);
    }

    /// <summary>The catch truck held goes to that x (its own drag keeps it within its limits), and goes on being the child's to drive.</summary>
    public void DriveTo(float truckX)
    {
        if (Thing is null || Job is not (HandJob.Catch or HandJob.AutoCatch)) return;
        Job = HandJob.Catch;
        _catchGoal = Math.Clamp(truckX, Drag6.MinX, Drag6.MaxX);
    }

    /// <summary>The catch truck held goes under the falling tomatoes by itself from now on.</summary>
    public void CatchByItself()
    {
        if (Thing is not null && Job == HandJob.Catch) Job = HandJob.AutoCatch;
    }

    /// <summary>Carries the thing held to where it belongs, keeping the grip, and lets go once it is there (the game places it on the way).</summary>
    public void CarryTo(Vector3 goal)
    {
        if (Thing is null) return;
        Job = HandJob.Carry;
        _script = CarryScript(_holdWorld, Reach.Flat(goal) + Grip).GetEnumerator();
    }

    private IEnumerable<bool> CarryScript(Vector2 from, Vector2 to)
    {
        var start = _host.Clock.Time;
        while (true)
        {
            var t = Math.Clamp((float)((_host.Clock.Time - start) / CarrySeconds), 0, 1);
            t = t * t * (3 - 2 * t);
            _holdWorld = Vector2.Lerp(from, to, t);
            Screen = Reach.Screen(_host, _holdWorld);
            Held = true;
            yield return true;
            if (t >= 1) break;
        }
        for (var i = 0; i < 2; i++) yield return true;
        Let();
        yield return true;
    }

    /// <summary>Lets go: the game's release puts a thing not yet placed back where it was taken from.</summary>
    public void Release()
    {
        _script = null;
        Let();
    }

    private void Let()
    {
        Held = false;
        Job = HandJob.None;
        Thing = null;
        Pedal = null;
    }

    /// <summary>Works the wash tool held over the truck's dirt, row by row, until the tool is done (it locks and slides out).</summary>
    public void Scrub(Entity truck)
    {
        if (Thing is null) return;
        var contact = FindContact(Thing);
        if (contact is null) return;
        Job = HandJob.Scrub;
        _script = ScrubScript(Thing, Reach.Flat(contact.Entity.Position) - _holdWorld, PatchArea(truck)).GetEnumerator();
    }

    private IEnumerable<bool> ScrubScript(Entity tool, Vector2 toContact, Aabb area)
    {
        // The frame of the press holds still, so the press lands where the tool was taken.
        yield return true;
        var rows = Math.Max(2, (int)MathF.Ceiling(area.Size.Y / 0.35f) + 1);
        for (var pass = 0; pass < 3; pass++)
        {
            for (var r = 0; r < rows; r++)
            {
                var y = area.Max.Y - area.Size.Y * r / (rows - 1);
                var leftToRight = (r + pass) % 2 == 0;
                foreach (var x in leftToRight ? new[] { area.Min.X, area.Max.X } : new[] { area.Max.X, area.Min.X })
                {
                    var goal = new Vector2(x, y) - toContact;
                    while (Vector2.Distance(_holdWorld, goal) > 1e-3f)
                    {
                        if (!OfferQuery.CanBeCarried(tool)) goto done;
                        var step = ScrubSpeed * _host.Clock.DeltaTime;
                        var d = goal - _holdWorld;
                        _holdWorld = d.Length() <= step ? goal : _holdWorld + Vector2.Normalize(d) * step;
                        Screen = Reach.Screen(_host, _holdWorld);
                        yield return true;
                    }
                }
            }
        }
    done:
        Let();
        yield return true;
    }

    /// <summary>Leans the claw's lever to one side until the catcher is over the next toy that way (or at the end of its rail).</summary>
    public void Lever(Scene2 claw, int direction, Vector2 at)
    {
        Begin(HandJob.Lever, claw.Handle);
        _holdWorld = at;
        _script = LeverScript(claw, direction).GetEnumerator();
    }

    private IEnumerable<bool> LeverScript(Scene2 claw, int direction)
    {
        var toy = Reach.ToyAhead(_host, claw, direction);
        var lever = claw.Handle;
        var start = _host.Clock.Time;
        // The press (or the real one, already down) on the lever's own side, then leaning it well past.
        Held = true;
        Screen = Reach.Screen(_host, _holdWorld);
        yield return true;
        var lastX = claw.Catcher.Position.X;
        var still = 0;
        while (_host.Clock.Time - start < LongestLeverRun && !claw.isMovingHorizontal)
        {
            _holdWorld = new Vector2(lever.Position.X + direction * LeverLean, _holdWorld.Y);
            Screen = Reach.Screen(_host, _holdWorld);
            yield return true;
            var x = claw.Catcher.Position.X;
            if (toy is { } tx && (tx - x) * direction <= Reach.LeverStopReach) break;
            // At the end of the rail it moves no more.
            still = MathF.Abs(x - lastX) < 1e-4f ? still + 1 : 0;
            if (still > 5) break;
            lastX = x;
        }
        Let();
        yield return true;
    }

    private void Begin(HandJob job, Entity? thing)
    {
        _script = null;
        Active = true;
        Job = job;
        Thing = thing;
        Pedal = null;
    }

    // ----- the pedal fingers -----

    /// <summary>Keeps a pedal down with a finger of the hand's own; one taken off first (the other way) comes off a frame earlier.</summary>
    public void KeepDown(Button pedal, Button? instead)
    {
        if (instead is not null && _fingers.Contains(instead)) LetUp(instead);
        if (!_fingers.Contains(pedal) && !_fingersToAdd.Contains(pedal)) _fingersToAdd.Add(pedal);
        _fingersToLift.Remove(pedal);
    }

    /// <summary>Lets every pedal up: the one held with the pointer and the fingers'.</summary>
    public void LetUpAll()
    {
        if (Job == HandJob.Pedal) Release();
        foreach (var b in _fingers) LetUp(b);
        _fingersToAdd.Clear();
    }

    public void LetUp(Button pedal)
    {
        _fingersToAdd.Remove(pedal);
        if (_fingers.Contains(pedal) && !_fingersToLift.Contains(pedal)) _fingersToLift.Add(pedal);
    }

    /// <summary>
    /// The fingers for this frame, after the primary pointer's place at index 0. A finger lifts in one frame and a
    /// new one goes down the next, so a pedal let up never cancels the one that takes its place.
    /// </summary>
    public void AddFingers(List<Engine.Input.Touch> touches, Vector2 primary)
    {
        if (_fingersToLift.Count > 0)
        {
            foreach (var b in _fingersToLift) _fingers.Remove(b);
            _fingersToLift.Clear();
        }
        else if (_fingersToAdd.Count > 0)
        {
            _fingers.AddRange(_fingersToAdd);
            _fingersToAdd.Clear();
        }
        _fingers.RemoveAll(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
        if (_fingers.Count == 0) return;
        // The first touch is the primary pointer's: the game routes only the ones after it as extra fingers.
        if (touches.Count == 0) touches.Add(new Engine.Input.Touch(FingerIds, primary, Vector2.Zero));
        for (var i = 0; i < _fingers.Count; i++)
        {
            var p = _fingers[i].Entity.Position;
            // Each pedal keeps its own finger id for as long as it is held.
            touches.Add(new Engine.Input.Touch(FingerIds + 1 + (int)(_fingers[i].Entity.Serial % 1_000_000), _host.CanvasToScreen(new Vector2(p.X, p.Y)), Vector2.Zero));
        }
    }

    // ----- looking -----

    private static CleaingColiderActivity? FindContact(Entity tool)
    {
        var list = new List<CleaingColiderActivity>();
        tool.GetInTree(list, activeOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Where the truck's dirt patches lie (its first child holds them).</summary>
    private static Aabb PatchArea(Entity truck)
    {
        if (truck.ChildCount == 0) return new Aabb(new Vector2(-3, -2), new Vector2(3, 1));
        Vector2? min = null, max = null;
        foreach (var p in truck.GetChild(0).Children)
        {
            var at = Reach.Flat(p.Position);
            min = min is null ? at : Vector2.Min(min.Value, at);
            max = max is null ? at : Vector2.Max(max.Value, at);
        }
        return min is null ? new Aabb(new Vector2(-3, -2), new Vector2(3, 1)) : new Aabb(min.Value, max!.Value);
    }
}
