using System.Diagnostics;
using Desktop.Tests.Support;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using SkiaSharp;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>A screen at 200 % (a 4K laptop, a Retina Mac): the window keeps its size in points and draws into every pixel.</summary>
public sealed class HighDensityTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1500, 1000, false, 2f)]
    [InlineData(1500, 1000, true, 2f)]
    [InlineData(1280, 800, false, 1.25f)]
    [InlineData(1920, 1080, true, 1.5f)]
    public void At_a_higher_scale_the_layout_stays_in_points_and_art_is_rasterised_for_the_pixels(int w, int h, bool banner, float scale)
    {
        var plain = ViewLayout.Fit(w, h, banner);
        var dense = ViewLayout.Fit(w, h, banner, scale);
        // The same rectangle in points: the game, the mouse and the bars do not move.
        Assert.Equal(plain with { PixelScale = scale }, dense);
        Assert.Equal(scale, dense.PixelScale);

        // A sprite a third of the view wide gets a texture with at least the screen pixels it covers.
        var drawn = dense.Width / 3f;
        var (tw, th) = TextureCache.TargetSize(274, 274, dense.ToPixels(drawn), dense.ToPixels(drawn));
        Assert.True(tw >= drawn * scale && th >= drawn * scale, $"a {drawn} point sprite at scale {scale} got a {tw}x{th} texture");
        // ...and a texture made for points alone would be made again rather than stretched.
        var (pw, ph) = TextureCache.TargetSize(274, 274, drawn, drawn);
        // (Art is made at exactly its drawn size, so any scale past the rounding slack is made again.)
        Assert.Equal(scale > TextureCache.UpscaleSlack, !TextureCache.Covers(pw, ph, dense.ToPixels(drawn), dense.ToPixels(drawn)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_the_platform_cannot_mean_counts_as_one(float scale) =>
        Assert.Equal(1f, ViewLayout.Fit(1500, 1000, false, scale).PixelScale);

    [Fact]
    public void Text_at_twice_the_pixels_is_twice_the_texture_and_drawn_at_the_same_size_in_points()
    {
        using var text = new TextRasterizer(FontPath());
        var one = text.Rasterize("Well done!", 40, 0, centred: true)!;
        var two = text.Rasterize("Well done!", ViewLayout.Fit(1500, 1000, false, 2).ToPixels(40), 0, centred: true)!;
        Assert.InRange(two.Width / (double)one.Width, 1.9, 2.1);
        Assert.InRange(two.Height / (double)one.Height, 1.9, 2.1);
    }

    private static string FontPath() =>
        Path.Combine(Path.GetDirectoryName(Engine.Hosting.HeadlessHost.FindAssets("art"))!, "fonts", "ComicNeue-Bold.otf");

    [DisplayFact]
    public void On_a_screen_at_200_percent_the_menu_fills_the_pixels_and_stays_sharp()
    {
        Skip.If(!OperatingSystem.IsLinux() || !VirtualScreen.Has("Xvfb") || !VirtualScreen.Has("xrdb"),
            "This needs Linux with Xvfb and xrdb (x11-xserver-utils) to make a virtual screen at 200 %; .ci/run installs them.");
        var dir = GameProcess.DataDir();
        using var screen = VirtualScreen.Start("3200x2200", dpi: 192);
        using var sharp = GameProcess.ScreenshotAs(dir, scene: 0, after: 2, truck: 0, "menu-200-percent.png", env: e => e["DISPLAY"] = screen.Display);
        using var plain = GameProcess.Screenshot(dir, scene: 0, after: 2);
        // The window opened at 1500 x 1000 points, which is 3000 x 2000 pixels here.
        Assert.Equal((3000, 2000), (sharp.Width, sharp.Height));
        // The same picture as at 100 %, once brought down to its size...
        using var down = Pixels.Resized(sharp, plain.Width, plain.Height);
        var difference = Pixels.MeanDifference(down, plain, new SKRectI(0, 0, plain.Width, plain.Height));
        // ...but with crisper edges than the 100 % picture stretched to the same pixels (about x1.95 when art and text
        // are rasterised for the pixels; x2.5 while the 100 % art was made 20 % larger and drawn smaller, which
        // softened the reference; well under x1.6 when the 200 % textures are stretched and only the shapes are sharp).
        using var stretched = Pixels.Resized(plain, sharp.Width, sharp.Height);
        var crisp = Pixels.EdgeEnergy(sharp) / Pixels.EdgeEnergy(stretched);
        output.WriteLine($"mean difference to the 100 % picture {difference:0.0}; edge energy against a stretched one x{crisp:0.00}");
        Assert.True(difference < 6, $"at 200 % the menu looks different from 100 % (mean difference {difference:0.0}): the layout is not in points.");
        Assert.True(crisp > 1.8, $"at 200 % the edges are only x{crisp:0.00} as crisp as a stretched 100 % picture: art or text is scaled up, not rasterised for the pixels.");
    }
}
