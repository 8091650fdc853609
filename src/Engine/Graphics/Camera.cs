using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// An orthographic camera on an object: the view is 2 x size high and aspect x that wide, centred on the
/// object's position. Screen coordinates are pixels of the drawn view, origin at its bottom left, y up.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = 1.5f;
    public float FieldOfView { get; set; } = 60f;

    public float ViewHeight => OrthographicSize * 2f;
    public float ViewWidth => ViewHeight * Aspect;

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float w = Math.Max(1, Host.ScreenWidth), h = Math.Max(1, Host.ScreenHeight);
        var p = Entity.Position;
        return new Vector3(
            p.X + (screen.X / w - 0.5f) * ViewWidth,
            p.Y + (screen.Y / h - 0.5f) * ViewHeight,
            screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        float w = Math.Max(1, Host.ScreenWidth), h = Math.Max(1, Host.ScreenHeight);
        var p = Entity.Position;
        return new Vector2(((world.X - p.X) / ViewWidth + 0.5f) * w, ((world.Y - p.Y) / ViewHeight + 0.5f) * h);
    }
}
