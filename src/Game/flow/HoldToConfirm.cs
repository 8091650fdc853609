using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// Asks for a grown-up before a button acts: the finger must stay on the button for <see cref="Seconds"/> while
/// a ring fills. Letting go or sliding off early empties the ring and nothing happens; one hold acts once.
/// </summary>
public sealed class HoldToConfirm : Behaviour
{
    public float Seconds = 2f;
    public ProgressRing? Ring;

    /// <summary>The empty ring drawn under the filling one, shown only while a hold is under way.</summary>
    public Entity? Track;
    public Action? Confirmed;

    private float _held;
    private bool _done;

    public float Held => _held;

    protected override void OnFrame()
    {
        var button = Entity.Get<Button>();
        var dt = Host.Clock.DeltaTime;
        var holding = button is { IsHeld: true, Interactable: true } && button.IsActiveAndEnabled
                      && button.Contains(Host.ScreenToCanvas(Host.Input.PointerPosition));
        if (!holding)
        {
            _held = 0;
            _done = false;
            if (Ring is not null) Ring.Value = MathF.Max(0, Ring.Value - dt * 4f);
            Track?.SetActive(Ring is { Value: > 0 });
            return;
        }
        if (_done) return;
        Track?.SetActive(true);
        _held += dt;
        if (Ring is not null) Ring.Value = MathF.Min(1, _held / Seconds);
        if (_held < Seconds - 1e-4f) return;
        _done = true;
        if (Ring is not null) Ring.Value = 0;
        Confirmed?.Invoke();
    }
}
