using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine.Persistence;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Rasterised art kept on disk between launches, so a later start reads pixels instead of parsing and drawing
/// SVG. An entry is named after the art file's content (a 128-bit hash of its bytes), the pixel size and
/// <see cref="SvgRasterizer.Version"/>; it holds a header (magic, version, size, content hash, pixel checksum)
/// and the premultiplied pixels (a picture's with all their smaller levels, as the graphics card takes them, so a
/// warm load is only a read). Whatever is read is checked against all of that: a damaged, cut-short or
/// foreign file is ignored (and written again), never drawn. The folder is kept under <see cref="CapBytes"/>
/// by removing the entries used longest ago. Lines of text are kept the same way, named by a key of the font's
/// content, the text and how it is laid out, so a start whose pictures and words are all here never starts Skia. Without a usable folder (read-only, a file in the way) the game
/// simply rasterises every time.
/// <para>
/// The cache keeps to a folder of its own making: <see cref="OwnFolderName"/> under the base folder it is
/// given, marked by a <see cref="TagName"/> (the standard cache-directory tag). A folder of that name without the
/// tag is someone else's and is never used, unless the base is the game's own platform folder. Inside it, only
/// names this cache makes are read, trimmed or removed, and an entry is read only when it is a regular file: a
/// link, a pipe, a socket, a device or a folder at an entry's name is never opened for reading (the open
/// itself neither follows links nor waits); it is removed where it can be (a folder stays) and the picture is
/// drawn and written again. The time that marks an entry as used is set through the open file, never through
/// a link. No entry is read larger than the game can ask for: a picture at the size asked, a line of text no
/// larger than its words can need (<see cref="TextRasterizer.MostSize"/>), the last start's list no larger in
/// all than the cache may hold.
/// </para>
/// </summary>
public sealed partial class RasterCache
{
    /// <summary>Points the cache at another folder (tests, benchmarks); an empty value turns it off.</summary>
    public const string FolderVariable = "TTW_CACHE_DIR";

    /// <summary>The sub-folder of the base folder that holds the entries: the only folder the cache writes in.</summary>
    public const string OwnFolderName = "pictures";

    /// <summary>The file that marks <see cref="OwnFolderName"/> as this cache's (and tells backup tools to skip it).</summary>
    public const string TagName = "CACHEDIR.TAG";

    /// <summary>The first line every cache-directory tag starts with.</summary>
    public const string TagSignature = "Signature: 8a477f597d28d172789f06886806bc55";

    public const long DefaultCapBytes = 256L * 1024 * 1024;
    private const uint Magic = 0x52575454; // "TTWR"
    private const int HashBytes = 16;
    public const int HeaderBytes = 4 + 4 + 4 + 4 + HashBytes + 8;
    private const string Extension = ".px";

    private readonly Action<string> _warn;
    private readonly ConcurrentDictionary<string, (long length, DateTime written, byte[] hash)> _hashes = new(StringComparer.Ordinal);
    private readonly bool _baseIsGames;
    private readonly object _making = new();
    // Set once the own folder is known to be there and tagged; until then nothing is written and nothing read.
    private volatile bool _ready;
    private long _bytesWritten;
    private int _warned;

    /// <summary>
    /// A cache under <paramref name="baseFolder"/> (null or blank: off). <paramref name="baseIsGames"/> says whether
    /// the base folder is the game's own, so that everything in it with the game's names is the game's (by default,
    /// when it is the platform's folder, <see cref="PlatformFolder"/>); a base named by <see cref="FolderVariable"/>
    /// is the user's, and nothing in it but <see cref="OwnFolderName"/> is ever touched.
    /// </summary>
    public RasterCache(string? baseFolder, Action<string> warn, long capBytes = DefaultCapBytes, bool? baseIsGames = null, PictureSeed? seed = null)
    {
        _warn = warn;
        CapBytes = capBytes;
        Seed = seed?.Folder is null ? null : seed;
        if (string.IsNullOrWhiteSpace(baseFolder)) return;
        BaseFolder = Path.GetFullPath(baseFolder);
        _baseIsGames = baseIsGames ?? (PlatformFolder() is { } platform && SamePath(platform, BaseFolder));
        var own = Path.Combine(BaseFolder, OwnFolderName);
        Folder = own;
        try
        {
            if (IsRealFolder(own) && HasTag(own)) _ready = true;
            else if (Taken(own) && !(_baseIsGames && IsRealFolder(own))) Off(own, NotOursReason(own));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Off(own, e.Message);
        }
    }

    /// <summary>The folder the cache was given, which holds <see cref="Folder"/>; null when the cache is off from the start.</summary>
    public string? BaseFolder { get; }

    /// <summary>The cache's own folder that entries live in (<see cref="OwnFolderName"/> under the base); null when the cache is off.</summary>
    public string? Folder { get; private set; }

    public long CapBytes { get; }

    /// <summary>The pictures that came with the game, read before the cache's own entries; null when there are none.</summary>
    public PictureSeed? Seed { get; }

    /// <summary>How many entries were found good and used, and how many were found damaged and ignored.</summary>
    public int Hits => _hits;
    public int Rejected => _rejected;
    private int _hits;
    private int _rejected;

    /// <summary>How many entries this cache has written (they are written on worker threads).</summary>
    public int Stored => _stored;
    private int _stored;

    /// <summary>The base folder of the game's cache on this system, or the one <see cref="FolderVariable"/> names.</summary>
    public static string? DefaultFolder()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { } chosen) return chosen.Length == 0 ? null : Path.GetFullPath(chosen);
        return PlatformFolder();
    }

    /// <summary>The game's own cache folder on this system (whatever <see cref="FolderVariable"/> says): everything in it is the game's.</summary>
    public static string? PlatformFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TinyTruckWorks", "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "TinyTruckWorks");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // The XDG rules ask for an absolute path; a relative one is ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tiny-truck-works");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "tiny-truck-works");
    }

    /// <summary>The cached pixels (with their smaller levels) of the art file at that size, or null when there is no good entry.</summary>
    public MipChain? Load(string artPath, int width, int height) =>
        (Folder is null && Seed is null) || ContentHash(artPath) is not { } hash ? null : Load(hash, width, height);

    /// <summary>The name an art file's entry at that size has (its key among the read-ahead pictures), or null without a cache.</summary>
    public string? EntryName(string artPath, int width, int height) =>
        Folder is not { } folder || ContentHash(artPath) is not { } hash ? null : Path.GetFileName(EntryPath(folder, hash, width, height));

    /// <summary>
    /// The smallest size at which the art file is kept that is at least width x height and at most
    /// <paramref name="most"/> times as wide, in the seed (unless <paramref name="fromSeed"/> is false) or the cache; null when there is none.
    /// </summary>
    public (int width, int height)? Covering(string artPath, int width, int height, float most, bool fromSeed = true)
    {
        if (ContentHash(artPath) is not { } hash) return null;
        (int width, int height)? best = null;
        if (fromSeed && Seed is { } seed)
            foreach (var (w, h) in seed.Sizes(hash))
                if (w >= width && h >= height && w <= width * most && (best is null || w < best.Value.width)) best = (w, h);
        if (Folder is not { } folder || !_ready) return best;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, $"{Convert.ToHexStringLower(hash)}-*-v{SvgRasterizer.Version}{Extension}"))
            {
                var m = EntryNamePattern().Match(Path.GetFileName(file));
                if (!m.Success || !int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var w) || !int.TryParse(m.Groups[3].Value, CultureInfo.InvariantCulture, out var h)) continue;
                if (w >= width && h >= height && w <= width * most && (best is null || w < best.Value.width)) best = (w, h);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return best;
    }

    /// <summary>The file in the cache folder that lists the pictures the last start's first scene used.</summary>
    public const string StartListName = "first-scene.txt";

    /// <summary>
    /// Remembers which entries the first scene of this start used, so the next start can read them while its
    /// window opens. Never throws.
    /// </summary>
    public void SaveStartList(IEnumerable<string> entryNames)
    {
        if (Folder is not { } folder) return;
        var temp = Path.Combine(folder, StartListName + "." + Environment.ProcessId + ".tmp");
        try
        {
            MakeOwnFolder(folder);
            using (var stream = CreateNew(temp))
            using (var writer = new StreamWriter(stream))
                foreach (var name in entryNames) writer.WriteLine(name);
            File.Move(temp, Path.Combine(folder, StartListName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
        }
    }

    /// <summary>The most the list of the last start's pictures can hold: 512 entry names, with room to spare.</summary>
    private const int StartListMaxBytes = 64 * 1024;

    /// <summary>
    /// The entries the last start's first scene used, as (name, pixels) still to be read. Only lines that are an
    /// entry name this cache makes count, so nothing in the list can point outside the cache folder.
    /// </summary>
    public IReadOnlyList<(string name, byte[] hash, int width, int height)> LoadStartList()
    {
        var found = new List<(string, byte[], int, int)>();
        if (Folder is not { } folder || !_ready || ReadSmallFile(Path.Combine(folder, StartListName), StartListMaxBytes) is not { } text) return found;
        // All the listed pictures together are read no larger than the cache may hold.
        long bytes = 0;
        foreach (var line in text.Split('\n', 513).Take(512))
        {
            var m = EntryNamePattern().Match(line.TrimEnd('\r'));
            if (!m.Success || int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) != SvgRasterizer.Version) continue;
            if (!int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var w) || !int.TryParse(m.Groups[3].Value, CultureInfo.InvariantCulture, out var h)) continue;
            if (w is 0 or > TextureCache.MaxSide || h is 0 or > TextureCache.MaxSide || (bytes += EntryBytes(w, h)) > CapBytes) continue;
            found.Add((m.Value, Convert.FromHexString(m.Groups[1].Value), w, h));
        }
        return found;
    }

    [GeneratedRegex(@"^([0-9a-f]{32})-([0-9]{1,4})x([0-9]{1,4})-v([0-9]{1,6})\.px$")]
    private static partial Regex EntryNamePattern();

    /// <summary>
    /// The names this cache makes and may remove: its entries (pictures and text, of any version), the list of the
    /// last start's pictures, and the temporary files those and the tag are written to first.
    /// </summary>
    [GeneratedRegex(@"^(?:(?<entry>[0-9a-f]{32}-(?:[0-9]{1,4}x[0-9]{1,4}|text)-v[0-9]{1,6}\.px)|first-scene\.txt|CACHEDIR\.TAG)(?<temp>(?:\.[0-9]{1,10}){1,2}\.tmp)?$")]
    private static partial Regex OwnNamePattern();

    /// <summary>How many bytes the entry of a picture of that size takes on disk.</summary>
    public static long EntryBytes(int width, int height) => HeaderBytes + MipChain.ByteCount(width, height);

    /// <summary>
    /// The cached pixels of the entry with that content hash and size with their smaller levels, read straight into
    /// the chain's own block (no pixel array on the .NET heap); null when there is no good one.
    /// </summary>
    public MipChain? Load(byte[] hash, int width, int height) => Seed?.Load(hash, width, height) ?? LoadOwn(hash, width, height);

    private MipChain? LoadOwn(byte[] hash, int width, int height)
    {
        // Read the folder once: a worker that fails to write turns the cache off (null) while others still read.
        if (Folder is not { } folder || !_ready || width <= 0 || height <= 0 || width > TextureCache.MaxSide || height > TextureCache.MaxSide) return null;
        return Read(EntryPath(folder, hash, width, height), hash, width, height, (width, height), MipChain.Allocate, c => c.Block, MipChain.ByteCount);
    }

    /// <summary>
    /// The cached pixels of a line of text (its key from <see cref="TextKey"/>), or null when there is no good
    /// entry. A text's size comes out of its layout, so its entry is named by the key alone and the header says the
    /// size, which is taken up to <paramref name="most"/> (what the words can need) and no further.
    /// </summary>
    public RasterImage? LoadText(byte[] key, (int width, int height) most) =>
        Seed?.LoadText(key, most) ?? (Folder is { } folder && _ready ? Read(TextPath(folder, key), key, 0, 0, most) : null);

    /// <summary>Keeps a line of text's pixels for the next launch, under its key. Never throws.</summary>
    public void StoreText(byte[] key, RasterImage image)
    {
        if (Folder is { } folder) Write(folder, TextPath(folder, key), key, image.Width, image.Height, image.Pixels);
    }

    /// <summary>
    /// The key of a line of text drawn in a font (by the font file's content) at a pixel size, wrap width and
    /// alignment, and by the text drawing's own version; null when the font file cannot be read.
    /// </summary>
    public byte[]? TextKey(string fontPath, int drawVersion, string text, float pixelSize, float wrap, bool centred)
    {
        if (ContentHash(fontPath) is not { } font) return null;
        var bytes = new byte[HashBytes + 16 + System.Text.Encoding.UTF8.GetByteCount(text)];
        font.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(HashBytes), drawVersion);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(HashBytes + 4), pixelSize);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(HashBytes + 8), wrap);
        bytes[HashBytes + 12] = centred ? (byte)1 : (byte)0;
        System.Text.Encoding.UTF8.GetBytes(text, bytes.AsSpan(HashBytes + 16));
        return HashOf(bytes);
    }

    /// <summary>Reads and checks one entry; a size of 0 x 0 takes the header's (up to <paramref name="most"/>).</summary>
    private RasterImage? Read(string file, byte[] hash, int width, int height, (int width, int height) most) =>
        Read(file, hash, width, height, most, (w, h) => new RasterImage(w, h, GC.AllocateUninitializedArray<byte>(w * h * 4)), image => image.Pixels, (w, h) => (long)w * h * 4);

    /// <summary>
    /// Reads and checks one entry into what <paramref name="make"/> gives; a size of 0 x 0 takes the header's (up to
    /// <paramref name="most"/>). Only a regular file is opened: what the folder says of the name comes first, then
    /// an open that neither follows a link nor waits, then the open file's own length.
    /// </summary>
    private T? Read<T>(string file, byte[] hash, int width, int height, (int width, int height) most, Func<int, int, T> make, Func<T, Span<byte>> pixelsOf, Func<int, int, long> payloadOf) where T : class
    {
        T? made = null;
        try
        {
            var info = new FileInfo(file);
            var attributes = info.Attributes;
            if ((int)attributes == -1) return null; // nothing there yet
            // A link, a folder, and a pipe, socket or device (which all have no length of their own) are never opened.
            if ((attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0 || info.Length < HeaderBytes) return Reject<T>(file);
            using var stream = NativeFiles.OpenForReading(file, followLinks: false);
            if (!stream.CanSeek || stream.Length != info.Length) return Reject<T>(file);
            Span<byte> header = stackalloc byte[HeaderBytes];
            stream.ReadExactly(header);
            if (width == 0 && height == 0)
            {
                width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                if (width <= 0 || width > most.width || height <= 0 || height > most.height) return Reject<T>(file);
            }
            var payload = payloadOf(width, height);
            if (stream.Length != HeaderBytes + payload) return Reject<T>(file);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != SvgRasterizer.Version
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != height
                || !header.Slice(16, HashBytes).SequenceEqual(hash))
                return Reject<T>(file);
            made = make(width, height);
            var pixels = pixelsOf(made);
            stream.ReadExactly(pixels);
            if (BinaryPrimitives.ReadUInt64LittleEndian(header[(16 + HashBytes)..]) != Checksum(pixels)) return Drop(made, Reject<T>(file));
            Interlocked.Increment(ref _hits);
            Touch(stream, file);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Drop(made, Reject<T>(file));
        }
    }

    private static T? Drop<T>(T? made, T? result) where T : class
    {
        (made as IDisposable)?.Dispose();
        return result;
    }

    /// <summary>Counts a bad entry and removes what is at its name (a link goes, not what it leads to; a folder stays).</summary>
    private T? Reject<T>(string file) where T : class
    {
        Interlocked.Increment(ref _rejected);
        TryDelete(file);
        return null;
    }

    /// <summary>Keeps pixels (and their smaller levels, made here) for the next launch.</summary>
    public void Store(string artPath, RasterImage image)
    {
        if (Folder is null) return;
        using var chain = MipChain.Build(image);
        Store(artPath, chain);
    }

    /// <summary>Keeps pixels with their smaller levels for the next launch. Never throws: a cache that cannot be written is turned off.</summary>
    public void Store(string artPath, MipChain image)
    {
        if (Folder is not { } folder || ContentHash(artPath) is not { } hash) return;
        Write(folder, EntryPath(folder, hash, image.Width, image.Height), hash, image.Width, image.Height, image.All);
    }

    private void Write(string folder, string file, byte[] hash, int width, int height, ReadOnlySpan<byte> payload)
    {
        var temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            MakeOwnFolder(folder);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), SvgRasterizer.Version);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), height);
            hash.CopyTo(header.AsSpan(16));
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16 + HashBytes), Checksum(payload));
            using (var stream = CreateNew(temp))
            {
                stream.Write(header);
                stream.Write(payload);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Off(folder, $"it cannot be written ({e.Message})");
            return;
        }
        try
        {
            // A reader sees the old entry or the whole new one, never half of it. Whatever else was at the name
            // (a link, a pipe) is replaced, not followed.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder at the entry's name: this picture is drawn afresh each start, the others are still kept.
            TryDelete(temp);
            return;
        }
        Interlocked.Increment(ref _stored);
        if (Interlocked.Add(ref _bytesWritten, HeaderBytes + payload.Length) > CapBytes / 8)
        {
            Interlocked.Exchange(ref _bytesWritten, 0);
            Trim();
        }
    }

    /// <summary>Turns the cache off, with one warning for the whole run.</summary>
    private void Off(string folder, string why)
    {
        Folder = null;
        if (Interlocked.Exchange(ref _warned, 1) == 0)
            _warn($"The picture cache in {folder} cannot be used: {why}; the game draws its pictures afresh each start.");
    }

    private string NotOursReason(string folder) => IsRealFolder(folder)
        ? $"that folder was not made by the game (it has no {TagName}); remove it, or point {FolderVariable} at another folder"
        : $"something that is not a folder is in the way; remove it, or point {FolderVariable} at another folder";

    /// <summary>
    /// Makes the cache's own folder and its tag, once (a folder of that name found there without the tag is used
    /// only when the base is the game's own). The first time, the base folder of the game's own is also cleared of
    /// the entries that earlier versions kept directly in it.
    /// </summary>
    private void MakeOwnFolder(string folder)
    {
        if (_ready) return;
        lock (_making)
        {
            if (_ready) return;
            if (!IsRealFolder(folder))
            {
                if (Taken(folder)) throw new IOException(NotOursReason(folder));
                Directory.CreateDirectory(folder);
                // A link or another program's folder put there meanwhile is not taken for ours.
                if (!IsRealFolder(folder)) throw new IOException(NotOursReason(folder));
            }
            else if (!HasTag(folder) && !_baseIsGames) throw new IOException(NotOursReason(folder));
            if (!HasTag(folder)) WriteTag(folder);
            if (_baseIsGames) RemoveOldLayout();
            _ready = true;
        }
    }

    /// <summary>
    /// Removes the entries used longest ago until the folder is under the cap, and temporary files of its own left
    /// by runs that were stopped. Only names this cache makes are looked at; anything else in the folder stays.
    /// </summary>
    public void Trim()
    {
        if (Folder is not { } folder || !_ready) return;
        try
        {
            var entries = new List<FileInfo>();
            var stale = DateTime.UtcNow.AddMinutes(-10);
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (OwnNamePattern().Match(f.Name) is not { Success: true } m) continue;
                if (m.Groups["temp"].Success) { if (f.LastWriteTimeUtc < stale) TryDelete(f.FullName); }
                else if (m.Groups["entry"].Success) entries.Add(f);
            }
            long total = 0;
            foreach (var f in entries.OrderByDescending(f => f.LastWriteTimeUtc))
            {
                total += f.Length;
                if (total > CapBytes) TryDelete(f.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes what earlier versions kept directly in the game's own base folder: files with the cache's names, nothing else.</summary>
    private void RemoveOldLayout()
    {
        if (BaseFolder is not { } root || !IsRealFolder(root)) return;
        try
        {
            foreach (var f in new DirectoryInfo(root).EnumerateFiles())
                if (OwnNamePattern().IsMatch(f.Name) && f.Name != TagName) TryDelete(f.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Marks an entry as just used, so trimming keeps it: through the open file, so no link is ever followed.</summary>
    private static void Touch(FileStream stream, string file)
    {
        try
        {
            // Windows sets a time only through a handle opened for writing; there the name was just seen to be no link.
            if (OperatingSystem.IsWindows()) File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
            else File.SetLastWriteTimeUtc(stream.SafeFileHandle, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static bool IsRealFolder(string path) => Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null;

    /// <summary>Whether anything at all is at the path: a file, a folder, a link (even one to nothing), a pipe.</summary>
    private static bool Taken(string path) => (int)new FileInfo(path).Attributes != -1;

    internal static bool HasTag(string folder) =>
        ReadSmallFile(Path.Combine(folder, TagName), 4096) is { } text && text.StartsWith(TagSignature, StringComparison.Ordinal);

    /// <summary>The whole tag: its signature and the standard's two comment lines.</summary>
    internal const string TagText = TagSignature + "\n# This file is a cache directory tag created by Tiny Truck Works.\n# For information about cache directory tags, see https://bford.info/cachedir/\n";

    private static void WriteTag(string folder)
    {
        var temp = Path.Combine(folder, TagName + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var stream = CreateNew(temp))
                stream.Write(System.Text.Encoding.ASCII.GetBytes(TagText));
            File.Move(temp, Path.Combine(folder, TagName), overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>
    /// The text of a small regular file, or null when there is none: anything else at the path (a link, a pipe,
    /// a device, a folder, a file larger than <paramref name="most"/>) is not opened or not read.
    /// </summary>
    private static string? ReadSmallFile(string path, int most)
    {
        try
        {
            var info = new FileInfo(path);
            var attributes = info.Attributes;
            if ((int)attributes == -1 || (attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0 || info.Length is 0 || info.Length > most) return null;
            using var stream = NativeFiles.OpenForReading(path, followLinks: false);
            if (!stream.CanSeek || stream.Length != info.Length) return null;
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Creates a file that was not there: a leftover of that name goes first, and a link put there is never followed.</summary>
    private static FileStream CreateNew(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static string TextPath(string folder, byte[] key) =>
        Path.Combine(folder, $"{Convert.ToHexStringLower(key)}-text-v{SvgRasterizer.Version}{Extension}");

    private static string EntryPath(string folder, byte[] hash, int width, int height) =>
        Path.Combine(folder, $"{Convert.ToHexStringLower(hash)}-{width}x{height}-v{SvgRasterizer.Version}{Extension}");

    /// <summary>A 128-bit hash of the art file's bytes, remembered while the file keeps its length and time.</summary>
    /// <summary>Reads and hashes these art files now (on a worker while the window opens), so later look-ups only compare the file's length and time.</summary>
    public void HashAhead(IEnumerable<string> artPaths)
    {
        if (Folder is null && Seed is null) return;
        foreach (var path in artPaths) ContentHash(path);
    }

    private byte[]? ContentHash(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (_hashes.TryGetValue(path, out var known) && known.length == info.Length && known.written == info.LastWriteTimeUtc) return known.hash;
            var hash = HashOf(File.ReadAllBytes(path));
            _hashes[path] = (info.Length, info.LastWriteTimeUtc, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The content hash an art file's entries are named by (as <see cref="EntryName"/> uses it).</summary>
    public static byte[] FileHash(string path) => HashOf(File.ReadAllBytes(path));

    private static byte[] HashOf(ReadOnlySpan<byte> bytes)
    {
        var hash = new byte[HashBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(hash, Checksum(bytes));
        // A second, differently seeded pass makes the other half, so two edits of a file never meet by chance.
        BinaryPrimitives.WriteUInt64LittleEndian(hash.AsSpan(8), Checksum(bytes, 0x452821E638D01377));
        return hash;
    }

    /// <summary>A quick 64-bit checksum of the pixels: a flipped bit or a cut-short file changes it.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data, ulong seed = 0)
    {
        const ulong prime = 0x9E3779B97F4A7C15;
        ulong a = 0x243F6A8885A308D3 ^ seed, b = 0x13198A2E03707344 + seed;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        var i = 0;
        for (; i + 1 < words.Length; i += 2)
        {
            a = (a ^ words[i]) * prime;
            b = (b ^ words[i + 1]) * prime;
            a = ulong.RotateLeft(a, 29);
            b = ulong.RotateLeft(b, 31);
        }
        if (i < words.Length) a = ulong.RotateLeft((a ^ words[i]) * prime, 29);
        for (var j = words.Length * 8; j < data.Length; j++) b = ulong.RotateLeft((b ^ data[j]) * prime, 31);
        return (a ^ ulong.RotateLeft(b, 17) ^ (ulong)data.Length) * prime;
    }
}
