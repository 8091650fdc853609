using Engine.Graphics;
using Engine.Scene;

namespace Game.Flow;

/// <summary>Sizes its object's orthographic camera once, so one world unit covers a fixed number of screen pixels.</summary>
public sealed class UPixelPerfectCamera : Behaviour
{
    public float pixelsToUnits = 100;

    protected override void OnCreated() =>
        Entity.Require<Camera>().OrthographicSize = (float)Host.ScreenHeight / pixelsToUnits * 0.5f;
}
