using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Wash;

/// <summary>What the two tool drags share: where the pointer is in the world, and lifting a held tool above the truck.</summary>
internal static class WashTool
{
    /// <summary>Added to the sorting order of a held tool so it draws above the truck and its dirt.</summary>
    public const int HeldLift = 100;

    /// <summary>The pointer in the world, at the given depth (the tools keep their own z out of it).</summary>
    public static Vector3 PointerAt(Entity tool, float depth)
    {
        var host = tool.Host;
        return host.MainCamera.ScreenToWorld(new Vector3(host.Input.PointerPosition, depth));
    }

    /// <summary>Shifts the sorting order of every active sprite and particle effect of the tool and its children.</summary>
    public static void Lift(Entity tool, int by)
    {
        var sprites = new List<Sprite>();
        tool.GetInTree(sprites, activeOnly: true);
        foreach (var s in sprites)
            if (s.Enabled) s.SortingOrder += by;
        var effects = new List<ParticleEmitter>();
        tool.GetInTree(effects, activeOnly: true);
        foreach (var p in effects)
            if (p.Enabled) p.SortingOrder += by;
    }
}
