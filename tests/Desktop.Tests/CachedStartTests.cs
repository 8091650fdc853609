/*
 * Checks the disk cache that keeps rasterised art and words between starts, through the real menu
 * and on its own. The menu case draws twice from one folder with a new cache and renderer each
 * time, so only the files can carry anything over, and the counters tell whether work was
 * repeated. The other cases cover damaged entries, stored smaller levels, the choice of a near
 * size and the keys of words. Entries for words and for the menu are written on worker threads, so
 * those cases wait for the stored count before reading the folder.
 */
using Desktop.Tests.Support;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// Words are kept in the picture cache like art, so a start whose pictures and words were all drawn before
/// reads them back and never parses an SVG or lays out text (and so never loads Skia).
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CachedStartTests
{
    private static string ArtFolder => HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the tests.");

    private static string FontPath => Path.Combine(Path.GetDirectoryName(ArtFolder)!, "fonts", "ComicNeue-Bold.otf");

    private static string NewFolder() => Scratch.NewFolder("ttw-cached-start-");

    /// <summary>Waits for the entries the cache writes on worker threads (no timing is asserted).</summary>
    private static void WaitForStores(RasterCache cache, int expected) =>
        Assert.True(SpinWait.SpinUntil(() => cache.Stored >= expected, TimeSpan.FromSeconds(30)), $"{cache.Stored} of {expected} entries were written");

    [DisplayFact]
    public void A_start_whose_pictures_and_words_are_cached_parses_no_picture_and_lays_out_no_word()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag must be set before InitWindow, which reads it when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(600, 400, "cached start test");
        try
        {
            var folder = NewFolder();
            // The order matters: the first call fills the folder, and the second must find all it
            // needs there and show the same art and number of words.
            var (firstArt, firstWords) = DrawMenu(folder, expectDrawn: true);
            var (art, words) = DrawMenu(folder, expectDrawn: false);
            Assert.Equal(firstArt, art);
            Assert.Equal(firstWords, words);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Starts the menu, makes its art and draws two frames; returns its art names and how many words it shows.</summary>
    private static (string[] art, int words) DrawMenu(string folder, bool expectDrawn)
    {
        // The renderer is disposed when this method returns, which is before the caller closes the
        // window that its textures depend on.
        var layout = ViewLayout.Fit(600, 400, bannerBand: false);
        var disk = new RasterCache(folder, _ => { });
        using var renderer = new Renderer(FontPath, _ => { }, disk);
        var host = MenuGame.Start(ArtFolder);
        renderer.Pictures.WarmUp(host, layout);
        for (var i = 0; i < 2; i++)
        {
            host.Frame(1 / 60f, new InputSnapshot());
            Raylib.BeginDrawing();
            renderer.Draw(host, layout);
            Raylib.EndDrawing();
        }
        var words = renderer.Cache.Words.Count;
        Assert.True(words > 0, "the menu shows no words, so this shows nothing about them");
        if (expectDrawn)
        {
            Assert.True(renderer.Svg.ParsedCount > 0 && renderer.Text.DrawnCount == words, "the first start had nothing cached");
            // One entry is expected per picture rasterised and per word drawn. Without the wait
            // the second start could miss entries still being written and draw them again.
            WaitForStores(disk, renderer.Svg.RasterizedCount + renderer.Text.DrawnCount);
        }
        else
        {
            Assert.Equal(0, renderer.Svg.ParsedCount);
            Assert.Equal(0, renderer.Text.DrawnCount);
            // A rejected entry would mean that a file was found but not accepted, which is also a
            // failed start from the cache.
            Assert.Equal(0, disk.Rejected);
        }
        // Sorted so that the comparison of two starts does not depend on the order in which names
        // were added.
        return (renderer.Cache.Art.Names.Order(StringComparer.Ordinal).ToArray(), words);
    }

    /// <summary>How a word's entry can go wrong on disk.</summary>
    public static TheoryData<string> Damages() => new() { "flipped pixel", "cut short", "giant size", "another word" };

    /// <summary>
    /// Stores one word, spoils its file and reads it back through a new cache. The result must
    /// match the first drawing in size and pixels, whatever the damage was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_word_entry_is_ignored_and_the_word_drawn_again(string damage)
    {
        var folder = NewFolder();
        var disk = new RasterCache(folder, _ => { });
        RasterImage fresh;
        using (var text = new TextRasterizer(FontPath, disk))
        {
            fresh = text.Rasterize("Wash", 40, 0, centred: true)!;
            WaitForStores(disk, 1);
        }
        var entry = Assert.Single(Directory.GetFiles(disk.Folder!, "*.px"));
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // Changes a single bit near the end and keeps the length, so a check of the size alone
            // would not notice it.
            case "flipped pixel": bytes[^10] ^= 0x10; break;
            case "cut short": bytes = bytes[..^4]; break;
            // Overwrites the four bytes at offset 8 with 100,000, while the amount of data in the
            // file stays the same.
            case "giant size": BitConverter.GetBytes(100_000).CopyTo(bytes, 8); break;
            // The entry for "Paint" is intact but lies under the file name of "Wash", so it can
            // only be refused by comparing what it holds with what was asked for.
            case "another word":
                var other = new RasterCache(NewFolder(), _ => { });
                using (var text = new TextRasterizer(FontPath, other)) text.Rasterize("Paint", 40, 0, centred: true);
                WaitForStores(other, 1);
                bytes = File.ReadAllBytes(Assert.Single(Directory.GetFiles(other.Folder!, "*.px")));
                break;
        }
        File.WriteAllBytes(entry, bytes);

        // A new cache and rasteriser start with counters at zero, so one rejection and one drawing
        // can only come from this read.
        var reader = new RasterCache(folder, _ => { });
        using var again = new TextRasterizer(FontPath, reader);
        var drawn = again.Rasterize("Wash", 40, 0, centred: true)!;
        Assert.Equal((1, 1), (reader.Rejected, again.DrawnCount));
        Assert.Equal((fresh.Width, fresh.Height), (drawn.Width, drawn.Height));
        Assert.Equal(fresh.Pixels, drawn.Pixels);
    }

    [Fact]
    public void A_picture_read_with_its_levels_from_the_cache_matches_one_made_from_its_pixels()
    {
        var cache = new RasterCache(NewFolder(), _ => { });
        using var svg = new SvgRasterizer(_ => { });
        var art = Path.Combine(ArtFolder, "ui_close.svg");
        // An odd size, so the levels repeat their last row and column.
        cache.Store(art, svg.Rasterize(art, 37, 29)!);
        using var read = cache.Load(art, 37, 29)!;
        // Rebuilds the smaller levels from the loaded top one, so any difference lies in how those
        // levels were stored or read back.
        using var made = MipChain.Build(new RasterImage(37, 29, read.Top.ToArray()));
        Assert.Equal((made.Levels, made.Length), (read.Levels, read.Length));
        Assert.True(made.All.SequenceEqual(read.All));
        // Load answers only for the exact size: one pixel wider finds nothing.
        Assert.Null(cache.Load(art, 38, 29));
    }

    /// <summary>(size asked, how much larger it may be) and the kept size that answers it, 0 for none.</summary>
    public static TheoryData<int, float, int> NearSizes() => new()
    {
        { 40, 1.5f, 40 },
        { 50, 1.5f, 60 },
        { 61, 1.5f, 0 },
        { 70, 1.5f, 100 },
        { 70, 1.2f, 0 },
        { 101, 1.5f, 0 },
    };

    /// <summary>
    /// Sizes 40, 60 and 100 are kept, and an answer must be at least the size asked and at most
    /// that times the factor. Asking 50 allows up to 75 and gets 60; asking 61 allows up to 91.5,
    /// which 100 exceeds, so it gets none. The star kept at 65 would fit that gap if pictures were
    /// mixed up.
    /// </summary>
    [Theory]
    [MemberData(nameof(NearSizes))]
    public void Art_met_at_a_new_size_takes_the_nearest_larger_kept_size(int asked, float most, int answer)
    {
        var cache = new RasterCache(NewFolder(), _ => { });
        using var svg = new SvgRasterizer(_ => { });
        var close = Path.Combine(ArtFolder, "ui_close.svg");
        foreach (var size in new[] { 40, 60, 100 }) cache.Store(close, svg.Rasterize(close, size, size)!);
        // Another picture's entries never answer.
        var star = Path.Combine(ArtFolder, "fx_star.svg");
        cache.Store(star, svg.Rasterize(star, 65, 65)!);
        Assert.Equal(answer == 0 ? null : (answer, answer), cache.Covering(close, asked, asked, most));
    }

    [Fact]
    public void Each_thing_that_changes_a_words_pixels_changes_its_key()
    {
        var otherFont = Path.Combine(NewFolder(), "other.otf");
        var fontBytes = File.ReadAllBytes(FontPath);
        // One changed bit gives a font file of the same length with other content; it is never
        // drawn with, only used to make a key.
        fontBytes[^1] ^= 1;
        File.WriteAllBytes(otherFont, fontBytes);
        var cache = new RasterCache(NewFolder(), _ => { });
        // The first key is the reference, and each of the others differs from it in one argument.
        var keys = new[]
        {
            cache.TextKey(FontPath, 1, "Wash", 40, 0, true),
            cache.TextKey(otherFont, 1, "Wash", 40, 0, true),
            cache.TextKey(FontPath, 2, "Wash", 40, 0, true),
            cache.TextKey(FontPath, 1, "Wash!", 40, 0, true),
            cache.TextKey(FontPath, 1, "Wash", 41, 0, true),
            cache.TextKey(FontPath, 1, "Wash", 40, 300, true),
            cache.TextKey(FontPath, 1, "Wash", 40, 0, false),
        };
        Assert.All(keys, Assert.NotNull);
        // Compared as hex text because arrays are compared by reference in Distinct, which would
        // count equal keys as different.
        Assert.Equal(keys.Length, keys.Select(Convert.ToHexString!).Distinct().Count());
        // The same input must give the same key again, or a stored word would never be found.
        Assert.Equal(keys[0], cache.TextKey(FontPath, 1, "Wash", 40, 0, true));
    }
}
