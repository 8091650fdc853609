using System.Numerics;

namespace Game.Wash;

/// <summary>The wash brush: held like a pipe, but it only slides along the truck's roof, inside the band x -4.04 .. 4.04, y 2.12 .. 2.13.</summary>
public sealed class ToolDrag2 : WashToolDrag
{
    private const float MinX = -4.04f, MaxX = 4.04f, MinY = 2.12f, MaxY = 2.13f;

    protected override void AfterCarry()
    {
        var at = Entity.Position;
        Entity.Position = new Vector3(Math.Clamp(at.X, MinX, MaxX), Math.Clamp(at.Y, MinY, MaxY), 0);
    }
}
