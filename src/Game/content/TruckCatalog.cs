namespace Game.Content;

using System.Numerics;

/// <summary>
/// One sprite on a child object of a truck. Offsets are in world units at scale 1, y up, measured from the
/// truck's origin: the middle of the ground line under the truck, where its wheels touch the road.
/// With a Parent, the offset is measured from the parent's pivot in the parent's unrotated frame.
/// Order is the sorting order inside the truck, 0 (back) to 30 (front).
/// </summary>
public sealed record TruckPiece(string Name, string Art, Vector2 Offset, int Order, string? Parent = null);

/// <summary>
/// How one truck's pieces fit together, and the points on it that the workshop scenes use. FuelTank is the top of
/// the filler neck of the tank the truck carries at the fuel station (the tank hangs just below it).
/// </summary>
public sealed record TruckModel(
    int Index, string DisplayName, string BodyColor,
    IReadOnlyList<TruckPiece> Pieces,
    IReadOnlyList<string> FramePieces,
    IReadOnlyList<string> AssemblyParts,
    IReadOnlyList<Vector2> ToolSpots,
    IReadOnlyList<string> WheelPieces,
    string BodyPiece,
    IReadOnlyList<string> WorkPieces,
    Vector2 BoundsCentre, Vector2 BoundsSize,
    Vector2 FuelTank)
{
    public TruckPiece Piece(string name) =>
        Pieces.FirstOrDefault(p => p.Name == name)
        ?? throw new ArgumentException($"truck {Index} has no piece named {name}", nameof(name));

    /// <summary>
    /// Where a piece's pivot sits relative to the truck's origin when every piece is at rest, following its
    /// parents. The assembly scene needs this to put a target silhouette where the finished piece will be.
    /// </summary>
    public Vector2 PositionOf(string name)
    {
        var piece = Piece(name);
        return piece.Parent is null ? piece.Offset : PositionOf(piece.Parent) + piece.Offset;
    }
}

/// <summary>
/// The five trucks, drawn in assets/art as truck{N}_*.svg with N = index + 1. The lifter truck faces left
/// (cab on the left); the other four face right. Pieces rotate about the pivot stored in their art.
/// </summary>
public static class TruckCatalog
{
    public static IReadOnlyList<TruckModel> All { get; } =
    [
        new(
            Index: 0, DisplayName: "Lifter Truck", BodyColor: "#ff8c1a",
            Pieces: [
                new("Frame", "truck1_frame", new(0f, 1.42f), 0),
                new("Body", "truck1_body", new(-2.3f, 2.65f), 10),
                new("Box", "truck1_box", new(3.26f, 1.78f), 12),
                new("WheelFront", "truck1_wheel", new(-2.35f, 0.72f), 20),
                new("WheelRear", "truck1_wheel", new(2.15f, 0.72f), 20),
            ],
            FramePieces: ["Frame"],
            AssemblyParts: ["Body", "Box", "WheelFront", "WheelRear"],
            ToolSpots: [new(-2.35f, 0.72f), new(-1.6f, 2.2f), new(1.2f, 2.5f), new(-3.45f, 1.26f)],
            WheelPieces: ["WheelFront", "WheelRear"],
            BodyPiece: "Body",
            WorkPieces: ["Box"],
            BoundsCentre: new(-0.08f, 2.17f), BoundsSize: new(7.28f, 4.35f),
            FuelTank: new(-0.62f, 1.233f)),
        new(
            Index: 1, DisplayName: "Drilling Truck", BodyColor: "#2e86de",
            Pieces: [
                new("Frame", "truck2_frame", new(0f, 1.42f), 0),
                new("Body", "truck2_body", new(0f, 2.65f), 10),
                new("Mast", "truck2_mast", new(-0.6f, -0.75f), 12, "Body"),
                new("Drill", "truck2_drill", new(0f, 1.9f), 13, "Mast"),
                new("WheelRear", "truck2_wheel", new(-2.15f, 0.72f), 20),
                new("WheelFront", "truck2_wheel", new(2.35f, 0.72f), 20),
            ],
            FramePieces: ["Frame"],
            AssemblyParts: ["Body", "Mast", "Drill", "WheelFront", "WheelRear"],
            ToolSpots: [new(2.35f, 0.72f), new(1.6f, 2.2f), new(-0.6f, 2.5f), new(3.45f, 1.26f)],
            WheelPieces: ["WheelFront", "WheelRear"],
            BodyPiece: "Body",
            WorkPieces: ["Mast", "Drill"],
            BoundsCentre: new(0.08f, 2.48f), BoundsSize: new(7.28f, 4.99f),
            FuelTank: new(0.62f, 1.25f)),
        new(
            Index: 2, DisplayName: "Cement Mixer", BodyColor: "#e84545",
            Pieces: [
                new("Frame", "truck3_frame", new(0f, 1.42f), 0),
                new("Body", "truck3_body", new(0f, 2.65f), 10),
                new("Drum", "truck3_drum", new(-1.05f, 0.57f), 12, "Body"),
                new("Handler", "truck3_handler", new(-2.42f, -0.33f), 14, "Body"),
                new("WheelRear", "truck3_wheel", new(-2.15f, 0.72f), 20),
                new("WheelFront", "truck3_wheel", new(2.35f, 0.72f), 20),
            ],
            FramePieces: ["Frame"],
            AssemblyParts: ["Body", "Drum", "Handler", "WheelFront", "WheelRear"],
            ToolSpots: [new(2.35f, 0.72f), new(1.6f, 2.2f), new(-1.05f, 3.22f), new(3.45f, 1.26f)],
            WheelPieces: ["WheelFront", "WheelRear"],
            BodyPiece: "Body",
            WorkPieces: ["Drum", "Handler"],
            BoundsCentre: new(-0.01f, 2.29f), BoundsSize: new(7.45f, 4.6f),
            FuelTank: new(0.62f, 1.25f)),
        new(
            Index: 3, DisplayName: "Robot Picker", BodyColor: "#27ae60",
            Pieces: [
                new("Frame", "truck4_frame", new(0f, 1.42f), 0),
                new("Body", "truck4_body", new(0f, 2.65f), 10),
                new("Arm", "truck4_arm", new(-0.6f, -0.15f), 14, "Body"),
                new("Grip", "truck4_grip", new(0.97f, 2.08f), 15, "Arm"),
                new("WheelRear", "truck4_wheel", new(-2.15f, 0.72f), 20),
                new("WheelFront", "truck4_wheel", new(2.35f, 0.72f), 20),
            ],
            FramePieces: ["Frame"],
            AssemblyParts: ["Body", "Arm", "Grip", "WheelFront", "WheelRear"],
            ToolSpots: [new(2.35f, 0.72f), new(1.6f, 2.2f), new(-0.09f, 3.59f), new(3.45f, 1.26f)],
            WheelPieces: ["WheelFront", "WheelRear"],
            BodyPiece: "Body",
            WorkPieces: ["Arm", "Grip"],
            BoundsCentre: new(0.08f, 2.42f), BoundsSize: new(7.28f, 4.86f),
            FuelTank: new(0.62f, 1.25f)),
        new(
            Index: 4, DisplayName: "Bulldozer", BodyColor: "#ffc312",
            Pieces: [
                new("Frame", "truck5_frame", new(-0.4f, 1.6f), 4),
                new("Track", "truck5_track", new(-0.4f, 0.72f), 8),
                new("WheelRear", "truck5_wheel", new(-1.8f, 0f), 9, "Track"),
                new("WheelRoller1", "truck5_roller", new(-0.9f, -0.26f), 9, "Track"),
                new("WheelRoller2", "truck5_roller", new(0f, -0.26f), 9, "Track"),
                new("WheelRoller3", "truck5_roller", new(0.9f, -0.26f), 9, "Track"),
                new("WheelFront", "truck5_wheel", new(1.8f, 0f), 9, "Track"),
                new("Body", "truck5_body", new(-0.4f, 2.19f), 12),
                new("Cab", "truck5_cab", new(-1f, 0.43f), 13, "Body"),
                new("Blade", "truck5_blade", new(0.95f, 1.85f), 20),
            ],
            FramePieces: ["Frame"],
            AssemblyParts: ["Track", "Body", "Cab", "Blade"],
            ToolSpots: [new(1.4f, 0.72f), new(-1.95f, 2.85f), new(3f, 1.7f), new(-2.4f, 2.02f)],
            WheelPieces: ["WheelRear", "WheelRoller1", "WheelRoller2", "WheelRoller3", "WheelFront"],
            BodyPiece: "Body",
            WorkPieces: ["Blade"],
            BoundsCentre: new(0.28f, 2.37f), BoundsSize: new(6.77f, 4.76f),
            FuelTank: new(-2.1f, 2.567f)),
    ];

    public static TruckModel Get(int index) =>
        index >= 0 && index < All.Count
            ? All[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, "there are five trucks, 0 to 4");
}
