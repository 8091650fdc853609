using Desktop.Tests.Support;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Lines of text on the graphics card: one no longer drawn goes after a while, one drawn every frame never does.</summary>
[Collection(InProcessWindow.Name)]
public sealed class TextTexturesTests
{
    [DisplayFact]
    public void A_line_not_drawn_for_a_while_goes_at_the_next_look_and_a_line_drawn_every_frame_stays()
    {
        var art = HeadlessHost.FindAssets("art")!;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(200, 200, "text texture test");
        try
        {
            using var text = new TextRasterizer(Path.Combine(Path.GetDirectoryName(art)!, "fonts", "ComicNeue-Bold.otf"));
            using var words = new TextTextures(text);
            // A countdown's "3" is drawn once; the word under it every frame.
            Assert.NotNull(words.Texture("3", 40, 0, centred: true));
            var lines = new List<int>();
            for (var frame = 1; frame <= TextTextures.UnusedFrames + TextTextures.SweepFrames; frame++)
            {
                Assert.NotNull(words.Texture("Go!", 40, 0, centred: true));
                words.EndFrame();
                lines.Add(words.Count);
            }
            // Unused for more than UnusedFrames frames by the look at frame 360, not by the one at 240.
            Assert.Equal(2, lines[^2]);
            Assert.Equal(1, lines[^1]);
            Assert.Equal(TextTextures.UnusedFrames + TextTextures.SweepFrames - 1, lines.Count(n => n == 2));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
