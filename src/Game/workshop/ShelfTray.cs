using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Workshop;

/// <summary>
/// The tray a waiting part lies in on the workshop shelf. It stays on the shelf while the part is carried,
/// moves up with the part when the column closes up, and fades away once the part is on the truck.
/// The part's own collider covers the tray, so a press anywhere on the tray takes the part.
/// </summary>
public sealed class ShelfTray : Behaviour
{
    public Entity Part = null!;

    /// <summary>Where the part stands while it waits: its x never changes; the tray sits this far below its point.</summary>
    public float RestX;
    public float BelowPart;

    /// <summary>The part's sorting order while it lies on the shelf; a held part draws higher.</summary>
    public int RestingOrder;

    private readonly List<Sprite> _sprites = new();
    private float _fade = 1f;
    private bool _shown;

    protected override void OnFrame()
    {
        if (_sprites.Count == 0) Entity.GetInTree(_sprites, activeOnly: false);
        // The shelf holds the parts of the chosen truck only: the trays of the others stay unseen.
        if (!_shown && !Part.IsDestroyed && !Part.ActiveInHierarchy)
        {
            Tint(0);
            return;
        }
        _shown = true;
        var waiting = !Part.IsDestroyed && Part.Get<MoveAbleItems>() is { AllowToDrag: true };
        if (!waiting)
        {
            _fade = MathF.Max(0, _fade - 4f * Host.Clock.DeltaTime);
            Tint(_fade);
            return;
        }
        Tint(1);
        var held = Part.Get<Sprite>() is { } s && s.SortingOrder > RestingOrder;
        var p = Part.Position;
        if (!held && MathF.Abs(p.X - RestX) < 0.01f) Entity.Position = new Vector3(Entity.Position.X, p.Y - BelowPart, 0);
    }

    private void Tint(float alpha)
    {
        foreach (var s in _sprites) s.Color = new Color(1, 1, 1, alpha);
    }
}
