using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Engine.Desktop.Rendering;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>
/// The picture cache on a file system that works against it: it reads only its own regular files, in a folder of
/// its own making, and touches nothing else, inside its folder or out of it.
/// </summary>
public sealed class RasterCacheHostileTests : IDisposable
{
    private static string ArtFolder => HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the tests.");

    private static string FontPath => Path.Combine(Path.GetDirectoryName(ArtFolder)!, "fonts", "ComicNeue-Bold.otf");

    private static string Art(string name) => Path.Combine(ArtFolder, name + ".svg");

    private readonly string _root = Directory.CreateTempSubdirectory("ttw-hostile-cache-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>Waits for the entries the cache writes on worker threads (no timing is asserted).</summary>
    private static void WaitForStores(RasterCache cache, int expected) =>
        Assert.True(SpinWait.SpinUntil(() => cache.Stored >= expected, TimeSpan.FromSeconds(30)), $"{cache.Stored} of {expected} entries were written");

    /// <summary>One kind of entry: the close button's picture at 40 x 40, or the word "Wash" at 40 px.</summary>
    private sealed record Entry(bool Text)
    {
        public const string Word = "Wash";

        public (int width, int height) Most => TextRasterizer.MostSize(Word, 40, 0);

        public string PathIn(RasterCache cache) => Text
            ? Assert.Single(Directory.GetFiles(cache.Folder!, "*-text-*.px"))
            : Path.Combine(cache.Folder!, cache.EntryName(Art("ui_close"), 40, 40)!);

        /// <summary>Reads the entry, as the game does, on a worker (a read that waits fails the test instead of hanging it); also says what it allocated.</summary>
        public (object? read, long allocated) Load(RasterCache cache)
        {
            var most = Most;
            var reading = Task.Run(() =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                object? read = Text ? cache.LoadText(cache.TextKey(FontPath, TextRasterizer.Version, Word, 40, 0, true)!, most) : cache.Load(Art("ui_close"), 40, 40);
                return (read, GC.GetAllocatedBytesForCurrentThread() - before);
            });
            Assert.True(reading.Wait(TimeSpan.FromSeconds(20)), "reading the cache waited on what is at the entry's name");
            (reading.Result.read as IDisposable)?.Dispose();
            return reading.Result;
        }

        /// <summary>Draws the entry afresh and keeps it, as the game's worker does after a miss.</summary>
        public void Draw(RasterCache cache)
        {
            if (Text)
            {
                using var text = new TextRasterizer(FontPath);
                cache.StoreText(cache.TextKey(FontPath, TextRasterizer.Version, Word, 40, 0, true)!, text.Rasterize(Word, 40, 0, centred: true)!);
            }
            else
            {
                using var svg = new SvgRasterizer(_ => { });
                cache.Store(Art("ui_close"), svg.Rasterize(Art("ui_close"), 40, 40)!);
            }
        }
    }

    /// <summary>What a hostile case puts in the folder: it returns the check that what it points at (or left there) is unchanged.</summary>
    private delegate Action Plant(string entry, string outside, byte[] goodEntry);

    private sealed record Hostile(bool Text, bool Replaceable, Plant Plant, bool UnixOnly = false);

    /// <summary>
    /// The hostile cases, each with what must happen. For all of them: nothing makes a read wait, nothing outside the
    /// folder changes, the picture is drawn afresh, and a trim that removes every entry leaves whatever is not one.
    /// </summary>
    private static readonly Dictionary<string, Hostile> Cases = new()
    {
        // Not opened; removed, and the picture kept again in its place.
        ["a named pipe"] = new(false, true, (entry, _, _) =>
        {
            Command("mkfifo", entry);
            return () => { };
        }, UnixOnly: true),
        // Not opened (a socket cannot be read as a file anyway); removed, and the picture kept again.
        ["a socket"] = new(false, true, (entry, _, _) =>
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(entry));
            return socket.Dispose;
        }, UnixOnly: true),
        // Not opened, not followed.
        ["a link to /dev/zero"] = new(false, true, (entry, _, _) =>
        {
            File.CreateSymbolicLink(entry, "/dev/zero");
            return () => { };
        }, UnixOnly: true),
        // Not followed, though it leads to a good entry: that file's bytes and time stay as they were.
        ["a link to a good entry outside"] = new(false, true, (entry, outside, good) =>
        {
            var target = Path.Combine(outside, "good.px");
            File.WriteAllBytes(target, good);
            var time = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(target, time);
            File.CreateSymbolicLink(entry, target);
            return () =>
            {
                Assert.Equal(good, File.ReadAllBytes(target));
                Assert.Equal(time, File.GetLastWriteTimeUtc(target));
            };
        }),
        // Not followed: the folder and what is in it stay as they were.
        ["a link to a folder outside"] = new(false, true, (entry, outside, _) =>
        {
            var folder = Directory.CreateDirectory(Path.Combine(outside, "photos")).FullName;
            File.WriteAllText(Path.Combine(folder, "beach.jpg"), "a photo");
            File.CreateSymbolicLink(entry, folder);
            return () => Assert.Equal("a photo", File.ReadAllText(Assert.Single(Directory.GetFiles(folder))));
        }),
        // Left as it is, with what is in it; that picture is drawn each start while every other is still kept.
        ["a folder at the entry's name"] = new(false, false, (entry, _, _) =>
        {
            Directory.CreateDirectory(entry);
            File.WriteAllText(Path.Combine(entry, "inside.txt"), "a file inside");
            return () => Assert.Equal("a file inside", File.ReadAllText(Path.Combine(entry, "inside.txt")));
        }),
        // A word's entry whose header says 4096 x 4096, with a checksum that matches its 64 MB: refused before
        // its pixels are read (the size is beyond what the word can need), and the word kept again at its size.
        ["a forged size with a valid checksum"] = new(true, true, (entry, _, good) =>
        {
            const int side = 4096;
            var forged = new byte[RasterCache.HeaderBytes + (long)side * side * 4];
            good.AsSpan(0, RasterCache.HeaderBytes).CopyTo(forged);
            BinaryPrimitives.WriteInt32LittleEndian(forged.AsSpan(8), side);
            BinaryPrimitives.WriteInt32LittleEndian(forged.AsSpan(12), side);
            BinaryPrimitives.WriteUInt64LittleEndian(forged.AsSpan(RasterCache.HeaderBytes - 8), RasterCache.Checksum(forged.AsSpan(RasterCache.HeaderBytes)));
            File.WriteAllBytes(entry, forged);
            return () => { };
        }),
        // Files of someone else's beside the entries (an old temporary file, a name like the cache's): the good
        // entry is used, and none of them is read, trimmed or removed.
        ["foreign files beside the entries"] = new(false, true, (entry, _, _) =>
        {
            var folder = Path.GetDirectoryName(entry)!;
            var foreign = new[] { "notes.tmp", "holiday.px", Path.GetFileName(entry) + ".bak", Path.GetFileName(entry).ToUpperInvariant() + ".1.tmp" };
            var old = DateTime.UtcNow.AddHours(-1);
            foreach (var name in foreign)
            {
                File.WriteAllText(Path.Combine(folder, name), "someone else's " + name);
                File.SetLastWriteTimeUtc(Path.Combine(folder, name), old);
            }
            return () => Assert.All(foreign, name => Assert.Equal("someone else's " + name, File.ReadAllText(Path.Combine(folder, name))));
        }),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_entry_is_never_read_and_nothing_outside_the_folder_changes(string name)
    {
        var hostile = Cases[name];
        Skip.If(hostile.UnixOnly && OperatingSystem.IsWindows(), "Named pipes, sockets and /dev/zero are Unix things.");
        var entry = new Entry(hostile.Text);
        var folder = NewFolder("cache");
        var writer = new RasterCache(folder, _ => { });
        entry.Draw(writer);
        var path = entry.PathIn(writer);
        var good = File.ReadAllBytes(path);
        var foreignFiles = name.StartsWith("foreign", StringComparison.Ordinal);
        if (!foreignFiles) File.Delete(path);
        var unchanged = hostile.Plant(path, NewFolder("outside"), good);
        try
        {
            var warnings = new List<string>();
            var reader = new RasterCache(folder, warnings.Add);
            var (read, allocated) = entry.Load(reader);
            if (foreignFiles) Assert.NotNull(read);
            else
            {
                Assert.Null(read);
                Assert.Equal(1, reader.Rejected);
                Assert.True(allocated < 1024 * 1024, $"reading it allocated {allocated:N0} bytes");
            }

            // The game draws it afresh and keeps it where it can.
            entry.Draw(reader);
            Assert.NotNull(reader.Folder);
            Assert.Empty(warnings);
            var again = new RasterCache(folder, _ => { });
            var (reread, _) = entry.Load(again);
            if (hostile.Replaceable)
            {
                Assert.NotNull(reread);
                var info = new FileInfo(path);
                Assert.True(info.Exists && info.LinkTarget is null, "no regular entry took the name");
            }
            else
            {
                Assert.Null(reread);
                // The other pictures are still kept.
                Assert.True(Directory.Exists(path));
                using var svg = new SvgRasterizer(_ => { });
                again.Store(Art("fx_star"), svg.Rasterize(Art("fx_star"), 30, 30)!);
                Assert.NotNull(new RasterCache(folder, _ => { }).Load(Art("fx_star"), 30, 30));
            }

            // A trim that keeps nothing removes the cache's own entries, and only those.
            new RasterCache(folder, _ => { }, capBytes: 0).Trim();
            Assert.Empty(Directory.GetFiles(again.Folder!, $"*-v{SvgRasterizer.Version}.px"));
        }
        finally
        {
            unchanged();
        }
    }

    /// <summary>The cache writes in one folder of its own, tagged as a cache, and nothing else in the folder it was given.</summary>
    [Fact]
    public void The_cache_makes_a_tagged_folder_of_its_own_and_writes_nothing_beside_it()
    {
        var folder = NewFolder("base");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "the user's");
        var cache = new RasterCache(folder, _ => { });
        new Entry(false).Draw(cache);
        cache.SaveStartList([cache.EntryName(Art("ui_close"), 40, 40)!]);
        Assert.Equal(Path.Combine(folder, RasterCache.OwnFolderName), cache.Folder);
        Assert.Equal(["notes.txt", RasterCache.OwnFolderName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(RasterCache.TagSignature, File.ReadLines(Path.Combine(cache.Folder!, RasterCache.TagName)).First());
        Assert.Equal(3, Directory.GetFiles(cache.Folder!).Length); // the tag, the entry and the list
    }

    /// <summary>
    /// What can be found at the cache's own folder's name, and whether the cache takes it: only a tagged folder, or
    /// (under the game's own base folder) any real folder. Anything else turns the cache off with one warning and
    /// is left exactly as it was.
    /// </summary>
    public static TheoryData<string, bool, bool> FoundThere() => new()
    {
        { "an untagged folder", false, false },
        { "an untagged folder", true, true },
        { "a link to a tagged folder", false, false },
        { "a file", true, false },
    };

    [Theory]
    [MemberData(nameof(FoundThere))]
    public void A_folder_of_that_name_the_game_did_not_make_is_never_used(string found, bool baseIsGames, bool used)
    {
        var folder = NewFolder("base");
        var own = Path.Combine(folder, RasterCache.OwnFolderName);
        var outside = NewFolder("outside");
        switch (found)
        {
            case "an untagged folder":
                Directory.CreateDirectory(own);
                File.WriteAllText(Path.Combine(own, "beach.jpg"), "a photo");
                break;
            case "a link to a tagged folder":
                using (var svg = new SvgRasterizer(_ => { })) new RasterCache(outside, _ => { }).Store(Art("fx_star"), svg.Rasterize(Art("fx_star"), 30, 30)!);
                File.CreateSymbolicLink(own, Path.Combine(outside, RasterCache.OwnFolderName));
                break;
            case "a file":
                File.WriteAllText(own, "a file");
                break;
        }
        var before = Listing(_root);
        var warnings = new List<string>();
        var cache = new RasterCache(folder, warnings.Add, baseIsGames: baseIsGames);
        new Entry(false).Draw(cache);
        if (used)
        {
            Assert.Empty(warnings);
            Assert.NotNull(new RasterCache(folder, _ => { }).Load(Art("ui_close"), 40, 40));
            Assert.True(File.Exists(Path.Combine(own, RasterCache.TagName)));
            return;
        }
        Assert.Null(cache.Folder);
        Assert.Contains(RasterCache.FolderVariable, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Null(cache.Load(Art("fx_star"), 30, 30));
        Assert.Equal(before, Listing(_root));
    }

    /// <summary>Every file and link under the folder, with its length and time, not following links.</summary>
    private static string[] Listing(string folder) =>
        new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(i => $"{Path.GetRelativePath(folder, i.FullName)} {(i is FileInfo f && i.LinkTarget is null ? f.Length : -1)} {i.LastWriteTimeUtc:O} {i.LinkTarget}")
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Earlier versions kept their entries directly in the base folder. In the game's own folder those files are
    /// the game's and go (its names only); in a folder the user named, nothing but the cache's own folder is touched.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entries_of_the_old_layout_go_only_from_the_games_own_folder(bool baseIsGames)
    {
        var folder = NewFolder("base");
        var old = new[] { new string('a', 32) + "-40x40-v1.px", new string('b', 32) + "-text-v2.px", "first-scene.txt", new string('c', 32) + "-8x8-v2.px.123.4.tmp" };
        var foreign = new[] { "notes.txt", "holiday.px", "first-scene.txt.bak" };
        foreach (var name in old.Concat(foreign)) File.WriteAllText(Path.Combine(folder, name), name);
        new Entry(false).Draw(new RasterCache(folder, _ => { }, baseIsGames: baseIsGames));
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal((baseIsGames ? foreign : old.Concat(foreign)).Order(StringComparer.Ordinal), left);
    }

    /// <summary>A good entry read is marked as used (so a trim keeps it), through the open file.</summary>
    [Fact]
    public void A_read_marks_the_entry_as_just_used()
    {
        var cache = new RasterCache(NewFolder("cache"), _ => { });
        var entry = new Entry(false);
        entry.Draw(cache);
        var path = entry.PathIn(cache);
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.NotNull(entry.Load(cache).read);
        Assert.True(File.GetLastWriteTimeUtc(path) > DateTime.UtcNow.AddMinutes(-5), "the read did not mark the entry");
    }

    /// <summary>The last start's list is read ahead only up to what the cache may hold in all.</summary>
    [Fact]
    public void The_last_starts_list_reads_no_more_than_the_cache_holds()
    {
        var folder = NewFolder("cache");
        var cache = new RasterCache(folder, _ => { }, capBytes: RasterCache.EntryBytes(100, 100) * 2);
        new Entry(false).Draw(cache);
        var names = Enumerable.Range(0, 3).Select(i => $"{i:x32}-100x100-v{SvgRasterizer.Version}.px").ToArray();
        cache.SaveStartList(names);
        Assert.Equal(names[..2], cache.LoadStartList().Select(l => l.name));
    }

    /// <summary>
    /// The most a word's picture can be (which bounds what is read from the cache) holds every text the game
    /// shows, in every language, at large and small sizes, wrapped and not: a bound too tight would redraw them all.
    /// </summary>
    [Fact]
    public void Every_text_of_the_game_fits_the_most_its_words_can_need()
    {
        using var text = new TextRasterizer(FontPath);
        var texts = Game.Parents.Texts.Table.Values.SelectMany(t => t.Values).Append("Wash").Append("MMMMWWWW\nW").Distinct().ToArray();
        foreach (var t in texts)
            foreach (var (size, wrap) in new[] { (24f, 0f), (24f, 300f), (64f, 0f), (64f, 500f) })
            {
                var drawn = text.Rasterize(t, size, wrap, centred: true)!;
                var (w, h) = TextRasterizer.MostSize(t, size, wrap);
                Assert.True(drawn.Width <= w && drawn.Height <= h, $"\"{t}\" at {size} px, wrapped at {wrap}: drawn {drawn.Width} x {drawn.Height}, the most allowed {w} x {h}");
            }
    }

    private static void Command(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{name} failed: {error}");
    }
}
