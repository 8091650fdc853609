using System.Numerics;
using Engine.Scene;

namespace Game.Workshop;

/// <summary>
/// How a waiting part is drawn, on its shelf and in the hand. Its picture hangs on a child centred on the part's own
/// point, so the part grows about the middle of its picture and the spot the finger took stays under the finger; the
/// part's point is also the middle of its outline on the truck, so a picture laid over its outline is a part on its
/// target. On the shelf the picture fills its tray, turned on its side when that fills the tray better. Carried
/// towards the truck, while the game grows the part from the shelf's scale to the truck's, the picture turns upright
/// and comes to the truck's size with it; let go, it goes back the same way. Drawing only: the part's position, scale
/// and press box are the game's.
/// </summary>
public sealed class PartPicture : Behaviour
{
    /// <summary>The child that carries the part's art and the pieces that ride on it.</summary>
    public Entity Picture = null!;

    /// <summary>The middle of the picture seen from the art's pivot, at scale 1.</summary>
    public Vector2 CentreFromPivot;

    /// <summary>How much larger than the shelf's scale would draw it the picture is drawn in its tray.</summary>
    public float TrayZoom = 1f;

    /// <summary>How far the picture is turned in its tray (degrees; 0 stands it as on the truck).</summary>
    public float TrayAngle;

    /// <summary>
    /// The part's scale up to which it counts as lying in its tray: the shelf's scale with the whole of the waiting
    /// breath on top. From there to the truck's scale the picture takes its truck pose.
    /// </summary>
    public static float RestingUpTo => MoveAbleItems.ColumnScale * (1 + AssemblySceneBuilder.BreathDepth);

    protected override void OnSceneStart() => Pose();

    protected override void OnFrame() => Pose();

    /// <summary>Puts the picture in the pose that goes with the part's scale now.</summary>
    public void Pose()
    {
        var s = Entity.LocalScale.X;
        var (zoom, angle) = PoseAt(s, TrayZoom, TrayAngle);
        Picture.LocalScale = new Vector3(zoom, zoom, 1);
        Picture.LocalEulerAngles = new Vector3(0, 0, angle);
        // The art's pivot sits so far from the part's point that the picture's middle is on it, however it is turned.
        var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
        var c = CentreFromPivot * zoom;
        Picture.LocalPosition = new Vector3(-(c.X * cos - c.Y * sin), -(c.X * sin + c.Y * cos), 0);
    }

    /// <summary>
    /// The picture's own scale and turn for a part scale: the tray's pose while it rests (its breath included), the
    /// truck's (scale 1 on the part's, upright) at the truck's scale, and in between the drawn size goes evenly from
    /// the one to the other.
    /// </summary>
    public static (float Zoom, float Angle) PoseAt(float partScale, float trayZoom, float trayAngle)
    {
        var from = RestingUpTo;
        var to = MoveAbleItems.TruckScale;
        if (partScale <= from) return (trayZoom, trayAngle);
        var u = Math.Clamp((partScale - from) / (to - from), 0f, 1f);
        var drawn = from * trayZoom + (to - from * trayZoom) * u;
        return (drawn / partScale, trayAngle * (1 - u));
    }
}
