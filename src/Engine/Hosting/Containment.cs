using Engine.Scene;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>The hooks a frame calls on behaviours and buttons.</summary>
internal enum Hook { Created, SceneStart, Frame, PhysicsStep, Press, Drag, Release, Destroyed, ButtonDown, ButtonUp, ButtonClick }

/// <summary>
/// The one place where game code that fails is caught. Every call a frame makes into the game goes through it one
/// at a time: each hook and button event (<see cref="Call"/>), each trigger's enter and exit (the physics world
/// catches with <see cref="Absorb"/>), and each delayed call, each step of a timed sequence
/// and each tween's step and completion (the scheduler and the tweens catch with <see cref="Absorb"/>).
/// While <see cref="Enabled"/> is off (the tests), nothing is caught: the exception leaves the frame as it was
/// thrown. While it is on (the desktop), the failed call is logged as one warning and skipped, and every other call
/// of the frame still runs.
/// </summary>
internal sealed class Containment
{
    private readonly ILog _log;

    internal Containment(ILog log) => _log = log;

    public bool Enabled { get; set; }

    /// <summary>
    /// For an exception filter around one call into the game: true (the call is logged and skipped) while containment
    /// is on; false lets the exception go on untouched, with its stack, since a filter runs before anything unwinds.
    /// </summary>
    internal bool Absorb(Exception e, string step, Component target) =>
        Enabled && Skipped($"{step} of {target.GetType().Name} on '{target.Entity?.Name}'", e);

    /// <inheritdoc cref="Absorb(Exception, string, Component)"/>
    internal bool Absorb(Exception e, string step, Entity? on) => Enabled && Skipped($"{step} on '{on?.Name}'", e);

    private bool Skipped(string what, Exception e)
    {
        _log.Warn($"A game step ({what}) failed and was skipped: {e}");
        return true;
    }

    // One switch instead of delegates keeps a steady frame free of allocations.
    internal void Call(Component target, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: ((Behaviour)target).OnCreated(); break;
                case Hook.SceneStart: ((Behaviour)target).OnSceneStart(); break;
                case Hook.Frame: ((Behaviour)target).OnFrame(); break;
                case Hook.PhysicsStep: ((Behaviour)target).OnPhysicsStep(); break;
                case Hook.Press: ((Behaviour)target).OnPress(); break;
                case Hook.Drag: ((Behaviour)target).OnDrag(); break;
                case Hook.Release: ((Behaviour)target).OnRelease(); break;
                case Hook.Destroyed: ((Behaviour)target).OnDestroyed(); break;
                case Hook.ButtonDown: ((Button)target).RaisePressedDown(); break;
                case Hook.ButtonUp: ((Button)target).RaiseReleased(); break;
                case Hook.ButtonClick: ((Button)target).RaiseClicked(); break;
            }
        }
        catch (Exception e) when (Absorb(e, hook.ToString(), target))
        {
        }
    }
}
