namespace Game.Content;

using System.Numerics;

/// <summary>One sprite on a child object of a truck. Offsets are world units at scale 1 from the truck's origin (ground line, centred).</summary>
public sealed record TruckPiece(string Name, string Art, Vector2 Offset, int Order, string? Parent = null);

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
    Vector2 FuelTank);

/// <summary>Rough layout used until the drawn trucks arrive.</summary>
public static class TruckCatalog
{
    public static IReadOnlyList<TruckModel> All { get; } = Enumerable.Range(0, 5).Select(Make).ToArray();

    public static TruckModel Get(int index) => All[index];

    private static TruckModel Make(int i)
    {
        var n = i + 1;
        var work = i switch { 0 => "Box", 1 => "Mast", 2 => "Drum", 3 => "Arm", _ => "Blade" };
        var pieces = new List<TruckPiece>
        {
            new("Frame", $"truck{n}_frame", new Vector2(0, 0.8f), 1),
            new("Body", $"truck{n}_body", new Vector2(0, 1.9f), 5),
            new(work, $"truck{n}_{work.ToLowerInvariant()}", new Vector2(-1.2f, 2.6f), 4, "Body"),
            new("WheelFront", $"truck{n}_wheel", new Vector2(2f, 0.6f), 10),
            new("WheelBack", $"truck{n}_wheel", new Vector2(-2f, 0.6f), 10),
        };
        return new TruckModel(i, $"Truck {n}", "#888888", pieces, new[] { "Frame" },
            new[] { "Body", work, "WheelFront", "WheelBack" },
            new[] { new Vector2(2f, 0.6f), new Vector2(1f, 2f), new Vector2(-1f, 2.5f), new Vector2(-2f, 0.6f) },
            new[] { "WheelFront", "WheelBack" }, "Body", new[] { work },
            new Vector2(0, 2), new Vector2(6.5f, 4), new Vector2(0.5f, 1.5f));
    }
}
