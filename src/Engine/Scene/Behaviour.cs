using System.Collections;
using System.Reflection;
using Engine.Physics;
using Engine.Timing;
using Engine.Tweens;

namespace Engine.Scene;

/// <summary>
/// A component with game logic. The host calls its hooks in the frame order described in docs/architecture.md.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;

    /// <summary>A copy is a new object: it gets its own created and scene-start calls, whatever the original had.</summary>
    internal override void BecomeCopy()
    {
        base.BecomeCopy();
        Started = false;
    }

    /// <summary>When the object is instantiated, before any scene start: the builder has set every field by then.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Once, before the first every-frame hook.</summary>
    protected internal virtual void OnSceneStart() { }

    protected internal virtual void OnFrame() { }

    /// <summary>Before each fixed physics step of 0.02 s.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>The primary pointer went down over this object's collider (it was the topmost one).</summary>
    protected internal virtual void OnPress() { }

    /// <summary>Every frame after the press while the pointer stays down, wherever it is.</summary>
    protected internal virtual void OnDrag() { }

    protected internal virtual void OnRelease() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnDestroyed() { }

    // ----- conveniences for game code -----

    protected Entity? Find(string name) => Host.Find(name);

    /// <summary>Finds an object that the scene must have; a missing one fails loudly with its name.</summary>
    protected Entity FindRequired(string name) =>
        Host.Find(name) ?? throw new InvalidOperationException($"The scene has no active object named '{name}'.");

    protected TweenService Tweens => Host.Tweens;

    /// <summary>
    /// Calls one of this behaviour's own parameterless methods (private ones too) after a delay. The name is
    /// checked now, so a misspelt name fails at the call site; use nameof.
    /// </summary>
    protected void CallLater(string methodName, float seconds) => Host.Scheduler.CallLater(this, methodName, seconds);

    /// <summary>Starts a timed sequence: an iterator that yields the seconds to wait (a float), or null for one frame.</summary>
    protected void StartRoutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine);

    /// <summary>Stops every timed sequence this behaviour started. Delayed calls are not affected.</summary>
    protected void StopAllRoutines() => Host.Scheduler.StopRoutines(this);

    internal static MethodInfo ResolveMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        throw new MissingMethodException(
            $"{type.Name} has no parameterless method named \"{name}\" to call later. Delayed calls name one of the behaviour's own methods exactly; write nameof(Method) at the call site.");
    }
}

/// <summary>
/// Marks a pointer-aware behaviour as scenery: something in the picture that plays back when tapped. Scenery takes a
/// press only where no other pointer target is under the finger, whatever the sorting orders.
/// </summary>
public interface IScenery { }
