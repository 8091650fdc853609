using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;

namespace Game.Scenery;

/// <summary>
/// Things in the picture that play back when tapped (a bird, a flower, a cloud, the workshop lamp). They take a press
/// only where no task target is under the finger; keep them off the paths the trucks, parts and tools travel.
/// </summary>
public static class SceneryToys
{
    /// <summary>Sorting order for scenery toys: over the background, under the props and trucks.</summary>
    public const int ToyOrder = -60;

    /// <summary>
    /// The least a toy's press area measures on either side, in world units: 51 px in the smallest window (960 x 640),
    /// more than a small fingertip. A toy drawn smaller takes presses a little around its picture; its collider only
    /// takes presses, so the larger area changes nothing else in the scene.
    /// </summary>
    public const float LeastPressSide = 0.8f;

    public static Entity Toy(this GameHost host, string name, string art, float x, float y, ToyMotion motion, string clip,
        float scale = 1f, int order = ToyOrder, ParticlePreset? burst = null)
    {
        var toy = host.Obj(name).At(x, y).Art(art, order).Scaled(scale).Box();
        var box = toy.Require<Engine.Physics.BoxCollider>();
        box.PointerOnly = true; // no wall for the car, no contact for a tool
        box.Size = AtLeastAFinger(box.Size, scale);
        toy.Sound(clip, volume: 0.55f);
        if (burst is { } preset) toy.Particles(preset, new Vector2(0.3f, 0.3f), order + 1);
        toy.With<SceneryToy>(t => t.Motion = motion);
        return toy;
    }

    /// <summary>A hanging lamp takes taps on its shade only, not along its cord.</summary>
    public static void ShadeOnly(Entity lamp, Vector2 size, float belowPivot)
    {
        var box = lamp.Require<Engine.Physics.BoxCollider>();
        box.Size = AtLeastAFinger(size, lamp.LocalScale.X);
        box.Offset = new Vector2(0, belowPivot);
    }

    /// <summary>A press area of the toy's own units that is at least <see cref="LeastPressSide"/> across once scaled.</summary>
    private static Vector2 AtLeastAFinger(Vector2 size, float scale) => Vector2.Max(size, new Vector2(LeastPressSide / MathF.Abs(scale)));
}
