using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Engine.Persistence;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The pictures that come with the game, drawn when it was packaged by this same rasteriser for the window sizes a
/// first start opens at, so a first start reads pixels like a later one. It is a read-only folder beside the
/// program, kept by the rules of the picture cache (<see cref="RasterCache"/>): a folder named
/// <see cref="RasterCache.OwnFolderName"/> of its own, marked by the cache-directory tag, of which only regular
/// files with the names it makes are read (no link is followed, nothing is opened that could make the read wait),
/// and every entry is checked before use (magic, rasteriser version, size, the art file's content hash, a checksum
/// of the pixels, the file's length). An entry that fails is ignored, never drawn and never removed: the picture
/// then comes from the user's cache or the rasteriser. Entries hold only the largest level, compressed (Brotli),
/// since the downloads carry them; the smaller levels are made on reading, as the cache makes them when it keeps a
/// picture, so both give the same pixels. Safe from several threads.
/// </summary>
public sealed partial class PictureSeed
{
    /// <summary>Points the game at another seed (tests, benchmarks); an empty value turns it off.</summary>
    public const string FolderVariable = "TTW_SEED_DIR";

    private const uint Magic = 0x5A575454; // "TTWZ"
    private const int HashBytes = 16;
    public const int HeaderBytes = 4 + 4 + 4 + 4 + HashBytes + 8 + 8;
    public const string Extension = ".pz";

    // The sizes kept of each art file (by its content hash), read once from the folder.
    private readonly Dictionary<string, List<(int width, int height)>> _sizes = new(StringComparer.Ordinal);
    // The lines of text kept, by their key (see RasterCache.TextKey).
    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
    private int _hits;
    private int _rejected;

    /// <summary>A seed in <paramref name="folder"/>; with no such folder (or one that is not a seed) it holds nothing.</summary>
    public PictureSeed(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return;
        var full = Path.GetFullPath(folder);
        try
        {
            if (!RasterCache.IsRealFolder(full) || !RasterCache.HasTag(full)) return;
            foreach (var file in new DirectoryInfo(full).EnumerateFiles("*" + Extension))
            {
                if (TextNamePattern().Match(file.Name) is { Success: true } text)
                {
                    if (int.Parse(text.Groups[2].Value, CultureInfo.InvariantCulture) == SvgRasterizer.Version) _texts.Add(text.Groups[1].Value);
                    continue;
                }
                var m = EntryNamePattern().Match(file.Name);
                if (!m.Success || int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) != SvgRasterizer.Version) continue;
                var w = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                var h = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                if (w is 0 or > TextureCache.MaxSide || h is 0 or > TextureCache.MaxSide) continue;
                if (!_sizes.TryGetValue(m.Groups[1].Value, out var sizes)) _sizes[m.Groups[1].Value] = sizes = new List<(int, int)>();
                sizes.Add((w, h));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _sizes.Clear();
            _texts.Clear();
            return;
        }
        if (_sizes.Count > 0 || _texts.Count > 0) Folder = full;
    }

    /// <summary>The seed that comes with the game: <c>pictures</c> beside the program, or the folder <see cref="FolderVariable"/> names.</summary>
    public static string? DefaultFolder()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { } chosen) return chosen.Length == 0 ? null : Path.GetFullPath(chosen);
        return Path.Combine(AppContext.BaseDirectory, RasterCache.OwnFolderName);
    }

    /// <summary>The seed's folder; null when there is no seed (nothing found, or not a seed).</summary>
    public string? Folder { get; }

    /// <summary>How many pictures the seed holds.</summary>
    public int Count => _sizes.Values.Sum(s => s.Count);

    /// <summary>How many entries were read and used, and how many were found damaged or foreign and ignored.</summary>
    public int Hits => _hits;
    public int Rejected => _rejected;

    [GeneratedRegex(@"^([0-9a-f]{32})-([0-9]{1,4})x([0-9]{1,4})-v([0-9]{1,6})\.pz$")]
    private static partial Regex EntryNamePattern();

    [GeneratedRegex(@"^([0-9a-f]{32})-text-v([0-9]{1,6})\.pz$")]
    private static partial Regex TextNamePattern();

    /// <summary>The name of the entry for a line of text (by its key).</summary>
    public static string TextName(byte[] key) => $"{Convert.ToHexStringLower(key)}-text-v{SvgRasterizer.Version}{Extension}";

    /// <summary>How many lines of text the seed holds.</summary>
    public int TextCount => _texts.Count;

    /// <summary>The name of the entry for an art file (by its content hash) at a size.</summary>
    public static string EntryName(byte[] hash, int width, int height) =>
        $"{Convert.ToHexStringLower(hash)}-{width}x{height}-v{SvgRasterizer.Version}{Extension}";

    /// <summary>Whether the seed holds the art file (by its content hash) at exactly that size.</summary>
    public bool Has(byte[] hash, int width, int height) =>
        _sizes.TryGetValue(Convert.ToHexStringLower(hash), out var sizes) && sizes.Contains((width, height));

    /// <summary>The sizes the seed holds of an art file (by its content hash).</summary>
    public IReadOnlyList<(int width, int height)> Sizes(byte[] hash) =>
        _sizes.TryGetValue(Convert.ToHexStringLower(hash), out var sizes) ? sizes : Array.Empty<(int, int)>();

    /// <summary>
    /// The pixels of the art file (by its content hash) at that size with all their smaller levels, or null when
    /// the seed has no good entry for it.
    /// </summary>
    public MipChain? Load(byte[] hash, int width, int height)
    {
        if (Folder is not { } folder || !Has(hash, width, height)) return null;
        return WithLevels(Read(Path.Combine(folder, EntryName(hash, width, height)), hash, width, height, (width, height), MipChain.Allocate, c => c.Top));
    }

    /// <summary>The chain with its smaller levels made from the largest, as the cache makes them (a picture of one colour kept tiny).</summary>
    private static MipChain? WithLevels(MipChain? chain)
    {
        if (chain is null) return null;
        chain.MakeLevels();
        return MipChain.Flatten(chain);
    }

    /// <summary>
    /// The pixels of a line of text (by its key, see <see cref="RasterCache.TextKey"/>), no larger than
    /// <paramref name="most"/>; null when the seed has no good entry for it.
    /// </summary>
    public RasterImage? LoadText(byte[] key, (int width, int height) most)
    {
        if (Folder is not { } folder || !_texts.Contains(Convert.ToHexStringLower(key))) return null;
        return Read(Path.Combine(folder, TextName(key)), key, 0, 0, most, (w, h) => new RasterImage(w, h, GC.AllocateUninitializedArray<byte>(w * h * 4)), i => i.Pixels);
    }

    /// <summary>
    /// Reads and checks one entry into what <paramref name="make"/> gives (a size of 0 x 0 takes the header's, up to
    /// <paramref name="most"/>). Only a regular file is opened: what the folder says of the name comes first, then an
    /// open that neither follows a link nor waits, then the open file's own length.
    /// </summary>
    private T? Read<T>(string file, byte[] hash, int width, int height, (int width, int height) most, Func<int, int, T> make, Func<T, Span<byte>> pixelsOf) where T : class
    {
        T? made = null;
        byte[]? packed = null;
        try
        {
            var info = new FileInfo(file);
            var attributes = info.Attributes;
            var longest = HeaderBytes + (long)BrotliEncoder.GetMaxCompressedLength(checked(most.width * most.height * 4));
            // A link, a folder, and a pipe, socket or device (no length of their own) are never opened; no entry is
            // larger than its pixels could ever pack to.
            if ((int)attributes == -1 || (attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0
                || info.Length <= HeaderBytes || info.Length > longest) return Reject(made);
            using var stream = NativeFiles.OpenForReading(file, followLinks: false);
            if (!stream.CanSeek || stream.Length != info.Length) return Reject(made);
            Span<byte> header = stackalloc byte[HeaderBytes];
            stream.ReadExactly(header);
            if (width == 0 && height == 0)
            {
                width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                if (width <= 0 || width > most.width || height <= 0 || height > most.height) return Reject(made);
            }
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != SvgRasterizer.Version
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != height
                || !header.Slice(16, HashBytes).SequenceEqual(hash)
                || BinaryPrimitives.ReadInt64LittleEndian(header[(16 + HashBytes + 8)..]) != stream.Length - HeaderBytes)
                return Reject(made);
            var length = (int)(stream.Length - HeaderBytes);
            packed = ArrayPool<byte>.Shared.Rent(length);
            stream.ReadExactly(packed, 0, length);
            made = make(width, height);
            var pixels = pixelsOf(made);
            if (!BrotliDecoder.TryDecompress(packed.AsSpan(0, length), pixels, out var written) || written != pixels.Length
                || BinaryPrimitives.ReadUInt64LittleEndian(header[(16 + HashBytes)..]) != RasterCache.Checksum(pixels))
                return Reject(made);
            Interlocked.Increment(ref _hits);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Reject(made);
        }
        finally
        {
            if (packed is not null) ArrayPool<byte>.Shared.Return(packed);
        }
    }

    /// <summary>Counts an entry that could not be used; it stays where it is (the seed is the game's, read only).</summary>
    private T? Reject<T>(T? made) where T : class
    {
        (made as IDisposable)?.Dispose();
        Interlocked.Increment(ref _rejected);
        return null;
    }

    /// <summary>Makes <paramref name="folder"/> a seed (its tag) if it is not one yet; for the packaging.</summary>
    public static void MakeFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, RasterCache.TagName), RasterCache.TagText);
    }

    /// <summary>One entry's file: the largest level of the chain, compressed, under the art file's content hash; its name is <see cref="EntryName"/>.</summary>
    public static byte[] Pack(byte[] hash, MipChain chain, int quality = 11) => Pack(hash, chain.Width, chain.Height, chain.Top, quality);

    /// <summary>One line of text's entry file, compressed, under its key; its name is <see cref="TextName"/>.</summary>
    public static byte[] PackText(byte[] key, RasterImage image, int quality = 11) => Pack(key, image.Width, image.Height, image.Pixels, quality);

    /// <summary>Writes one entry (see <see cref="Pack(byte[], MipChain, int)"/>) into the seed's folder.</summary>
    public static void Write(string folder, byte[] hash, MipChain chain) => File.WriteAllBytes(Path.Combine(folder, EntryName(hash, chain.Width, chain.Height)), Pack(hash, chain));

    private static byte[] Pack(byte[] hash, int width, int height, ReadOnlySpan<byte> pixels, int quality)
    {
        var packed = new byte[HeaderBytes + BrotliEncoder.GetMaxCompressedLength(pixels.Length)];
        using var encoder = new BrotliEncoder(quality, 24);
        if (encoder.Compress(pixels, packed.AsSpan(HeaderBytes), out _, out var written, isFinalBlock: true) != OperationStatus.Done)
            throw new InvalidDataException($"A picture of {width}x{height} could not be packed.");
        var header = packed.AsSpan(0, HeaderBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], SvgRasterizer.Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
        hash.CopyTo(header[16..]);
        BinaryPrimitives.WriteUInt64LittleEndian(header[(16 + HashBytes)..], RasterCache.Checksum(pixels));
        BinaryPrimitives.WriteInt64LittleEndian(header[(16 + HashBytes + 8)..], written);
        return packed[..(HeaderBytes + written)];
    }
}
