using System.Buffers.Binary;
using Desktop.Tests.Support;
using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Autoplay;
using Game.Content;
using Game.Flow;

namespace Desktop.Tests;

/// <summary>
/// The pictures that come with the game: read before the user's picture cache when they are good, ignored (and
/// left alone) when damaged, foreign or not a seed at all; and every scene's art is in the seed the packages carry.
/// </summary>
public sealed class PictureSeedTests
{
    private static string ArtFolder => HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the tests.");

    private static string Art(string name) => Path.Combine(ArtFolder, name + ".svg");

    private const int W = 96, H = 96;

    /// <summary>A seed folder holding one picture of <paramref name="art"/> at W x H, drawn now; returns the folder and the entry's path.</summary>
    private static (string folder, string entry, byte[] pixels) SeedWith(string art)
    {
        var folder = Path.Combine(Scratch.NewFolder("ttw-seed-"), RasterCache.OwnFolderName);
        PictureSeed.MakeFolder(folder);
        using var svg = new SvgRasterizer(_ => { });
        var image = svg.Rasterize(Art(art), W, H)!;
        using var chain = MipChain.Build(image);
        var hash = RasterCache.FileHash(Art(art));
        PictureSeed.Write(folder, hash, chain);
        return (folder, Path.Combine(folder, PictureSeed.EntryName(hash, W, H)), chain.All.ToArray());
    }

    /// <summary>Where the picture came from when the game asked for it with this seed and an empty cache of the user's.</summary>
    private static (byte[] pixels, int parsed, PictureSeed seed, RasterCache cache) Ask(string seedFolder, string art)
    {
        var seed = new PictureSeed(seedFolder);
        var cache = new RasterCache(Scratch.NewFolder("ttw-seed-cache-"), _ => { }, seed: seed);
        using var svg = new SvgRasterizer(_ => { });
        using var source = new ArtSource(svg, cache);
        using var chain = source.Pixels(Art(art), W, H)!;
        return (chain.All.ToArray(), svg.ParsedCount, seed, cache);
    }

    [Fact]
    public void A_picture_in_the_seed_is_read_from_it_with_the_levels_the_cache_makes_and_no_picture_is_parsed()
    {
        var (folder, _, drawn) = SeedWith("ui_next");

        var (pixels, parsed, seed, cache) = Ask(folder, "ui_next");

        Assert.Equal(drawn, pixels);
        Assert.Equal(0, parsed);
        Assert.Equal(1, seed.Hits);
        // Nothing of the seed is copied into the user's cache: it is read from the seed each time.
        Assert.Equal(0, cache.Stored);
    }

    /// <summary>Ways a seed entry can be wrong; each must be ignored, drawn afresh, and left where it is.</summary>
    public static TheoryData<string, Action<string>> Damages() => new()
    {
        { "a flipped bit in the pixels", entry => Flip(entry, PictureSeed.HeaderBytes + 20) },
        { "cut short", entry => { using var f = File.OpenWrite(entry); f.SetLength(f.Length - 7); } },
        { "made for another rasteriser", entry => WriteInt(entry, 4, SvgRasterizer.Version + 1) },
        { "of another picture", entry => Flip(entry, 16) },
        { "another size in its header", entry => WriteInt(entry, 8, W + 1) },
        { "not a seed entry at all", entry => File.WriteAllBytes(entry, new byte[PictureSeed.HeaderBytes + 64]) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_entry_is_ignored_and_the_picture_drawn_as_without_a_seed(string @case, Action<string> damage)
    {
        var (folder, entry, drawn) = SeedWith("ui_next");
        damage(entry);
        var damaged = File.ReadAllBytes(entry);

        var (pixels, parsed, seed, _) = Ask(folder, "ui_next");

        Assert.True(drawn.SequenceEqual(pixels), $"{@case}: the picture drawn afresh is not the same");
        Assert.True(parsed == 1 && seed.Hits == 0 && seed.Rejected == 1, $"{@case}: parsed {parsed}, seed hits {seed.Hits}, rejected {seed.Rejected}");
        Assert.Equal(damaged, File.ReadAllBytes(entry));
    }

    [SkippableFact]
    public void A_link_in_the_seed_is_never_followed_and_a_folder_without_the_tag_is_no_seed()
    {
        Skip.If(OperatingSystem.IsWindows(), "Symbolic links need rights Windows does not give by default.");
        var (good, goodEntry, _) = SeedWith("ui_next");
        var (linked, linkedEntry, _) = SeedWith("ui_next");
        File.Delete(linkedEntry);
        File.CreateSymbolicLink(linkedEntry, goodEntry);
        var (_, parsed, seed, _) = Ask(linked, "ui_next");
        Assert.True(parsed == 1 && seed.Rejected == 1, "the link was followed");
        Assert.Equal(linkedEntry, new FileInfo(linkedEntry).FullName);
        Assert.NotNull(new FileInfo(linkedEntry).LinkTarget);

        File.Delete(Path.Combine(good, RasterCache.TagName));
        Assert.Null(new PictureSeed(good).Folder);
        Assert.Equal(1, Ask(good, "ui_next").parsed);
    }

    private static void Flip(string file, int at)
    {
        var bytes = File.ReadAllBytes(file);
        bytes[at] ^= 0x10;
        File.WriteAllBytes(file, bytes);
    }

    private static void WriteInt(string file, int at, int value)
    {
        var bytes = File.ReadAllBytes(file);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Every_picture_a_whole_play_through_asks_for_is_in_the_seed_for_the_default_window()
    {
        var (width, height) = Packager.Seed.DefaultWindow;
        Assert.Contains((width, height), Packager.Seed.WindowSizes());
        var seed = Packager.Seed.Plan(ArtFolder, width, height).Pictures;
        var layout = ViewLayout.Fit(width, height, bannerBand: false);

        // The bot plays all five trucks from a first launch, as a family's first days would go; every scene is
        // planned as the window plans it: right after it is loaded, before its first frame.
        GameManager.ResetProcessState();
        var game = new HeadlessHost(GameScenes.Register, new MemorySettingsStore(), artFolder: ArtFolder);
        game.Host.ScreenWidth = layout.Width;
        game.Host.ScreenHeight = layout.Height;
        using var renderer = new Renderer(null, _ => { });
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var scenes = 0;
        var planned = -1;
        game.Driver = new AutoPlayer().Drive;
        game.Start(SceneIndex.MainMenu);
        while (game.ScenesLoaded.Count(s => s == SceneIndex.Selection) < 6 && game.Time < 3000)
        {
            if (planned != game.ScenesLoaded.Count && game.Host.SceneStartPending) PlanNow();
            game.Step();
        }

        Assert.True(scenes >= 30, $"only {scenes} scenes were played");
        Assert.True(missing.Count == 0, "not in the seed: " + string.Join(", ", missing));

        void PlanNow()
        {
            planned = game.ScenesLoaded.Count;
            scenes++;
            using var art = renderer.Pictures.Plan(game.Host, layout);
            foreach (var job in art.Jobs)
                if (!seed.Contains(new Packager.Seed.Picture(job.Path, job.Width, job.Height)))
                    missing.Add($"scene {game.Host.CurrentScene}: {job.Name} {job.Width}x{job.Height}");
        }
    }
}
