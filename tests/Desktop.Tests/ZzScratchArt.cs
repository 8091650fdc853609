/*
 * Measures how much of each listed SVG drawing is visibly painted and writes that box to the test
 * output beside the drawing's declared size. One loop reads the size from the file's text,
 * rasterizes at that size and scans the pixels. Nothing is asserted, so the test fails only when
 * something throws.
 */
using Engine.Desktop.Rendering;
using Xunit.Abstractions;
namespace Desktop.Tests;
public sealed class ZzScratchArt(ITestOutputHelper output)
{
    [Fact]
    public void Print()
    {
        var art = Engine.Hosting.HeadlessHost.FindAssets("art")!;
        using var r = new SvgRasterizer(_ => { });
        foreach (var name in new[] { "truck1_body","truck1_box","truck1_wheel","truck2_body","truck2_mast","truck2_drill","truck2_wheel","truck3_body","truck3_drum","truck3_handler","truck3_wheel","truck4_body","truck4_arm","truck4_grip","truck4_wheel","truck5_track","truck5_body","truck5_cab","truck5_blade","tool_welder","tool_wrench","tool_screwdriver","tool_spraygun","fuel_nozzle","fuel_truck_tank","fuel_tank" })
        {
            var path = Path.Combine(art, name + ".svg");
            var head = File.ReadAllText(path);
            // Takes the first match in the text and stops at the first non-digit, so 64.5 reads as
            // 64. Without a match the group is empty and int.Parse throws.
            var w = int.Parse(System.Text.RegularExpressions.Regex.Match(head, "width=\"([0-9]+)").Groups[1].Value);
            var h = int.Parse(System.Text.RegularExpressions.Regex.Match(head, "height=\"([0-9]+)").Groups[1].Value);
            var img = r.Rasterize(path, w, h)!;
            // The limits start inverted, so the first pixel that passes sets all four.
            int minx = int.MaxValue, miny = int.MaxValue, maxx = -1, maxy = -1;
            for (var y = 0; y < img.Height; y++) for (var x = 0; x < img.Width; x++)
                if (img.Pixels[(y * img.Width + x) * 4 + 3] > 40) { minx = Math.Min(minx, x); maxx = Math.Max(maxx, x); miny = Math.Min(miny, y); maxy = Math.Max(maxy, y); }
            output.WriteLine($"{name} {w}x{h} visible x {minx}..{maxx} y {miny}..{maxy} ({maxx-minx+1}x{maxy-miny+1})");
        }
    }
}
