using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Game.Content;

namespace Game.Flow;

/// <summary>
/// A confirmation for a big change: the finger must stay on the button for <see cref="Seconds"/> while a ring
/// fills. Letting go or sliding off early empties the ring and nothing happens; one hold acts once.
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

    /// <summary>
    /// Puts the hold on a button: the empty ring ("{prefix}HoldTrack") and the filling one ("{prefix}HoldRing")
    /// drawn just above the button's own picture, and a tap that does nothing by itself.
    /// </summary>
    public static HoldToConfirm Put(Entity button, Action? confirmed, string prefix = "")
    {
        var order = button.Require<Sprite>().SortingOrder;
        var track = button.Child(prefix + "HoldTrack").Art("ui_hold_ring", order + 1).Scaled(1.15f).Hidden();
        var ring = button.Child(prefix + "HoldRing").With<ProgressRing>(r =>
        {
            r.Radius = 120;
            r.Thickness = 30;
            r.SortingOrder = order + 2;
        });
        if (button.Get<Button>() is null) button.Clickable(() => { });
        return button.With<HoldToConfirm>(h =>
        {
            h.Ring = ring;
            h.Track = track;
            h.Confirmed = confirmed;
        });
    }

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
