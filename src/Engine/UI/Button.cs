using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A press target on the UI canvas. Its rectangle is <see cref="Size"/> (or its sprite's size) times its
/// object's scale, around its position. Any active button under the pointer takes the press, so a press on
/// a button never reaches the world; only an interactable button reacts to it.
/// </summary>
public sealed class Button : Component
{
    /// <summary>False greys the button out and makes it ignore presses (it still shields the world).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Hit size in canvas units; zero means the size of the object's sprite.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Extra hit margin around the picture, in canvas units, for small fingers.</summary>
    public float Margin { get; set; } = 12f;

    public event Action? Clicked;
    public event Action? PressedDown;
    public event Action? Released;

    public bool IsHeld { get; internal set; }

    /// <summary>How many times the button was clicked; handy for tests and logs.</summary>
    public int ClickCount { get; private set; }

    public Vector2 HitSize
    {
        get
        {
            var size = Size;
            if (size == Vector2.Zero && Entity.Get<Graphics.Sprite>() is { } s) size = s.Size;
            var scale = Entity.LossyScale;
            return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) + new Vector2(Margin * 2);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var p = Entity.Position;
        var h = HitSize * 0.5f;
        return canvasPoint.X >= p.X - h.X && canvasPoint.X <= p.X + h.X && canvasPoint.Y >= p.Y - h.Y && canvasPoint.Y <= p.Y + h.Y;
    }

    internal void RaisePressedDown() => PressedDown?.Invoke();
    internal void RaiseReleased() => Released?.Invoke();

    internal void RaiseClicked()
    {
        ClickCount++;
        Clicked?.Invoke();
    }

    internal override void BecomeCopy()
    {
        base.BecomeCopy();
        Clicked = null;
        PressedDown = null;
        Released = null;
    }
}
