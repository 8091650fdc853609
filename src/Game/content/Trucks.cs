using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;

namespace Game.Content;

/// <summary>
/// The five trucks, built from their drawn pieces. Every scene that shows a truck builds it here, so each
/// truck looks, moves and sounds the same everywhere.
/// </summary>
public static class Trucks
{
    public const int Count = 5;

    public static TruckModel Model(int index) => TruckCatalog.Get(index);

    public static int ModelNumber(int index) => index + 1;

    public static string Moving(int index) => $"Truck{index + 1}MovingAnimation";
    public static string Idle(int index) => $"Truck{index + 1}AnimationIdle";
    public static string SelectionIdle(int index) => $"Truck{index + 1}SelectionAnimationIdle";
    public static string Working(int index) => $"Truck{index + 1}WorkingAnimation";
    public static string Animation(int index) => $"Truck{index + 1}Animation";

    public static Color BodyColor(int index) => Color.FromHex(Model(index).BodyColor);

    /// <summary>The lifter faces left; the others face right.</summary>
    public static bool FacesLeft(int index) => index == 0;

    /// <summary>
    /// The finished, animated truck: a root at the middle of its ground line carrying a box collider around
    /// the whole truck and an animator with all its states; its pieces are children named as in the catalogue.
    /// </summary>
    public static Entity Build(GameHost host, int index, string name, float scale = 0.5f, Entity? parent = null,
        int order = 0, bool colliderEnabled = true, string? defaultState = null, bool shadow = true)
    {
        var m = Model(index);
        var root = host.Obj(name, parent).Scaled(scale);
        if (shadow)
        {
            root.Child("Shadow").At(0, 0.05f).Art("shadow", order - 1, size: new Vector2(m.BoundsSize.X * 0.95f, 0.8f));
        }
        var made = new Dictionary<string, Entity>(StringComparer.Ordinal);
        foreach (var piece in m.Pieces) MakePiece(host, m, piece, root, made, order);
        if (made.TryGetValue(DrumPiece, out var drum)) AddDrumFrames(drum, order + m.Piece(DrumPiece).Order);
        root.Box(m.BoundsSize, enabled: colliderEnabled, offset: m.BoundsCentre);
        root.Anim(defaultState, Clips(index, root));
        root.Add<TruckMarker>().Index = index;
        return root;
    }

    private static Entity MakePiece(GameHost host, TruckModel m, TruckPiece piece, Entity root, Dictionary<string, Entity> made, int order)
    {
        if (made.TryGetValue(piece.Name, out var done)) return done;
        var parent = root;
        if (piece.Parent is { } p)
        {
            var parentPiece = m.Pieces.First(x => x.Name == p);
            parent = MakePiece(host, m, parentPiece, root, made, order);
        }
        var e = parent.Child(piece.Name).At(piece.Offset).Art(piece.Art, order + piece.Order);
        made[piece.Name] = e;
        return e;
    }

    /// <summary>The mixer's drum: a barrel lying on the chassis, its spiral fin drawn in three turning frames.</summary>
    public const string DrumPiece = "Drum";

    /// <summary>The later fin frames, drawn over the drum's own art (the first frame) and shown one at a time.</summary>
    public static readonly string[] DrumFrames = ["Turn2", "Turn3"];

    // A barrel that turns about its own long axis does not spin in the picture: its fin slides along it. Each
    // frame is the whole barrel with the fin a third of a turn on, so a frame on top covers the ones below.
    private static void AddDrumFrames(Entity drum, int order)
    {
        var art = drum.Require<Sprite>().Art;
        for (var i = 0; i < DrumFrames.Length; i++)
            drum.Child(DrumFrames[i]).Art($"{art}_turn{i + 2}", order, new Color(1, 1, 1, 0));
    }

    /// <summary>
    /// Tracks that turn the mixer's drum: the three fin frames in a row, <paramref name="turns"/> times over
    /// <paramref name="length"/> seconds. Keyed tracks make their clip loop at that length, so pick one that the
    /// clip's other waves and spins divide. Other trucks have no drum and get no tracks.
    /// </summary>
    public static IEnumerable<AnimationTrack> DrumTurning(int index, float length, int turns)
    {
        if (!Model(index).Pieces.Any(p => p.Name == DrumPiece)) yield break;
        var drum = PathOf(index, DrumPiece);
        var turn = length / turns;
        const float edge = 0.0001f;
        for (var f = 0; f < DrumFrames.Length; f++)
        {
            var times = new List<float> { 0f };
            var values = new List<float> { 0f };
            for (var k = 0; k < turns; k++)
            {
                var on = k * turn + turn * (f + 1) / 3f;
                var off = on + turn / 3f;
                times.AddRange([on - edge, on, off - edge, off]);
                values.AddRange([0f, 1f, 1f, 0f]);
            }
            times[^1] = MathF.Min(times[^1], length);
            if (times[^1] < length)
            {
                times.Add(length);
                values.Add(0f);
            }
            yield return AnimationTrack.Keys($"{drum}/{DrumFrames[f]}", TrackProperty.Alpha, times.ToArray(), values.ToArray(), absolute: true);
        }
    }

    /// <summary>Slash path from the truck's root to a piece, for animation tracks.</summary>
    public static string PathOf(int index, string pieceName)
    {
        var m = Model(index);
        var parts = new List<string>();
        for (var p = m.Pieces.FirstOrDefault(x => x.Name == pieceName); p is not null; p = p.Parent is null ? null : m.Pieces.First(x => x.Name == p.Parent))
            parts.Insert(0, p.Name);
        return string.Join('/', parts);
    }

    /// <summary>Where a piece's pivot sits relative to the truck's origin at scale 1, through its parents.</summary>
    public static Vector2 PieceOffset(int index, string pieceName)
    {
        var m = Model(index);
        var sum = Vector2.Zero;
        for (var p = m.Pieces.FirstOrDefault(x => x.Name == pieceName); p is not null; p = p.Parent is null ? null : m.Pieces.First(x => x.Name == p.Parent))
            sum += p.Offset;
        return sum;
    }

    public static TruckPiece Piece(int index, string pieceName) =>
        Model(index).Pieces.FirstOrDefault(p => p.Name == pieceName)
        ?? throw new KeyNotFoundException($"Truck {index} has no piece \"{pieceName}\"; it has {string.Join(", ", Model(index).Pieces.Select(p => p.Name))}.");

    /// <summary>Finds a piece anywhere under a built truck.</summary>
    public static Entity? FindPiece(Entity truck, string pieceName)
    {
        foreach (var c in truck.Children)
        {
            if (c.Name == pieceName) return c;
            if (FindPiece(c, pieceName) is { } hit) return hit;
        }
        return null;
    }

    private static AnimationClip[] Clips(int index, Entity root)
    {
        var m = Model(index);
        var spinSign = FacesLeft(index) ? 1f : -1f;
        var body = PathOf(index, m.BodyPiece);
        var wheels = m.WheelPieces.Select(w => AnimationTrack.Spin(PathOf(index, w), spinSign * 300f)).ToArray();
        var moving = wheels.Append(AnimationTrack.Wave(body, TrackProperty.PositionY, 0.035f, 0.32f)).ToArray();
        var idle = new[] { AnimationTrack.Wave(body, TrackProperty.PositionY, 0.025f, 1.3f), AnimationTrack.Wave(body, TrackProperty.ScaleY, 0.008f, 1.3f) };
        var working = WorkingTracks(index, body);
        // The drum keeps turning whatever the truck does: slowly while it stands, briskly while it drives and
        // works. Each clip loops where its wheels (300 degrees a second) and waves come round again too.
        return new[]
        {
            new AnimationClip(Moving(index), true, moving.Concat(DrumTurning(index, 4.8f, 8)).ToArray()),
            new AnimationClip(Idle(index), true, idle.Concat(DrumTurning(index, 1.3f, 1)).ToArray()),
            new AnimationClip(SelectionIdle(index), true, idle.Concat(WorkSway(index)).Concat(DrumTurning(index, 1.3f, 2)).ToArray()),
            new AnimationClip(Animation(index), true, idle.Concat(WorkSway(index)).Concat(DrumTurning(index, 1.3f, 2)).ToArray()),
            new AnimationClip(Working(index), true, working.Concat(DrumTurning(index, 1.2f, 3)).ToArray()),
        };
    }

    private static IEnumerable<AnimationTrack> WorkSway(int index)
    {
        foreach (var w in Model(index).WorkPieces)
        {
            var path = PathOf(index, w);
            yield return w switch
            {
                "Drill" => AnimationTrack.Wave(path, TrackProperty.PositionY, 0.02f, 1.3f),
                "Arm" => AnimationTrack.Wave(path, TrackProperty.RotationZ, 6f, 2.4f),
                "Grip" => AnimationTrack.Wave(path, TrackProperty.RotationZ, 8f, 2.4f, 1f),
                "Blade" => AnimationTrack.Wave(path, TrackProperty.PositionY, 0.04f, 1.6f),
                _ => AnimationTrack.Wave(path, TrackProperty.RotationZ, 0f, 1f),
            };
        }
    }

    private static AnimationTrack[] WorkingTracks(int index, string body)
    {
        // Keyed tracks make the clip loop at their length, so the shakes use periods that divide it.
        var list = new List<AnimationTrack> { AnimationTrack.Wave(body, TrackProperty.PositionX, 0.025f, 0.08f) };
        foreach (var w in Model(index).WorkPieces)
        {
            var path = PathOf(index, w);
            list.Add(w switch
            {
                // The bit hangs from its top: flipping it fast makes its slanted flights read as turning.
                "Drill" => AnimationTrack.Keys(path, TrackProperty.ScaleX, new[] { 0f, 0.08f, 0.16f }, new[] { 1f, -1f, 1f }, absolute: true),
                "Mast" => AnimationTrack.Wave(path, TrackProperty.PositionY, 0.06f, 0.16f),
                // The drum rumbles on its cradle while it turns fast (its frames turn it, see DrumTurning).
                "Drum" => AnimationTrack.Wave(path, TrackProperty.PositionY, 0.012f, 0.3f),
                // The arm swings back over the tray down to the ground behind the truck; the grip turns the other way to keep hanging.
                "Arm" => AnimationTrack.Keys(path, TrackProperty.RotationZ, new[] { 0f, 0.9f, 1.7f, 2.5f, 3f }, new[] { 0f, 115f, 115f, 0f, 0f }),
                "Grip" => AnimationTrack.Keys(path, TrackProperty.RotationZ, new[] { 0f, 0.9f, 1.2f, 1.7f, 2.5f, 3f }, new[] { 0f, -105f, -125f, -125f, 0f, 0f }),
                "Blade" => AnimationTrack.Wave(path, TrackProperty.PositionY, 0.08f, 0.5f),
                _ => AnimationTrack.Wave(path, TrackProperty.RotationZ, 2f, 0.3f),
            });
        }
        return list.ToArray();
    }

    /// <summary>A still picture of a finished truck on the UI canvas, from the same pieces the world trucks use.</summary>
    public static Entity Picture(GameHost host, int k, Entity parent, float scale, int order)
    {
        var m = Model(k);
        var pic = host.Ui("TruckPicture", parent).Scaled(scale);
        // Centred on the truck's middle rather than on its ground line, so it sits in the middle of a card.
        var lift = new Vector2(0, m.BoundsCentre.Y);
        pic.Child("Shadow").At((new Vector2(0, 0.05f) - lift) * 100f).Art("shadow", order, size: new Vector2(m.BoundsSize.X * 95f, 80f));
        foreach (var piece in m.Pieces)
            pic.Child(piece.Name).At((m.PositionOf(piece.Name) - lift) * 100f).Art(piece.Art, order + 1 + piece.Order);
        return pic;
    }
}

/// <summary>
/// Put on every truck <see cref="Trucks.Build"/> makes, whatever scene it stands in: this is how the answers, the
/// offers and the bot know a truck (its tap box is the collider on the same object).
/// </summary>
public sealed class TruckMarker : Component
{
    /// <summary>Which of the five trucks it is.</summary>
    public int Index;
}
