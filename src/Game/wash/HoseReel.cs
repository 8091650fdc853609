using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Wash;

/// <summary>
/// A wash gun's hose reel, riding the gantry's top pipe. It rolls after its gun wherever the gun goes (slid in,
/// dragged over the truck, slid out, hung up), a little behind the hose's end so the hose hangs in a soft curve,
/// and its drum turns as the hose pays out and winds back. The hose is drawn just under the gun, so a gun lifted
/// above the truck has its hose above the truck too. The gun is never touched: reel and hose only follow it.
/// </summary>
public sealed class HoseReel : Behaviour
{
    /// <summary>The gun's picture: the hose is drawn one step under it.</summary>
    public Sprite Gun = null!;

    /// <summary>The fitting on the gun the hose ends at.</summary>
    public Entity HoseEnd = null!;

    public Rope Hose = null!;

    /// <summary>The drum on the reel, turned as the hose comes and goes.</summary>
    public Entity Drum = null!;

    /// <summary>How far to the right of the hose's end the reel rides, so the hose never hangs straight down.</summary>
    public float Lead = 0.35f;

    /// <summary>The left end of the pipe the reel can reach; to the right it rolls on out through the door.</summary>
    public float MinX = -6.3f;

    /// <summary>How quickly the reel catches up (per second, as a share of the way left).</summary>
    public float FollowRate = 9f;

    public float DrumRadius = 0.2f;

    private float _paidOut;

    protected override void OnSceneStart()
    {
        Entity.Position = Entity.Position with { X = Target() };
        _paidOut = PaidOut();
        Hose.SortingOrder = Gun.SortingOrder - 1;
    }

    protected override void OnFrame()
    {
        var share = Math.Min(1f, FollowRate * Host.Clock.DeltaTime);
        var x = Entity.Position.X;
        Entity.Position = Entity.Position with { X = x + (Target() - x) * share };
        Hose.SortingOrder = Gun.SortingOrder - 1;
        // A hose whose both ends are out past the right edge of the view (its gun waiting outside the door) is all
        // out of view: it is not drawn at all then.
        var edge = Host.MainCamera.Entity.Position.X + Host.MainCamera.ViewWidth / 2 + Hose.Width + Hose.OutlineWidth;
        Hose.Enabled = Hose.Start!.Position.X < edge || HoseEnd.Position.X < edge;

        // The drum turns by the hose that came off it or went back on: paying out pulls its bottom towards the gun.
        var paid = PaidOut();
        var turned = (paid - _paidOut) / DrumRadius * (180f / MathF.PI);
        _paidOut = paid;
        var z = Drum.LocalEulerAngles.Z;
        Drum.LocalEulerAngles = new Vector3(0, 0, (z - turned) % 360f);
    }

    private float Target() => Math.Max(MinX, HoseEnd.Position.X + Lead);

    private float PaidOut() => Vector2.Distance(Flat(Hose.Start!.Position), Flat(HoseEnd.Position));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
