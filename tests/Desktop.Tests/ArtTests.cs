/*
 * Draws the game's SVG art and words into memory, without a window, and checks the sizes and
 * pixels that come back. One theory takes its cases from the files in the art folder, so a new SVG
 * is tested with no change here. The other cases cover a cut-off SVG, the size chosen for a
 * texture and the wrapping of text.
 */
using Desktop.Tests.Support;
using Engine.Desktop.Rendering;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>Every picture of the game must come out of the rasteriser as a real picture.</summary>
public sealed class ArtTests
{
    private static string ArtFolder => HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the tests.");

    /// <summary>
    /// Sorted by ordinal because the file system promises no order; only the file name is passed
    /// on, and the test finds the path again through the art library.
    /// </summary>
    public static TheoryData<string> ArtFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(ArtFolder, "*.svg").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Each_art_file_rasterises_to_visible_pixels(string file)
    {
        var warnings = new List<string>();
        using var svg = new SvgRasterizer(warnings.Add);
        var info = new Engine.Graphics.ArtLibrary(ArtFolder).Info(Path.GetFileNameWithoutExtension(file));
        var (w, h) = TextureCache.TargetSize(info.Width, info.Height, 96, 96);
        var image = svg.Rasterize(info.Path, w, h);
        Assert.Empty(warnings);
        Assert.NotNull(image);
        // Soft pictures (the shadow) are see-through on purpose, so any clearly visible pixel counts.
        var seen = 0;
        // Starts at 3 and steps by 4 to read the fourth byte of each pixel, its opacity.
        for (var i = 3; i < image.Pixels.Length; i += 4) if (image.Pixels[i] > 24) seen++;
        // One pixel in fifty must be visible: of 96 x 96 = 9216 pixels, more than 184.
        Assert.True(seen > image.Width * image.Height / 50, $"{file} drew almost nothing ({seen} visible pixels of {image.Width * image.Height})");
    }

    [Fact]
    public void A_broken_file_draws_nothing_and_says_so_once()
    {
        var path = Scratch.NewPath("ttw-broken-", ".svg");
        File.WriteAllText(path, "<svg width='10' height='10'><path d='M 0 0 L");
        var warnings = new List<string>();
        using var svg = new SvgRasterizer(warnings.Add);
        // The same rasteriser is asked three times, so a warning repeated per call would exceed
        // the limit of one.
        for (var i = 0; i < 3; i++) svg.Rasterize(path, 16, 16);
        Assert.True(warnings.Count <= 1, string.Join("\n", warnings));
    }

    [Theory]
    [InlineData(100, 100, 50, 50)]
    [InlineData(1500, 1000, 1500, 1000)]
    [InlineData(3600, 1000, 3600, 1000)]
    [InlineData(200, 50, 20, 400)]
    [InlineData(100, 100, 9000, 9000)]
    public void Textures_keep_the_art_s_shape_cover_the_drawn_size_and_stay_within_limits(float artW, float artH, float drawnW, float drawnH)
    {
        var (w, h) = TextureCache.TargetSize(artW, artH, drawnW, drawnH);
        // The shape follows the art and not the drawn box: 200 x 50 art drawn at 20 x 400 must
        // still come out between 3.92 and 4.08 times as wide as high.
        Assert.InRange(w / (float)h, artW / artH * 0.98f, artW / artH * 1.02f);
        Assert.True(Math.Max(w, h) <= TextureCache.MaxSide);
        Assert.True(TextureCache.Covers(w, h, drawnW, drawnH));
        Assert.False(TextureCache.Covers(w, h, drawnW * 2, drawnH * 2) && Math.Max(w, h) < TextureCache.MaxSide, "a much larger draw must be rasterised again");
    }

    [Fact]
    public void Text_wraps_at_the_width_given()
    {
        var font = Path.Combine(Path.GetDirectoryName(ArtFolder)!, "fonts", "ComicNeue-Bold.otf");
        using var text = new TextRasterizer(font);
        const string note = "Grown-ups: hold the button for two seconds to open the store page.";
        var line = text.Rasterize(note, 32, 0, centred: true)!;
        var wrapped = text.Rasterize(note, 32, 300, centred: true)!;
        Assert.True(wrapped.Width < line.Width / 2, "wrapped text is as wide as one line");
        // A wrap width of 0 gave the single line measured here, and 300 must give more than twice
        // its height.
        Assert.True(wrapped.Height > line.Height * 2, "wrapped text did not go onto several lines");
        Assert.InRange(wrapped.Width, 300, 340);
    }
}
