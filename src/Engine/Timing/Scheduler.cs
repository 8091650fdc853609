using System.Collections;
using System.Reflection;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Timing;

/// <summary>
/// Delayed calls and timed sequences. Both belong to the behaviour that started them and die with it.
/// They run in the scheduler phase of a frame, in the order they became due, each on its own: one that fails is
/// dropped (a sequence stops), and every other one due in that frame still runs.
/// </summary>
public sealed class Scheduler
{
    // Half a microsecond of slack so that summed float steps (0.02 + 0.02 + ...) meet their due time.
    private const double Slack = 5e-7;

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required MethodInfo Method;
        public double Due;
        public long Order;
    }

    private sealed class Routine
    {
        public required Behaviour Owner;
        public required IEnumerator Body;
        public double Due;
        public bool Stopped;
        public long Order;
    }

    private readonly Clock _clock;
    private readonly Containment _containment;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _dueCalls = new();
    private readonly List<Routine> _dueRoutines = new();
    private long _order;

    internal Scheduler(Clock clock, Containment containment)
    {
        _clock = clock;
        _containment = containment;
    }

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count;

    /// <summary>
    /// The name is resolved now, against the owner's runtime type, and the method is later invoked
    /// without arguments. Zero seconds asked for by a running call means the next Run, as the due
    /// batch is already picked.
    /// </summary>
    public void CallLater(Behaviour owner, string methodName, float seconds)
    {
        var method = Behaviour.ResolveMethod(owner.GetType(), methodName);
        _calls.Add(new DelayedCall { Owner = owner, Method = method, Due = _clock.Time + seconds, Order = _order++ });
    }

    /// <summary>True while a delayed call of that name is waiting for this behaviour.</summary>
    public bool IsCallPending(Behaviour owner, string methodName)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Method.Name == methodName) return true;
        return false;
    }

    /// <summary>
    /// Runs the body up to its first yield before returning. The routine is listed first, so
    /// StopRoutines called from that step reaches it too.
    /// </summary>
    public void StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, Body = body, Order = _order++ };
        _routines.Add(r);
        Advance(r);
    }

    public void StopRoutines(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stopped = true;
    }

    /// <summary>Drops everything owned by destroyed behaviours.</summary>
    internal void ForgetDestroyed()
    {
        _calls.RemoveAll(static c => c.Owner.IsDestroyed);
        foreach (var r in _routines)
            if (r.Owner.IsDestroyed) r.Stopped = true;
        _routines.RemoveAll(static r => r.Stopped);
    }

    internal void Run()
    {
        RunDueCalls();
        AdvanceDueRoutines();
    }

    private void RunDueCalls()
    {
        var now = _clock.Time;
        _dueCalls.Clear();
        foreach (var c in _calls)
            if (c.Due <= now + Slack) _dueCalls.Add(c);
        if (_dueCalls.Count == 0) return;
        _dueCalls.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var c in _dueCalls)
        {
            // Off the list as it runs, not before: one that throws out of the frame leaves the rest still due.
            _calls.Remove(c);
            if (c.Owner.IsDestroyed) continue;
            try
            {
                c.Method.Invoke(c.Owner, BindingFlags.DoNotWrapExceptions, null, null, null);
            }
            catch (Exception e) when (_containment.Absorb(e, "delayed call " + c.Method.Name, c.Owner))
            {
            }
        }
    }

    private void AdvanceDueRoutines()
    {
        var now = _clock.Time;
        _dueRoutines.Clear();
        foreach (var r in _routines)
            if (!r.Stopped && r.Due <= now + Slack) _dueRoutines.Add(r);
        foreach (var r in _dueRoutines)
        {
            if (r.Stopped || r.Owner.IsDestroyed) { r.Stopped = true; continue; }
            try
            {
                Advance(r);
            }
            catch (Exception e) when (_containment.Absorb(e, "timed sequence", r.Owner))
            {
                r.Stopped = true;
            }
        }
        if (_dueRoutines.Count > 0 || HasStopped()) _routines.RemoveAll(static r => r.Stopped);
    }

    private bool HasStopped()
    {
        foreach (var r in _routines)
            if (r.Stopped) return true;
        return false;
    }

    private void Advance(Routine r)
    {
        if (!r.Body.MoveNext())
        {
            r.Stopped = true;
            return;
        }
        // Counted from the current time, not the old due time: 0.5 yielded at 1.02 gives 1.52.
        r.Due = _clock.Time + r.Body.Current switch
        {
            null => 0.0,
            float f => f,
            double d => d,
            int i => i,
            var other => throw new InvalidOperationException(
                $"A timed sequence of {r.Owner.GetType().Name} yielded {other}; yield the seconds to wait as a number, or null for the next frame."),
        };
        // A null wait means "next frame": make sure it is not run again in this same frame.
        if (r.Body.Current is null) r.Due += Slack * 4;
    }
}
