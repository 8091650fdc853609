using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Flow;
using Game.Scenery;

namespace Game.Work;

/// <summary>Scenes 3, 5, 7, 9 and 11: the five trucks at work.</summary>
public static class WorkScenes
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host)
    {
        host.RegisterScene(SceneIndex.BulldozerWork, SceneIndex.NameOf(SceneIndex.BulldozerWork), BulldozerWorkSceneBuilder.Build);
        host.RegisterScene(SceneIndex.DrillingWork, SceneIndex.NameOf(SceneIndex.DrillingWork), DrillingWorkSceneBuilder.Build);
        host.RegisterScene(SceneIndex.LifterWork, SceneIndex.NameOf(SceneIndex.LifterWork), LifterWorkSceneBuilder.Build);
        host.RegisterScene(SceneIndex.MixerWork, SceneIndex.NameOf(SceneIndex.MixerWork), MixerWorkSceneBuilder.Build);
        host.RegisterScene(SceneIndex.RobotWork, SceneIndex.NameOf(SceneIndex.RobotWork), RobotWorkSceneBuilder.Build);
    }

    /// <summary>Size of every truck at work: big enough to tap, small enough to leave room for its work.</summary>
    public const float TruckScale = 0.5f;

    /// <summary>Sorting orders of the work scenes: ground marks under the trucks, loose props in front of them.</summary>
    public const int GroundOrder = -40;
    public const int TruckOrder = 0;
    public const int PropOrder = 60;

    /// <summary>
    /// The background, raised where its ground line must run a little above the truck's wheels, and scaled
    /// up just enough that it still covers the whole view.
    /// </summary>
    public static Entity Place(GameHost host, string art, float scale, float y) =>
        Common.Background(host, art, 0, y).Scaled(scale);

    /// <summary>The truck, at its start off the work spot, untappable until it has arrived.</summary>
    public static Entity Truck(GameHost host, int index, Vector2 start, float scale = TruckScale) =>
        Trucks.Build(host, index, "Truck", scale, order: TruckOrder, colliderEnabled: false,
            defaultState: Trucks.Moving(index)).At(start);

    /// <summary>
    /// What every work scene has besides its truck and its work: the engine sounds and the work sound, the
    /// hint hand (raised so that, standing at the truck's wheels, it points at the truck's side), the
    /// celebration and the music.
    /// </summary>
    public static void Shared(GameHost host, float handLift, params string[] workSounds)
    {
        Common.Sounds(host, ["TruckStart", "TruckMoving", "TruckStop", .. workSounds]);
        var hint = Common.Indication(host);
        var hand = hint.FindChild("Hand");
        if (hand is not null) hand.LocalPosition = new Vector3(0, handLift, 0);
        Common.Celebration(host);
        Common.Music(host);
    }

    /// <summary>A one-shot drop from above with a small bounce and a turn, for things that land on the ground.</summary>
    public static AnimationClip Drop(string name, float height, float fromX, float turn) => new(name, false,
        AnimationTrack.Keys("", TrackProperty.PositionY, [0f, 0.35f, 0.47f, 0.6f], [height, 0f, height * 0.15f, 0f]),
        AnimationTrack.Keys("", TrackProperty.PositionX, [0f, 0.35f], [fromX, 0f]),
        AnimationTrack.Keys("", TrackProperty.RotationZ, [0f, 0.35f, 0.6f], [turn, turn * 0.2f, 0f]));

    /// <summary>
    /// Moves the truck's picture (its pieces, shadow and tap box) sideways inside the truck object, which keeps the
    /// position the game drives it to: used where that end point would leave a sliver of the truck in view.
    /// </summary>
    public static void ShiftPicture(Entity truck, float dx)
    {
        var local = dx / truck.LocalScale.X;
        foreach (var piece in truck.Children) piece.LocalPosition += new Vector3(local, 0, 0);
        truck.Require<Engine.Physics.BoxCollider>().Offset += new Vector2(local, 0);
    }

    /// <summary>A piece of scenery that only stands there: a bench, a pallet of bricks, a stack of stone blocks.</summary>
    public static Entity Prop(GameHost host, string name, string art, float x, float y, float scale = 1f, int order = PropOrder) =>
        host.Obj(name).At(x, y).Scaled(scale).Art(art, order);

    /// <summary>
    /// A big rock, hill or bush the truck drives behind as it leaves, so that where the game stops it half in
    /// view it has gone out of sight. It reaches past the edge of the view on purpose.
    /// </summary>
    public static Entity Hideaway(GameHost host, string art, float x, float y, float scale = 1f) =>
        Prop(host, "Hideaway", art, x, y, scale, PropOrder + 20);

    /// <summary>Where a piece of a truck standing at <paramref name="truckAt"/> has its pivot, in world units.</summary>
    public static Vector2 PieceAt(int truck, string piece, Vector3 truckAt, float scale = TruckScale) =>
        new Vector2(truckAt.X, truckAt.Y) + Trucks.PieceOffset(truck, piece) * scale;
}
