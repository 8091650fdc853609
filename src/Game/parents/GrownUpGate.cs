using Engine.Scene;
using Game.Content;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The one way into a grown-ups' place: the parents' corner, the store page and leaving the goodnight picture
/// each put it in front of their button, and what the button guards runs only once a grown-up has shown they
/// are one. Today that is a two-second hold while a ring fills.
/// </summary>
public sealed class GrownUpGate : Behaviour
{
    /// <summary>What the button guards; runs once each time the gate is passed.</summary>
    public Action? Passed;

    private HoldToConfirm _hold = null!;

    /// <summary>What shows while a grown-up is at the gate (the hold's empty ring), for a hint to sit on.</summary>
    public Entity? Working => _hold.Track;

    /// <summary>Puts the gate in front of a button; a tap on the button alone does nothing.</summary>
    public static GrownUpGate Guard(Entity button, Action? passed = null, string prefix = "")
    {
        GrownUpGate gate = null!;
        var hold = HoldToConfirm.Put(button, () => gate.Passed?.Invoke(), prefix);
        gate = button.With<GrownUpGate>(g => g.Passed = passed);
        gate._hold = hold;
        return gate;
    }
}
