/*
 * The touch count picks the path each frame: one finger shifts the main camera and clamps it to
 * the pan limits, two fingers change its view size or angle, and any other count leaves it alone.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Flow;

/// <summary>One finger pans the main camera within limits, two fingers zoom it.</summary>
public sealed class PinchZoomVantaLearn : Behaviour
{
    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;
    public float minOrthoZoom = 10;
    public float maxOrthoZoom = 100;
    public float minPerpectiveZoom = 10;
    public float maxPerpectiveZoom = 100;
    public bool panEnabled = true;
    public bool zoomEnabled = true;
    /// <summary>
    /// Both limits start at zero, so until a scene sets them a one-finger pan puts the camera at x
    /// 0, y 0.
    /// </summary>
    public Vector2 panLimitMin = Vector2.Zero;
    public Vector2 panLimitMax = Vector2.Zero;
    private Camera cam = null!;

    protected override void OnCreated() => cam = Host.MainCamera;

    protected override void OnFrame()
    {
        var input = Host.Input;
        if (panEnabled && input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            // The camera moves against the finger, so the scene seems to follow it: a delta of 30
            // in a 0.02 second frame shifts it by 0.6.
            var p = cam.Entity.Position - new Vector3(t.Delta.X, t.Delta.Y, 0) * Host.Clock.DeltaTime;
            cam.Entity.Position = new Vector3(
                Clamp(p.X, panLimitMin.X, panLimitMax.X),
                Clamp(p.Y, panLimitMin.Y, panLimitMax.Y),
                p.Z);
            return;
        }
        if (!zoomEnabled || input.TouchCount != 2) return;
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        // Taking off each delta gives last frame's positions. Fingers spreading from 200 to 220
        // apart make d -20, which at speed 0.5 takes 10 off the size or angle and zooms in.
        var before = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
        var now = Vector2.Distance(a.Position, b.Position);
        var d = before - now;
        if (cam.Orthographic)
            cam.OrthographicSize = Clamp(cam.OrthographicSize + d * orthoZoomSpeed, minOrthoZoom, maxOrthoZoom);
        else
            cam.FieldOfView = Clamp(cam.FieldOfView + d * perspectiveZoomSpeed, minPerpectiveZoom, maxPerpectiveZoom);
    }

    // Never throws on limits the scene set the wrong way round: below the minimum wins, as the minimum is tested first.
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
