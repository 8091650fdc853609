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

    /// <summary>The part's picture: it draws higher than <see cref="RestingOrder"/> while the part is held.</summary>
    public Sprite Picture = null!;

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
        // A part at rest stands in the middle of its tray; the tray keeps to the part's slot as the column closes up.
        var held = Picture.SortingOrder > RestingOrder;
        var p = Part.Position;
        if (!held && MathF.Abs(p.X - Entity.Position.X) < 0.01f) Entity.Position = new Vector3(Entity.Position.X, p.Y, 0);
    }

    private void Tint(float alpha)
    {
        foreach (var s in _sprites) s.Color = new Color(1, 1, 1, alpha);
    }
}
