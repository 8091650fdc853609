using Desktop.Tests.Support;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Game.Flow;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Art kept on disk between launches: only good entries are ever used, and the game never depends on the folder.</summary>
[Collection(InProcessWindow.Name)]
public sealed class RasterCacheTests
{
    private static string ArtFolder => HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the tests.");

    private static string NewFolder() => Scratch.NewFolder("ttw-cache-test-");

    private static string Art(string name) => Path.Combine(ArtFolder, name + ".svg");

    /// <summary>How an entry on disk can go wrong: a flipped pixel, a cut-short write, a file of another program.</summary>
    public static TheoryData<string> Damages() => new() { "flipped pixel", "flipped pixel of a smaller level", "cut short", "grown", "foreign header", "other version", "other art" };

    /// <summary>
    /// The list of the last start's first pictures is read from the cache folder: a line that is not an entry
    /// name this cache makes (a path out of the folder, another version, a giant size) is never read.
    /// </summary>
    [Fact]
    public void The_first_scene_list_reads_back_only_entry_names_and_its_pictures_are_used()
    {
        var folder = NewFolder();
        var cache = new RasterCache(folder, _ => { });
        using var svg = new SvgRasterizer(_ => { });
        cache.Store(Art("ui_close"), svg.Rasterize(Art("ui_close"), 40, 40)!);
        var good = cache.EntryName(Art("ui_close"), 40, 40)!;
        var bad = new[]
        {
            "../../../etc/passwd",
            "/tmp/" + good,
            good.Replace("-v" + SvgRasterizer.Version, "-v" + (SvgRasterizer.Version + 1), StringComparison.Ordinal),
            good.Replace("-40x40-", "-9999x40-", StringComparison.Ordinal),
            good.ToUpperInvariant(),
        };
        cache.SaveStartList([.. bad, good]);
        var listed = Assert.Single(new RasterCache(folder, _ => { }).LoadStartList());
        Assert.Equal((good, 40, 40), (listed.name, listed.width, listed.height));

        // A new start reads it ahead and hands it over when the scene asks for that picture at that size.
        var reader = new RasterCache(folder, _ => { });
        using var text = new TextRasterizer(null);
        using var textures = new TextureCache(svg, text, reader);
        Assert.Equal(1, textures.Source.ReadAhead());
        var chain = textures.Source.Chain(Art("ui_close"), 40, 40);
        Assert.NotNull(chain);
        Assert.Equal((1, 1), (textures.Source.FromDisk, reader.Hits));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_ignored_and_rebuilt(string damage)
    {
        var folder = NewFolder();
        var cache = new RasterCache(folder, _ => { });
        using var svg = new SvgRasterizer(_ => { });
        var fresh = svg.Rasterize(Art("ui_close"), 40, 40)!;
        cache.Store(Art("ui_close"), fresh);
        var entry = Assert.Single(Directory.GetFiles(cache.Folder!, "*.px"));
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "flipped pixel": bytes[RasterCache.HeaderBytes + 40 * 20 * 4 + 8] ^= 0x10; break;
            case "flipped pixel of a smaller level": bytes[^100] ^= 0x10; break;
            case "cut short": bytes = bytes[..^7]; break;
            case "grown": bytes = [.. bytes, 0, 0, 0, 0]; break;
            case "foreign header": bytes[0] = (byte)'P'; break;
            case "other version": bytes[4]++; break;
            case "other art":
                // A good entry of another picture under this picture's name.
                var other = svg.Rasterize(Art("fx_star"), 40, 40)!;
                var otherCache = new RasterCache(NewFolder(), _ => { });
                otherCache.Store(Art("fx_star"), other);
                bytes = File.ReadAllBytes(Assert.Single(Directory.GetFiles(otherCache.Folder!, "*.px")));
                break;
        }
        File.WriteAllBytes(entry, bytes);

        var reader = new RasterCache(folder, _ => { });
        Assert.Null(reader.Load(Art("ui_close"), 40, 40));
        Assert.Equal(1, reader.Rejected);

        // The game then draws the picture afresh and keeps it again; the new entry is good.
        using var text = new TextRasterizer(null);
        using var textures = new TextureCache(svg, text, reader);
        var redrawn = textures.Source.Pixels(Art("ui_close"), 40, 40)!;
        var expected = MipChain.Build(fresh);
        Assert.Equal(expected.All.ToArray(), redrawn.All.ToArray());
        reader.Store(Art("ui_close"), redrawn);
        var again = new RasterCache(folder, _ => { }).Load(Art("ui_close"), 40, 40);
        Assert.NotNull(again);
        Assert.Equal(expected.Levels, again.Levels);
        Assert.Equal(expected.All.ToArray(), again.All.ToArray());
    }

    /// <summary>An entry keeps the picture with all its smaller levels; odd and one-pixel-thin sizes included.</summary>
    [Theory]
    [InlineData(40, 40)]
    [InlineData(37, 23)]
    [InlineData(64, 1)]
    public void An_entry_reads_back_the_picture_and_its_smaller_levels_as_made(int width, int height)
    {
        var cache = new RasterCache(NewFolder(), _ => { });
        using var svg = new SvgRasterizer(_ => { });
        var made = MipChain.Build(svg.Rasterize(Art("fx_star"), width, height)!);
        cache.Store(Art("fx_star"), made);
        Assert.Equal(RasterCache.EntryBytes(width, height), new FileInfo(Assert.Single(Directory.GetFiles(cache.Folder!, "*.px"))).Length);
        var read = new RasterCache(cache.BaseFolder, _ => { }).Load(Art("fx_star"), width, height);
        Assert.NotNull(read);
        Assert.Equal((made.Width, made.Height, made.Levels), (read.Width, read.Height, read.Levels));
        Assert.Equal(made.All.ToArray(), read.All.ToArray());
    }

    [Fact]
    public void An_edited_picture_does_not_find_the_old_pixels()
    {
        var folder = NewFolder();
        var art = Path.Combine(NewFolder(), "spot.svg");
        File.WriteAllText(art, "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><circle cx='50' cy='50' r='40' fill='#f00'/></svg>");
        using var svg = new SvgRasterizer(_ => { });
        new RasterCache(folder, _ => { }).Store(art, svg.Rasterize(art, 20, 20)!);
        File.WriteAllText(art, "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><circle cx='50' cy='50' r='40' fill='#00f'/></svg>");
        Assert.Null(new RasterCache(folder, _ => { }).Load(art, 20, 20));
    }

    [Fact]
    public void The_folder_is_kept_under_its_cap_dropping_the_entries_used_longest_ago()
    {
        var folder = NewFolder();
        using var svg = new SvgRasterizer(_ => { });
        var names = new[] { "ui_close", "fx_star", "fx_heart" }.Where(n => File.Exists(Art(n))).ToArray();
        var entryBytes = RasterCache.EntryBytes(100, 100);
        var cache = new RasterCache(folder, _ => { }, capBytes: entryBytes * 2);
        for (var i = 0; i < names.Length; i++)
        {
            cache.Store(Art(names[i]), svg.Rasterize(Art(names[i]), 100, 100)!);
            // Distinct times, so "longest ago" is clear on any file system.
            foreach (var f in Directory.GetFiles(cache.Folder!, "*.px")) File.SetLastWriteTimeUtc(f, File.GetLastWriteTimeUtc(f).AddMinutes(-1));
        }
        cache.Trim();
        Assert.True(Directory.GetFiles(cache.Folder!, "*.px").Sum(f => new FileInfo(f).Length) <= entryBytes * 2);
        Assert.NotNull(cache.Load(Art(names[^1]), 100, 100));
        if (names.Length > 2) Assert.Null(cache.Load(Art(names[0]), 100, 100));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_turns_the_cache_off_with_one_warning()
    {
        // Tests run as root, so a read-only folder would still be writable: a file where the folder should be is not.
        var blocker = Path.Combine(NewFolder(), "a-file");
        File.WriteAllText(blocker, "not a folder");
        var warnings = new List<string>();
        var cache = new RasterCache(Path.Combine(blocker, "cache"), warnings.Add);
        using var svg = new SvgRasterizer(_ => { });
        var image = svg.Rasterize(Art("ui_close"), 30, 30)!;
        cache.Store(Art("ui_close"), image);
        cache.Store(Art("ui_close"), image);
        Assert.Null(cache.Load(Art("ui_close"), 30, 30));
        Assert.Single(warnings);
        Assert.Null(cache.Folder);
    }

    [DisplayFact]
    public void The_game_starts_and_draws_when_its_cache_folder_cannot_be_written()
    {
        var blocker = Path.Combine(NewFolder(), "a-file");
        File.WriteAllText(blocker, "not a folder");
        var dir = GameProcess.DataDir();
        var shot = Path.Combine(dir, "menu.png");
        var r = GameProcess.RunWith(env => env["TTW_CACHE_DIR"] = Path.Combine(blocker, "cache"),
            "--data-dir", dir, "--mute", "--scene", "0", "--screenshot", shot, "--after", "1");
        Assert.True(r.ExitCode == 0, $"the game ended with {r.ExitCode}:\n{r.StdErr}");
        using var picture = SkiaSharp.SKBitmap.Decode(shot);
        Assert.True(Pixels.DistinctColours(picture) >= 300, "the menu was not drawn");
        Assert.Contains("picture cache", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    [DisplayFact]
    public void A_scene_load_lets_go_of_the_textures_the_new_scene_does_not_use()
    {
        InHiddenWindow(() =>
        {
            var layout = ViewLayout.Fit(600, 400, bannerBand: false);
            using var renderer = new Renderer(null, _ => { }, new RasterCache(NewFolder(), _ => { }));
            var host = MenuGame.Start(ArtFolder);
            renderer.Pictures.WarmUp(host, layout);
            var menuArt = renderer.Cache.Art.Names.ToHashSet();
            Assert.NotEmpty(menuArt);

            host.LoadScene(SceneIndex.Wash);
            host.Frame(1 / 60f, new InputSnapshot());
            var made = renderer.Pictures.WarmUp(host, layout);
            var c = host.Components;
            var washArt = c.Sprites.Where(s => !s.IsDestroyed && host.Art.Has(s.Art)).Select(s => s.Art).ToHashSet();
            // What else the wash draws from pictures: particle shapes and rope dots (and the ad card's close button).
            var washUses = washArt.Concat(c.Emitters.Select(e => e.Style.Art)).Concat(c.Ropes.Select(r => r.DotArt)).Append("ui_close");
            var onlyMenu = menuArt.Except(washUses).ToArray();
            Assert.NotEmpty(onlyMenu);
            Assert.True(made.Released >= onlyMenu.Length, $"let go of {made.Released} textures; the menu alone used {onlyMenu.Length}");
            Assert.Empty(renderer.Cache.Art.Names.Intersect(onlyMenu));
            Assert.Empty(washArt.Where(a => host.Components.Sprites.Any(s => s.Art == a && s.Entity.ActiveInHierarchy)).Except(renderer.Cache.Art.Names));
            // The parsed pictures go too, once their textures exist.
            Assert.Equal(0, renderer.Svg.PictureCount);
        });
    }

    /// <summary>
    /// On a scene change the old scene's textures go at once, except as many of each size as the new scene has
    /// pictures of that size: those wait to be written into, and a picture of another size gets a texture of its own.
    /// </summary>
    [DisplayFact]
    public void A_change_keeps_aside_only_the_old_textures_a_new_picture_has_the_size_of()
    {
        InHiddenWindow(() =>
        {
            using var svg = new SvgRasterizer(_ => { });
            using var textures = new TextureCache(svg, new TextRasterizer(null));
            MipChain Star(int w, int h) => MipChain.Build(svg.Rasterize(Art("fx_star"), w, h)!);
            foreach (var (name, w, h) in new[] { ("kept", 40, 40), ("old1", 40, 40), ("old2", 40, 40), ("old3", 20, 30), ("old4", 64, 64) })
                textures.Art.Upload(name, Star(w, h));

            Assert.Equal(4, textures.Art.ReleaseExcept(new HashSet<string> { "kept" }, [(40, 40), (33, 33)]));
            Assert.Equal((1, 1), (textures.Art.Count, textures.Art.SpareCount));

            // The new picture of that size is written into the spare (where the driver lets it; else it waits unused).
            textures.Art.Upload("new", Star(40, 40));
            Assert.Equal(1, textures.Art.Refilled + textures.Art.SpareCount);
            var refilled = textures.Art.Refilled;
            textures.Art.Upload("other", Star(20, 30));
            Assert.Equal(refilled, textures.Art.Refilled);
            Assert.Equal(3, textures.Art.Count);
        });
    }

    /// <summary>Runs the body with Raylib's window open (hidden), for textures to be made.</summary>
    private static void InHiddenWindow(Action body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(600, 400, "texture test");
        try
        {
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
