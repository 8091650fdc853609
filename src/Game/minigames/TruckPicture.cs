using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// Where a mini game's truck is drawn inside its object. The game moves the object along its own fixed line; the
/// picture (every piece, the shadow) and the box a tap must hit sit the same distance from it, so the truck can stand
/// on the road drawn for the scene while the object keeps the game's positions.
/// </summary>
public static class TruckPicture
{
    /// <summary>Moves the drawn truck and its tap box by <paramref name="by"/> world units from the object's point.</summary>
    public static void Move(Entity truck, Vector2 by)
    {
        var local = new Vector3(by.X / truck.LocalScale.X, by.Y / truck.LocalScale.Y, 0);
        foreach (var piece in truck.Children) piece.LocalPosition += local;
        truck.Require<BoxCollider>().Offset += new Vector2(local.X, local.Y);
    }
}
