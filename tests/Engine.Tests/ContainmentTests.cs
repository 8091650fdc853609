/*
 * Checks what happens to the rest of a frame when one piece of game code in it throws. Each entry
 * in Cases schedules work on a fresh Fixture, whose workers, tweens and triggers write to one
 * shared journal. The theory then runs a second of game time and compares the journal, in order,
 * and the single warning with what the entry expects. The last test turns containment off and
 * catches the exception outside the step instead.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>
/// With containment on (the desktop), each delayed call, sequence step and tween runs on its own: one that throws is
/// logged once and skipped, and everything else due in that frame still runs, in its order.
/// </summary>
public class ContainmentTests
{
    /// <summary>Writes what ran into one journal shared by the scene; its failing methods throw after writing.</summary>
    private sealed class Worker : Behaviour
    {
        /// <summary>
        /// Set by the object initializer before the behaviour is added; the fixture hands both
        /// workers the same list, so the order across objects can be compared.
        /// </summary>
        public List<string> Journal = null!;
        /// <summary>
        /// Lets one worker stop the other's sequences. It is linked after both exist, as each needs
        /// the other.
        /// </summary>
        public Worker Other = null!;

        /// <summary>
        /// The method is found by its name, so the private methods below are reached through
        /// strings such as "Boom" and renaming one breaks the cases that name it.
        /// </summary>
        public void Later(string method, float seconds) => CallLater(method, seconds);
        public void Sequence(IEnumerator body) => StartRoutine(body);
        public void StopSequences() => StopAllRoutines();

        private void Ring() => Journal.Add(Entity.Name + " ring");

        private void Boom()
        {
            // Written before the throw, so the journal proves that the call ran and was not merely
            // dropped.
            Journal.Add(Entity.Name + " boom");
            throw new InvalidOperationException("a game step broke");
        }

        private void BoomAfterScheduling()
        {
            // Scheduled before the throw, to show that work queued by a failing call is kept.
            CallLater(nameof(Ring), 0);
            Boom();
        }

        private void BoomAfterStopping()
        {
            Other.StopSequences();
            Boom();
        }
    }

    /// <summary>A trigger box that writes down what it meets; it throws after writing when asked to.</summary>
    private sealed class Toucher : Behaviour
    {
        public List<string> Journal = null!;
        public bool Fails;

        protected internal override void OnTriggerEnter(Engine.Physics.Collider other)
        {
            Journal.Add($"{Entity.Name} meets {other.Entity.Name}");
            // The meeting is already in the journal by now, so a failing side still shows up in
            // the expected order.
            if (Fails) throw new InvalidOperationException("a game step broke");
        }
    }

    /// <summary>Throws as it is made.</summary>
    private sealed class FailsWhenMade : Behaviour
    {
        public List<string> Journal = null!;

        protected internal override void OnCreated()
        {
            Journal.Add(Entity.Name + " made");
            throw new InvalidOperationException("a game step broke");
        }
    }

    /// <summary>
    /// Adds a 2 x 2 trigger box at x. Boxes at 0 and 0.5 overlap from -0.5 to 1, so they meet
    /// without having to move.
    /// </summary>
    private static void Box(Fixture f, string name, float x, bool fails)
    {
        var e = f.H.Host.Obj(name, x);
        e.Add<Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector2(2, 2);
        e.Get<Engine.Physics.BoxCollider>()!.IsTrigger = true;
        e.Add(new Toucher { Journal = f.Journal, Fails = fails });
    }

    /// <summary>Two workers ("A", "B") and two plain objects to tween ("E", "F").</summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost H;
        public readonly List<string> Journal = new();
        public readonly Worker A = null!, B = null!;
        public readonly Entity E = null!, F = null!;

        public Fixture(bool contain = true)
        {
            // Locals stand in while the scene is built, because readonly fields cannot be assigned
            // inside a lambda; the tuple assignment below copies them over.
            Worker? a = null, b = null;
            Entity? e = null, f = null;
            H = TestScenes.Host(host =>
            {
                a = host.Obj("A").Add(new Worker { Journal = Journal });
                b = host.Obj("B").Add(new Worker { Journal = Journal });
                a.Other = b;
                b.Other = a;
                e = host.Obj("E");
                f = host.Obj("F");
            });
            (A, B, E, F) = (a!, b!, e!, f!);
            H.Host.ContainExceptions = contain;
            // One step runs before a case schedules anything, so the cases work on a scene that is
            // already running.
            H.Step();
        }

        /// <summary>
        /// The counterpart of Worker.Boom for tweens and sequences, which have no worker to name;
        /// the caller passes the name to write.
        /// </summary>
        public void Boom(string who)
        {
            Journal.Add(who + " boom");
            throw new InvalidOperationException("a game step broke");
        }

        /// <summary>A sequence that writes a step at each wait's end, and throws at the step named.</summary>
        public IEnumerator Steps(string who, int count, int throwAt = -1)
        {
            // Counting starts at 1, so the default throwAt of -1 never matches.
            for (var i = 1; i <= count; i++)
            {
                yield return 0.1f;
                // Throws before the step is written: with throwAt 2 the journal gets "step 1",
                // then "boom", and no "step 2".
                if (i == throwAt) Boom(who);
                Journal.Add($"{who} step {i}");
            }
        }
    }

    /// <summary>
    /// Each key is the test's name. Its value holds the set-up, the exact journal expected, and the
    /// text that must stand between the brackets of the warning.
    /// </summary>
    private static readonly Dictionary<string, (Action<Fixture> setUp, string[] ran, string failed)> Cases = new()
    {
        ["a delayed call throws before an ordinary one due in the same frame"] = (f =>
        {
            f.A.Later("Boom", 0.1f);
            f.A.Later("Ring", 0.1f);
            f.B.Later("Ring", 0.1f);
        }, ["A boom", "A ring", "B ring"], "delayed call Boom of Worker on 'A'"),

        ["a delayed call throws before a sequence step due in the same frame"] = (f =>
        {
            // Both are due after 0.1 s, and the expected order shows that delayed calls run before
            // sequence steps within a frame.
            f.A.Later("Boom", 0.1f);
            f.B.Sequence(f.Steps("B", 2));
        }, ["A boom", "B step 1", "B step 2"], "delayed call Boom of Worker on 'A'"),

        ["a sequence step throws: that sequence stops, the others go on"] = (f =>
        {
            // Both sequences step at 0.1 and 0.2 s. A throws at its second step and ends there, so
            // B alone reaches step 3.
            f.A.Sequence(f.Steps("A", 3, throwAt: 2));
            f.B.Sequence(f.Steps("B", 3));
        }, ["A step 1", "B step 1", "A boom", "B step 2", "B step 3"], "timed sequence of Worker on 'A'"),

        ["a tween completion throws before another tween's completion in the same frame"] = (f =>
        {
            f.H.Host.Tweens.MoveX(f.E, 1, 0.1f).OnComplete(() => f.Boom("E"));
            // Writing the position shows that F had reached its end value when its completion ran.
            f.H.Host.Tweens.MoveX(f.F, 1, 0.1f).OnComplete(() => f.Journal.Add($"F done at {f.F.Position.X}"));
        }, ["E boom", "F done at 1"], "tween completion on 'E'"),

        ["a tween's own step throws: that tween stops, the others move and complete"] = (f =>
        {
            // The tween would call its setter for 0.2 s, but a single "E boom" is expected: after
            // the first throw it is not stepped again.
            f.H.Host.Tweens.Value(f.E, 0, 1, 0.2f, _ => f.Boom("E"));
            f.H.Host.Tweens.MoveX(f.F, 1, 0.1f).OnComplete(() => f.Journal.Add($"F done at {f.F.Position.X}"));
        }, ["E boom", "F done at 1"], "tween on 'E'"),

        ["a delayed call schedules another, then throws: the new one runs in the next frame"] = (f =>
        {
            // Ring is scheduled with a delay of 0 from inside the failing call. The journal proves
            // that it runs after the throw, though not in which frame.
            f.A.Later("BoomAfterScheduling", 0.1f);
        }, ["A boom", "A ring"], "delayed call BoomAfterScheduling of Worker on 'A'"),

        ["a delayed call stops another's sequence, then throws: the stop holds"] = (f =>
        {
            // B's first step is due in the same frame as A's call. As the call runs first and
            // stops the sequence, B writes nothing at all.
            f.B.Sequence(f.Steps("B", 2));
            f.A.Later("BoomAfterStopping", 0.1f);
        }, ["A boom"], "delayed call BoomAfterStopping of Worker on 'A'"),

        ["a tween completion cancels another and starts a new one, then throws: both hold"] = (f =>
        {
            var tweens = f.H.Host.Tweens;
            // Declared ahead of the lambda that uses it and filled in below. The completion only
            // runs in a later step, so it is no longer null by then.
            Engine.Tweens.Tween? second = null;
            tweens.MoveX(f.E, 1, 0.1f).OnComplete(() =>
            {
                second!.Cancel();
                // E stands at 1 when this starts, so "new done at 2" can only come from the new
                // tween.
                tweens.MoveX(f.E, 2, 0.1f).OnComplete(() => f.Journal.Add($"new done at {f.E.Position.X}"));
                f.Boom("first");
            });
            second = tweens.MoveX(f.F, 1, 0.1f).OnComplete(() => f.Journal.Add("cancelled one done"));
        }, ["first boom", "new done at 2"], "tween completion on 'E'"),

        ["a trigger's enter throws: the other side still meets it, and the frame's calls still run"] = (f =>
        {
            Box(f, "P", 0, fails: true);
            Box(f, "Q", 0.5f, fails: false);
            f.A.Later("Ring", 0.1f);
        }, ["P meets Q", "Q meets P", "A ring"], "TriggerEnter of Toucher on 'P'"),

        ["a behaviour added in play throws as it is made: its object and the frame's calls go on"] = (f =>
        {
            // Added while the scene runs, so OnCreated throws during play and not while the scene
            // is being built. With containment the exception does not come out of Add.
            f.B.Entity.Add(new FailsWhenMade { Journal = f.Journal });
            f.A.Later("Ring", 0.1f);
            f.B.Later("Ring", 0.2f);
        }, ["B made", "A ring", "B ring"], "Created of FailsWhenMade on 'B'"),
    };

    /// <summary>
    /// Only the names are test data; the set-ups are delegates, which the test looks up by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void One_that_throws_is_logged_once_and_everything_else_due_still_runs(string name)
    {
        var (setUp, ran, failed) = Cases[name];
        var f = new Fixture();
        setUp(f);
        // A second is well past the longest case, whose last step falls at about 0.3 s.
        f.H.RunFor(1);
        Assert.Equal(ran, f.Journal);
        // Exactly one warning: this catches both a failure logged twice and a second step that
        // broke unnoticed.
        var warning = Assert.Single(f.H.Log.Warnings);
        Assert.Contains($"A game step ({failed}) failed and was skipped", warning);
        Assert.Contains("a game step broke", warning);
    }

    [Fact]
    public void Without_containment_the_throw_leaves_the_frame_and_the_calls_still_due_run_in_the_next()
    {
        var f = new Fixture(contain: false);
        f.A.Later("Boom", 0.1f);
        f.A.Later("Ring", 0.1f);
        f.H.Host.Tweens.MoveX(f.E, 1, 0.1f).OnComplete(() => f.Journal.Add("tween done"));
        var thrown = 0;
        // Steps by hand, because the exception comes out of Step and would end a longer run. Any
        // other exception is not caught and fails the test.
        while (f.H.Time < 0.5)
        {
            try
            {
                f.H.Step();
            }
            catch (InvalidOperationException e) when (e.Message == "a game step broke")
            {
                thrown++;
            }
        }
        Assert.Equal(1, thrown);
        // "A boom" stands there once, so the failed call is not tried again, and what was due with
        // it is delayed rather than lost.
        Assert.Equal(new[] { "A boom", "A ring", "tween done" }, f.Journal);
        Assert.Empty(f.H.Log.Warnings);
    }
}
