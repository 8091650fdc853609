using System.Numerics;
using System.Reflection;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Engine.Scene;
using Game.Tests.Support;
using Game.Work;

namespace Game.Tests.Work;

/// <summary>
/// What differs from one truck's work scene to the next. Times are seconds; <see cref="ReadyAgain"/> holds,
/// for each tap but the last, how long after it the truck takes the next tap.
/// </summary>
public sealed record WorkTruck(
    string Name, int Truck, int Scene, Vector2 Arrival, float HintBeside, float[] ReadyAgain,
    Vector2 Departure, double NextAfterLastTap, double CelebrationAfterLastTap, string? Key, int NextScene,
    bool HumBeforeStarter = false)
{
    public int Taps => ReadyAgain.Length + 1;

    public override string ToString() => Name;
}

/// <summary>Shared steps of the work-scene tests: the table of trucks, a look inside the controller, a watched visit.</summary>
internal static class WorkKit
{
    public const double Step = 0.02;

    public static readonly WorkTruck[] All =
    [
        new("lifter", 0, 7, new(-2.19f, -0.94f), 0f, [7.5f, 7.5f, 7.5f], new(-8.61f, -0.94f), 3.5, 3.5, "Truck1", 8),
        new("drilling", 1, 5, new(-1.65f, -0.11f), 0f, [6f, 6f, 3f], new(6.59f, -0.11f), 6, 6, "Truck2", 6),
        new("mixer", 2, 9, new(2.32f, -0.39f), 0f, [12.5f], new(10f, -0.39f), 3, 0, "Truck3", 10),
        new("robot", 3, 11, new(-2.64f, 0f), 0f, [3f, 3f, 3f, 5f], new(-2.64f + 15f, 0f), 4, 4, "Truck4", 12, HumBeforeStarter: true),
        new("bulldozer", 4, 3, new(-4.98f, 0.38f), 0.5f, [], new(8.79f, 0.38f), 6, 6, null, 4),
    ];

    public static TheoryData<string> Names => new(All.Select(t => t.Name));

    public static WorkTruck Truck(string name) => All.Single(t => t.Name == name);

    public static HeadlessHost Start(WorkTruck t, ISettingsStore? settings = null) =>
        TestGame.Start(t.Scene, settings, truck: t.Truck);

    public static WorkSceneController Controller(HeadlessHost h) =>
        h.Host.Entities.SelectMany(e => e.Components).OfType<WorkSceneController>().Single();

    public static T Field<T>(HeadlessHost h, string name)
    {
        var c = Controller(h);
        var f = c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{c.GetType().Name} has no field '{name}'.");
        return (T)f.GetValue(c)!;
    }

    public static C Controller<C>(HeadlessHost h) where C : WorkSceneController => (C)Controller(h);

    public static Entity TruckOf(HeadlessHost h) => Field<Entity>(h, "truck");
    public static Entity NextBtn(HeadlessHost h) => Field<Entity>(h, "NextBtn");
    public static bool Stop(HeadlessHost h) => Field<bool>(h, "stop");
    public static int Counter(HeadlessHost h) => Field<int>(h, "counter");
    public static Vector3 Location(HeadlessHost h) => Field<Vector3>(h, "location");
    public static bool ColliderOn(HeadlessHost h) => TruckOf(h).Require<BoxCollider>().IsLive;
    public static bool Ready(HeadlessHost h) => !Stop(h) && ColliderOn(h);
    public static Vector3 Hint(HeadlessHost h) => h.Get("Indication").Position;
    public static int Celebrations(HeadlessHost h) => h.Get("StarP").Require<ParticleEmitter>().PlayCount;
    public static string? State(HeadlessHost h) => TruckOf(h).Require<Animator>().CurrentState;
    public static Vector2 At(Entity e) => new(e.Position.X, e.Position.Y);

    /// <summary>The middle of the truck's box, worked out from the box itself, so it is found even while the box is off.</summary>
    public static Vector2 TruckMiddle(HeadlessHost h)
    {
        var truck = TruckOf(h);
        var p = truck.TransformPoint(new Vector3(truck.Require<BoxCollider>().Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps the truck (one frame down, one frame up) and gives the time of the frame it went down in.</summary>
    public static double TapTruck(HeadlessHost h)
    {
        h.Press(TruckMiddle(h));
        var at = h.Time;
        h.Release();
        return at;
    }

    /// <summary>Runs until the truck is ready and taps it; gives the time of the tap.</summary>
    public static double TapWhenReady(HeadlessHost h, double within = 20)
    {
        h.RunUntil(() => Ready(h), within, "the truck to be ready");
        return TapTruck(h);
    }

    /// <summary>Runs on to that moment of game time (to the frame).</summary>
    public static void RunTo(HeadlessHost h, double time) => h.RunFor(time - h.Time);

    public static bool IsPlaying(HeadlessHost h, string source) => h.Get(source).Require<Engine.Audio.SoundSource>().IsPlaying;

    public static int Played(HeadlessHost h, string source, double since = 0) =>
        h.Audio.Played.Count(p => p.Source == source && p.Time >= since - 1e-9);

    public static void Near(double expected, double actual, double tolerance = 0.03) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Plays the visit until the Next button shows. Each frame <paramref name="drive"/> runs exactly one frame
    /// (by default: tap the truck 0.3 s after each time it becomes ready), the watch takes note, then
    /// <paramref name="look"/> may check what it likes.
    /// </summary>
    public static Watch Visit(HeadlessHost h, Action<Watch>? drive = null, Action<Watch>? look = null, double limit = 90)
    {
        var w = new Watch(h);
        drive ??= TapWhenReady(0.3);
        var end = h.Time + limit;
        while (w.NextShown is null)
        {
            if (h.Time > end) throw new TimeoutException($"The Next button never showed.\n{h.Dump()}");
            drive(w);
            w.Observe();
            look?.Invoke(w);
        }
        return w;
    }

    /// <summary>A one-frame driver: presses on the truck that long after it became ready, and lets go the frame after.</summary>
    public static Action<Watch> TapWhenReady(double after) => w =>
    {
        var h = w.Host;
        if (h.PointerHeld) h.Release();
        else if (w.ReadySince is { } since && h.Time - since >= after - 1e-9) h.Press(TruckMiddle(h));
        else h.Step();
    };

    /// <summary>A one-frame driver: the finger stays down and follows the truck wherever it goes.</summary>
    public static void HoldOnTruck(Watch w)
    {
        var h = w.Host;
        if (!h.PointerHeld) h.Press(TruckMiddle(h));
        else
        {
            h.PointTo(TruckMiddle(h));
            h.Step();
        }
    }

    /// <summary>A one-frame driver: taps the truck wherever it is, every 0.1 s, whatever it is doing.</summary>
    public static void TapAllTheTime(Watch w)
    {
        var h = w.Host;
        var frame = (int)Math.Round(h.Time / Step);
        if (h.PointerHeld) h.Release();
        else if (frame % 5 == 0) h.Press(TruckMiddle(h));
        else h.Step();
    }

    /// <summary>What a visit did and when: taps taken, moments the truck became ready, celebration and Next.</summary>
    public sealed class Watch
    {
        private readonly HeadlessHost _h;
        private bool _stop;
        private bool _ready;

        public Watch(HeadlessHost h)
        {
            _h = h;
            _stop = Stop(h);
            _ready = Ready(h);
        }

        public HeadlessHost Host => _h;
        public List<double> Accepted { get; } = new();
        public List<double> BecameReady { get; } = new();
        public double? ReadySince => _ready ? BecameReady[^1] : null;
        public double? NextShown { get; private set; }
        public double? Celebrated { get; private set; }

        public void Observe()
        {
            bool stop = Stop(_h), ready = Ready(_h);
            if (stop && !_stop) Accepted.Add(_h.Time);
            if (ready && !_ready) BecameReady.Add(_h.Time);
            if (NextShown is null && NextBtn(_h).ActiveSelf) NextShown = _h.Time;
            if (Celebrated is null && Celebrations(_h) > 0) Celebrated = _h.Time;
            _stop = stop;
            _ready = ready;
        }
    }

    /// <summary>The sounds the scene itself started, leaving out the touch answers (a twinkle where a press reaches nothing).</summary>
    public static int GameSounds(HeadlessHost h) => h.Audio.Played.Count(p => !Game.Answers.TouchAnswers.IsAnswerVoice(p.Source));
}
