using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Packager;

/// <summary>
/// An ad-hoc code signature for the macOS bundle, written here because no signing tool for Macs is packaged for
/// this build machine. Every Mach-O file gets an embedded signature of its own (a code directory with the
/// SHA-256 of each 4 KiB page, an empty requirement set and an empty CMS slot, as <c>codesign -s -</c> writes
/// them); the bundle's other files are sealed in Contents/_CodeSignature/CodeResources; the main program's code
/// directory binds Info.plist and that seal. Universal libraries are first cut down to the bundle's processor.
/// Ad hoc means no identity: macOS checks that nothing changed since signing, and Gatekeeper still asks the
/// parent once (see the README's Install section).
/// </summary>
public static class MacSigning
{
    public const uint MachO64 = 0xFEEDFACF;
    private const uint FatMagic = 0xCAFEBABE;
    private const uint SuperBlobMagic = 0xFADE0CC0;
    private const uint CodeDirectoryMagic = 0xFADE0C02;
    private const uint RequirementsMagic = 0xFADE0C01;
    private const uint CmsMagic = 0xFADE0B01;
    private const int LoadCodeSignature = 0x1D;
    private const int LoadSegment64 = 0x19;
    private const int PageShift = 12;
    private const int PageSize = 1 << PageShift;
    private const int HashSize = 32;
    private const int CodeDirectoryHeader = 88; // version 0x20400: up to the executable segment's flags
    public const uint AdHoc = 0x2;
    public const ulong MainBinary = 0x1;

    /// <summary>The special slots: Info.plist, the requirements, the sealed resources (slot numbers count back from the code).</summary>
    public const int InfoSlot = 1, RequirementsSlot = 2, ResourcesSlot = 3;

    public static readonly byte[] EmptyRequirements = Blob(RequirementsMagic, new byte[4]);

    public static bool IsMachO(ReadOnlySpan<byte> file) => file.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(file) == MachO64;

    public static bool IsFat(ReadOnlySpan<byte> file) => file.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(file) == FatMagic;

    public static uint CpuType(string arch) => arch switch
    {
        "arm64" => 0x0100000C,
        "x64" => 0x01000007,
        _ => throw new ArgumentException($"no such Mac processor: {arch}"),
    };

    /// <summary>The one processor's part of a universal file (a thin file is given back as it is).</summary>
    public static byte[] Thin(byte[] file, string arch)
    {
        if (!IsFat(file)) return file;
        var count = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var e = 8 + i * 20;
            if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(e)) != CpuType(arch)) continue;
            var (offset, size) = (BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(e + 8)), BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(e + 12)));
            return file.AsSpan(offset, size).ToArray();
        }
        throw new InvalidDataException($"the universal file holds no {arch} part");
    }

    /// <summary>Where the file's parts lie: its load commands, the text segment, the link-edit segment and its signature.</summary>
    private sealed record Layout(int Commands, int CommandsSize, int FirstSection, int LinkEdit, int? Signature, long TextOffset, long TextSize);

    private static Layout Read(byte[] file)
    {
        if (!IsMachO(file)) throw new InvalidDataException("not a 64-bit Mach-O file");
        var commands = I32(file, 16);
        var size = I32(file, 20);
        int? linkEdit = null, signature = null;
        long textOffset = 0, textSize = 0;
        var firstSection = int.MaxValue;
        var at = 32;
        for (var i = 0; i < commands; i++)
        {
            var command = I32(file, at);
            if (command == LoadCodeSignature) signature = at;
            if (command == LoadSegment64)
            {
                var name = Encoding.ASCII.GetString(file, at + 8, 16).TrimEnd('\0');
                if (name == "__LINKEDIT") linkEdit = at;
                if (name == "__TEXT") (textOffset, textSize) = (I64(file, at + 40), I64(file, at + 48));
                for (var s = 0; s < I32(file, at + 64); s++)
                {
                    var section = at + 72 + s * 80;
                    var offset = I32(file, section + 48);
                    var type = I32(file, section + 64) & 0xFF;
                    // Zero-fill sections have no bytes in the file.
                    if (offset > 0 && type is not (0x1 or 0xC or 0x12)) firstSection = Math.Min(firstSection, offset);
                }
            }
            at += I32(file, at + 4);
        }
        return new Layout(commands, size, firstSection, linkEdit ?? throw new InvalidDataException("no __LINKEDIT segment"), signature, textOffset, textSize);
    }

    /// <summary>
    /// The file signed ad hoc under <paramref name="identifier"/>: any signature it had is replaced. For the
    /// bundle's main program, <paramref name="special"/> holds the hashes of Info.plist and CodeResources.
    /// </summary>
    public static byte[] Sign(byte[] input, string identifier, bool mainBinary = false, IReadOnlyDictionary<int, byte[]>? special = null)
    {
        var layout = Read(input);
        var linkEditOffset = I64(input, layout.LinkEdit + 40);
        int codeLimit;
        byte[] file;
        if (layout.Signature is { } old)
        {
            codeLimit = I32(input, old + 8);
            file = input.AsSpan(0, codeLimit).ToArray();
        }
        else
        {
            // A new load command goes after the others, in the room left before the first section.
            var end = 32 + layout.CommandsSize;
            if (layout.FirstSection - end < 16 || input.AsSpan(end, 16).ContainsAnyExcept((byte)0))
                throw new InvalidDataException("no room for a signature's load command");
            codeLimit = (int)(linkEditOffset + I64(input, layout.LinkEdit + 48));
            codeLimit = (codeLimit + 15) & ~15;
            file = new byte[codeLimit];
            input.AsSpan(0, Math.Min(input.Length, codeLimit)).CopyTo(file);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(end), LoadCodeSignature);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(end + 4), 16);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), layout.Commands + 1);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(20), layout.CommandsSize + 16);
            layout = Read(file);
        }

        var slots = special?.Keys.DefaultIfEmpty(0).Max() ?? 0;
        slots = Math.Max(slots, RequirementsSlot);
        var codeSlots = (codeLimit + PageSize - 1) / PageSize;
        var ident = Encoding.UTF8.GetBytes(identifier + "\0");
        var directoryLength = CodeDirectoryHeader + ident.Length + (slots + codeSlots) * HashSize;
        var cms = Blob(CmsMagic, []);
        var total = 12 + 3 * 8 + directoryLength + EmptyRequirements.Length + cms.Length;

        // The load commands say where the signature is before any page is hashed: the first page holds them.
        var signatureCommand = layout.Signature!.Value;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(signatureCommand + 8), codeLimit);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(signatureCommand + 12), total);
        var linkEditSize = codeLimit + total - linkEditOffset;
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(layout.LinkEdit + 48), linkEditSize);
        var vmSize = Math.Max(I64(file, layout.LinkEdit + 32), (linkEditSize + 0x3FFF) & ~0x3FFFL);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(layout.LinkEdit + 32), vmSize);

        var directory = new byte[directoryLength];
        var d = directory.AsSpan();
        var hashOffset = CodeDirectoryHeader + ident.Length + slots * HashSize;
        BinaryPrimitives.WriteUInt32BigEndian(d, CodeDirectoryMagic);
        BinaryPrimitives.WriteInt32BigEndian(d[4..], directoryLength);
        BinaryPrimitives.WriteInt32BigEndian(d[8..], 0x20400);
        BinaryPrimitives.WriteUInt32BigEndian(d[12..], AdHoc);
        BinaryPrimitives.WriteInt32BigEndian(d[16..], hashOffset);
        BinaryPrimitives.WriteInt32BigEndian(d[20..], CodeDirectoryHeader);
        BinaryPrimitives.WriteInt32BigEndian(d[24..], slots);
        BinaryPrimitives.WriteInt32BigEndian(d[28..], codeSlots);
        BinaryPrimitives.WriteInt32BigEndian(d[32..], codeLimit);
        d[36] = HashSize;
        d[37] = 2; // SHA-256
        d[38] = 0; // platform
        d[39] = PageShift;
        BinaryPrimitives.WriteInt64BigEndian(d[64..], layout.TextOffset);
        BinaryPrimitives.WriteInt64BigEndian(d[72..], layout.TextSize);
        BinaryPrimitives.WriteUInt64BigEndian(d[80..], mainBinary ? MainBinary : 0);
        ident.CopyTo(d[CodeDirectoryHeader..]);
        SHA256.HashData(EmptyRequirements).CopyTo(d[(hashOffset - RequirementsSlot * HashSize)..]);
        foreach (var (slot, hash) in special ?? new Dictionary<int, byte[]>())
            hash.CopyTo(d[(hashOffset - slot * HashSize)..]);
        for (var page = 0; page < codeSlots; page++)
        {
            var start = page * PageSize;
            SHA256.HashData(file.AsSpan(start, Math.Min(PageSize, codeLimit - start)), d[(hashOffset + page * HashSize)..]);
        }

        var signed = new byte[codeLimit + total];
        file.CopyTo(signed, 0);
        var b = signed.AsSpan(codeLimit);
        BinaryPrimitives.WriteUInt32BigEndian(b, SuperBlobMagic);
        BinaryPrimitives.WriteInt32BigEndian(b[4..], total);
        BinaryPrimitives.WriteInt32BigEndian(b[8..], 3);
        var at = 36;
        var blobs = new[] { (Type: 0, Bytes: directory), (Type: RequirementsSlot, Bytes: EmptyRequirements), (Type: 0x10000, Bytes: cms) };
        for (var i = 0; i < blobs.Length; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(b[(12 + 8 * i)..], blobs[i].Type);
            BinaryPrimitives.WriteInt32BigEndian(b[(16 + 8 * i)..], at);
            blobs[i].Bytes.CopyTo(b[at..]);
            at += blobs[i].Bytes.Length;
        }
        return signed;
    }

    private static byte[] Blob(uint magic, byte[] body)
    {
        var blob = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(blob, magic);
        BinaryPrimitives.WriteInt32BigEndian(blob.AsSpan(4), blob.Length);
        body.CopyTo(blob, 8);
        return blob;
    }

    /// <summary>A signature as read back from a file: what it names, what it hashes, and whether the pages still match.</summary>
    public sealed record Signature(string Identifier, uint Flags, ulong ExecSegmentFlags, int CodeLimit, bool PagesMatch,
        IReadOnlyDictionary<int, byte[]> Special, byte[] CdHash, bool EndsTheFile);

    /// <summary>Reads a file's embedded signature back and checks every page hash against the file itself.</summary>
    public static Signature ReadSignature(byte[] file)
    {
        var layout = Read(file);
        if (layout.Signature is not { } command) throw new InvalidDataException("not signed: no code signature load command");
        var (offset, size) = (I32(file, command + 8), I32(file, command + 12));
        var blob = file.AsSpan(offset, size);
        if (BinaryPrimitives.ReadUInt32BigEndian(blob) != SuperBlobMagic) throw new InvalidDataException("the signature is not a superblob");
        ReadOnlySpan<byte> directory = default;
        for (var i = 0; i < BinaryPrimitives.ReadInt32BigEndian(blob[8..]); i++)
        {
            var type = BinaryPrimitives.ReadInt32BigEndian(blob[(12 + 8 * i)..]);
            var at = BinaryPrimitives.ReadInt32BigEndian(blob[(16 + 8 * i)..]);
            if (type == 0) directory = blob[at..];
        }
        if (directory.IsEmpty || BinaryPrimitives.ReadUInt32BigEndian(directory) != CodeDirectoryMagic) throw new InvalidDataException("the signature has no code directory");
        var length = BinaryPrimitives.ReadInt32BigEndian(directory[4..]);
        directory = directory[..length];
        var hashOffset = BinaryPrimitives.ReadInt32BigEndian(directory[16..]);
        var identOffset = BinaryPrimitives.ReadInt32BigEndian(directory[20..]);
        var slots = BinaryPrimitives.ReadInt32BigEndian(directory[24..]);
        var codeSlots = BinaryPrimitives.ReadInt32BigEndian(directory[28..]);
        var codeLimit = BinaryPrimitives.ReadInt32BigEndian(directory[32..]);
        var (hashSize, hashType, pageShift) = (directory[36], directory[37], directory[39]);
        if (hashSize != HashSize || hashType != 2) throw new InvalidDataException($"hash type {hashType} of {hashSize} bytes is not SHA-256");
        var version = BinaryPrimitives.ReadInt32BigEndian(directory[8..]);
        var execFlags = version >= 0x20400 ? BinaryPrimitives.ReadUInt64BigEndian(directory[80..]) : 0;
        var identifier = Encoding.UTF8.GetString(directory[identOffset..][..directory[identOffset..].IndexOf((byte)0)]);
        var page = 1 << pageShift;
        var matches = codeLimit <= offset && codeSlots == (codeLimit + page - 1) / page;
        for (var i = 0; i < codeSlots && matches; i++)
        {
            var start = i * page;
            matches = SHA256.HashData(file.AsSpan(start, Math.Min(page, codeLimit - start))).AsSpan().SequenceEqual(directory.Slice(hashOffset + i * HashSize, HashSize));
        }
        var special = new Dictionary<int, byte[]>();
        for (var slot = 1; slot <= slots; slot++)
        {
            var hash = directory.Slice(hashOffset - slot * HashSize, HashSize).ToArray();
            if (hash.Any(x => x != 0)) special[slot] = hash;
        }
        var cdHash = SHA256.HashData(directory)[..20];
        return new Signature(identifier, BinaryPrimitives.ReadUInt32BigEndian(directory[12..]), execFlags, codeLimit, matches, special, cdHash,
            offset + size == file.Length);
    }

    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    private static long I64(byte[] b, int at) => BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at));
}
