/*
 * Checks the truck catalogue as plain data, without starting a scene. The first theory makes sure
 * that names, parent links, assembly parts and aiming points agree within one truck. The second
 * follows each piece to its SVG file and checks the size and pivot written there, finding the art
 * folder by climbing from the folder the tests run in.
 */
using System.Globalization;
using System.Xml.Linq;
using Game.Content;

namespace Game.Tests;

public class TruckCatalogTests
{
    [Theory]
    [InlineData(0, "Box")]
    [InlineData(1, "Mast,Drill")]
    [InlineData(2, "Drum,Handler")]
    [InlineData(3, "Arm,Grip")]
    [InlineData(4, "Blade")]
    public void Every_name_a_scene_looks_up_is_a_piece_of_the_same_truck(int index, string work)
    {
        var truck = TruckCatalog.Get(index);
        var names = truck.Pieces.Select(p => p.Name).ToList();

        Assert.Equal(index, truck.Index);
        // Parent links and part lists refer to pieces by name, so a doubled name would be
        // ambiguous.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(work.Split(','), truck.WorkPieces);
        Assert.Equal("Body", truck.BodyPiece);
        Assert.All(truck.FramePieces.Concat(truck.AssemblyParts).Concat(truck.WheelPieces).Concat(truck.WorkPieces).Append(truck.BodyPiece),
            n => Assert.Contains(n, names));
        Assert.All(truck.WheelPieces, n => Assert.StartsWith("Wheel", n));
        Assert.All(truck.Pieces, p => Assert.InRange(p.Order, 0, 30));

        // parents must name a piece of this truck and never loop back
        foreach (var piece in truck.Pieces)
        {
            // Follows the parents up to a piece that has none. Add returns false for a name
            // already met, so A under B under A fails at the second A instead of looping for ever.
            var seen = new HashSet<string> { piece.Name };
            for (var p = piece; p.Parent is not null; p = truck.Piece(p.Parent))
            {
                // Checked before the loop step looks the parent up, so a wrong name fails here.
                Assert.Contains(p.Parent, names);
                Assert.True(seen.Add(p.Parent), $"{piece.Name} hangs on itself through {p.Parent}");
            }
        }

        // the unfinished truck shows the frame and the draggable parts; everything else must hang on one of them
        Assert.True(truck.AssemblyParts.Count >= 4);
        Assert.Equal(truck.AssemblyParts.Count, truck.AssemblyParts.Distinct().Count());
        // A part is either on the frame from the start or dragged on, not both.
        Assert.Empty(truck.AssemblyParts.Intersect(truck.FramePieces));
        var shown = truck.FramePieces.Concat(truck.AssemblyParts).ToHashSet();
        Assert.All(truck.Pieces, p =>
        {
            // Climbs to the nearest shown piece, which may be the piece itself. A root that is not
            // shown ends the climb and fails.
            var q = p;
            while (!shown.Contains(q.Name) && q.Parent is not null) q = truck.Piece(q.Parent);
            Assert.True(shown.Contains(q.Name), $"{p.Name} is neither shown on the frame nor dragged on");
        });

        // points the workshop scenes aim at lie on the truck, so they are in world units and not in art units
        Assert.Equal(4, truck.ToolSpots.Count);
        // Corners from the centre and full size: a centre at y 1.5 with height 3 spans 0 to 3,
        // which meets the later rule that the truck's bottom lies within 0.1 of y = 0.
        var min = truck.BoundsCentre - truck.BoundsSize / 2;
        var max = truck.BoundsCentre + truck.BoundsSize / 2;
        Assert.All(truck.ToolSpots.Append(truck.FuelTank), s =>
        {
            Assert.InRange(s.X, min.X, max.X);
            Assert.InRange(s.Y, min.Y, max.Y);
        });
        Assert.InRange(min.Y, -0.1f, 0.1f);
        Assert.InRange(truck.BoundsCentre.X, -1f, 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_piece_art_is_a_drawn_file_with_its_pivot_inside(int index)
    {
        var art = FindArtFolder();
        foreach (var name in TruckCatalog.Get(index).Pieces.Select(p => p.Art).Distinct())
        {
            var file = Path.Combine(art, name + ".svg");
            Assert.True(File.Exists(file), $"missing {file}");
            var root = XDocument.Load(file).Root!;
            var w = int.Parse(root.Attribute("width")!.Value, CultureInfo.InvariantCulture);
            var h = int.Parse(root.Attribute("height")!.Value, CultureInfo.InvariantCulture);
            // The view box must start at the origin and match the size: width 200 and height 100
            // need "0 0 200 100".
            Assert.Equal($"0 0 {w} {h}", root.Attribute("viewBox")?.Value);
            if (root.Attribute("data-pivot")?.Value is { } pivot)
            {
                // Two fractions of the picture's size, such as "0.5 0.25"; art without the
                // attribute passes. The invariant culture keeps the dot a decimal point on every
                // machine.
                var f = pivot.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                Assert.Equal(2, f.Length);
                Assert.All(f, v => Assert.InRange(v, 0f, 1f));
            }
        }
    }

    private static string FindArtFolder()
    {
        // The nearest match going upwards wins. Parent is null at the root, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var art = Path.Combine(dir.FullName, "assets", "art");
            if (Directory.Exists(art)) return art;
        }
        throw new DirectoryNotFoundException("no assets/art above " + AppContext.BaseDirectory);
    }
}
