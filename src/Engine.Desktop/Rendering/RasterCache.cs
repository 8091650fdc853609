using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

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
/// </summary>
public sealed partial class RasterCache
{
    /// <summary>Points the cache at another folder (tests, benchmarks); an empty value turns it off.</summary>
    public const string FolderVariable = "TTW_CACHE_DIR";

    public const long DefaultCapBytes = 256L * 1024 * 1024;
    private const uint Magic = 0x52575454; // "TTWR"
    private const int HashBytes = 16;
    public const int HeaderBytes = 4 + 4 + 4 + 4 + HashBytes + 8;
    private const string Extension = ".px";

    private readonly Action<string> _warn;
    private readonly ConcurrentDictionary<string, (long length, DateTime written, byte[] hash)> _hashes = new(StringComparer.Ordinal);
    private long _bytesWritten;
    private int _warned;

    public RasterCache(string? folder, Action<string> warn, long capBytes = DefaultCapBytes)
    {
        Folder = string.IsNullOrWhiteSpace(folder) ? null : folder;
        _warn = warn;
        CapBytes = capBytes;
    }

    /// <summary>The folder entries live in; null when the cache is off.</summary>
    public string? Folder { get; private set; }

    public long CapBytes { get; }

    /// <summary>How many entries were found good and used, and how many were found damaged and ignored.</summary>
    public int Hits => _hits;
    public int Rejected => _rejected;
    private int _hits;
    private int _rejected;

    /// <summary>How many entries this cache has written (they are written on worker threads).</summary>
    public int Stored => _stored;
    private int _stored;

    /// <summary>The user's cache folder for the game on this system, or the one <see cref="FolderVariable"/> names.</summary>
    public static string? DefaultFolder()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { } chosen) return chosen.Length == 0 ? null : Path.GetFullPath(chosen);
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
        Folder is null || ContentHash(artPath) is not { } hash ? null : Load(hash, width, height);

    /// <summary>The name an art file's entry at that size has (its key among the read-ahead pictures), or null without a cache.</summary>
    public string? EntryName(string artPath, int width, int height) =>
        Folder is not { } folder || ContentHash(artPath) is not { } hash ? null : Path.GetFileName(EntryPath(folder, hash, width, height));

    /// <summary>
    /// The smallest size at which the art file is kept that is at least width x height and at most
    /// <paramref name="most"/> times as wide; null when there is none (or no cache).
    /// </summary>
    public (int width, int height)? Covering(string artPath, int width, int height, float most)
    {
        if (Folder is not { } folder || ContentHash(artPath) is not { } hash) return null;
        (int width, int height)? best = null;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, $"{Convert.ToHexStringLower(hash)}-*-v{SvgRasterizer.Version}{Extension}"))
            {
                var m = EntryNamePattern().Match(Path.GetFileName(file));
                if (!m.Success || !int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var w) || !int.TryParse(m.Groups[3].Value, CultureInfo.InvariantCulture, out var h)) continue;
                if (w >= width && h >= height && w <= width * most && (best is null || w < best.Value.width)) best = (w, h);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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
            Directory.CreateDirectory(folder);
            File.WriteAllLines(temp, entryNames);
            File.Move(temp, Path.Combine(folder, StartListName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The entries the last start's first scene used, as (name, pixels) still to be read. Only lines that are an
    /// entry name this cache makes count, so nothing in the list can point outside the cache folder.
    /// </summary>
    public IReadOnlyList<(string name, byte[] hash, int width, int height)> LoadStartList()
    {
        var found = new List<(string, byte[], int, int)>();
        if (Folder is not { } folder) return found;
        try
        {
            foreach (var line in File.ReadLines(Path.Combine(folder, StartListName)).Take(512))
            {
                var m = EntryNamePattern().Match(line);
                if (!m.Success || int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) != SvgRasterizer.Version) continue;
                if (!int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out var w) || !int.TryParse(m.Groups[3].Value, CultureInfo.InvariantCulture, out var h)) continue;
                if (w > TextureCache.MaxSide || h > TextureCache.MaxSide) continue;
                found.Add((line, Convert.FromHexString(m.Groups[1].Value), w, h));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }

    [GeneratedRegex(@"^([0-9a-f]{32})-([0-9]{1,4})x([0-9]{1,4})-v([0-9]{1,6})\.px$")]
    private static partial Regex EntryNamePattern();

    /// <summary>How many bytes the entry of a picture of that size takes on disk.</summary>
    public static long EntryBytes(int width, int height) => HeaderBytes + MipChain.ByteCount(width, height);

    /// <summary>
    /// The cached pixels of the entry with that content hash and size with their smaller levels, read straight into
    /// the chain's own block (no pixel array on the .NET heap); null when there is no good one.
    /// </summary>
    public MipChain? Load(byte[] hash, int width, int height)
    {
        // Read the folder once: a worker that fails to write turns the cache off (null) while others still read.
        if (Folder is not { } folder || width <= 0 || height <= 0 || width > TextureCache.MaxSide || height > TextureCache.MaxSide) return null;
        return Read(EntryPath(folder, hash, width, height), hash, width, height, MipChain.Allocate, c => c.Block, MipChain.ByteCount);
    }

    /// <summary>
    /// The cached pixels of a line of text (its key from <see cref="TextKey"/>), or null when there is no good
    /// entry. A text's size comes out of its layout, so its entry is named by the key alone and the header says the size.
    /// </summary>
    public RasterImage? LoadText(byte[] key) => Folder is { } folder ? Read(TextPath(folder, key), key, 0, 0) : null;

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

    /// <summary>Reads and checks one entry; a size of 0 x 0 takes the header's (up to the largest texture).</summary>
    private RasterImage? Read(string file, byte[] hash, int width, int height) =>
        Read(file, hash, width, height, (w, h) => new RasterImage(w, h, GC.AllocateUninitializedArray<byte>(w * h * 4)), image => image.Pixels, (w, h) => (long)w * h * 4);

    /// <summary>Reads and checks one entry into what <paramref name="make"/> gives; a size of 0 x 0 takes the header's (up to the largest texture).</summary>
    private T? Read<T>(string file, byte[] hash, int width, int height, Func<int, int, T> make, Func<T, Span<byte>> pixelsOf, Func<int, int, long> payloadOf) where T : class
    {
        T? made = null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.Length < HeaderBytes) return Reject<T>(file);
            stream.ReadExactly(header);
            if (width == 0 && height == 0)
            {
                width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                if (width is <= 0 or > TextureCache.MaxSide || height is <= 0 or > TextureCache.MaxSide) return Reject<T>(file);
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
            stream.Dispose();
            Touch(file);
            return made;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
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

    private T? Reject<T>(string file) where T : class
    {
        Interlocked.Increment(ref _rejected);
        try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
            Directory.CreateDirectory(folder);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), SvgRasterizer.Version);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), height);
            hash.CopyTo(header.AsSpan(16));
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16 + HashBytes), Checksum(payload));
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(payload);
            }
            // A reader sees the old entry or the whole new one, never half of it.
            File.Move(temp, file, overwrite: true);
            Interlocked.Increment(ref _stored);
            if (Interlocked.Add(ref _bytesWritten, HeaderBytes + payload.Length) > CapBytes / 8)
            {
                Interlocked.Exchange(ref _bytesWritten, 0);
                Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                _warn($"The picture cache in {folder} cannot be written ({e.Message}); the game draws its pictures afresh each start.");
            Folder = null;
        }
    }

    /// <summary>Removes the entries used longest ago until the folder is under the cap (and stray temporary files).</summary>
    public void Trim()
    {
        if (Folder is not { } folder || !Directory.Exists(folder)) return;
        try
        {
            var entries = new DirectoryInfo(folder).GetFiles("*" + Extension).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in entries)
            {
                total += f.Length;
                if (total > CapBytes) f.Delete();
            }
            foreach (var t in new DirectoryInfo(folder).GetFiles("*.tmp"))
                if (t.LastWriteTimeUtc < DateTime.UtcNow.AddMinutes(-10)) t.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Marks an entry as just used, so trimming keeps it.</summary>
    private static void Touch(string file)
    {
        try { File.SetLastWriteTimeUtc(file, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string TextPath(string folder, byte[] key) =>
        Path.Combine(folder, $"{Convert.ToHexStringLower(key)}-text-v{SvgRasterizer.Version}{Extension}");

    private static string EntryPath(string folder, byte[] hash, int width, int height) =>
        Path.Combine(folder, $"{Convert.ToHexStringLower(hash)}-{width}x{height}-v{SvgRasterizer.Version}{Extension}");

    /// <summary>A 128-bit hash of the art file's bytes, remembered while the file keeps its length and time.</summary>
    /// <summary>Reads and hashes these art files now (on a worker while the window opens), so later look-ups only compare the file's length and time.</summary>
    public void HashAhead(IEnumerable<string> artPaths)
    {
        if (Folder is null) return;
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
