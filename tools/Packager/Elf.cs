using System.Buffers.Binary;
using System.Text;

namespace Packager;

/// <summary>
/// Reads what a 64-bit Linux program or library asks of the system: the symbol versions it needs from each
/// library (its GNU version-needs table). The .deb's libc6 dependency is the highest GLIBC_ version that any
/// shipped file needs, read here at package time rather than written by hand.
/// </summary>
public static class Elf
{
    private const uint VersionNeeds = 0x6ffffffe;

    public static bool IsElf(ReadOnlySpan<byte> file) => file.Length >= 64 && file[0] == 0x7F && file[1..4].SequenceEqual("ELF"u8);

    /// <summary>Every (library, version) pair the file's version-needs table names, e.g. ("libc.so.6", "GLIBC_2.35").</summary>
    public static List<(string Library, string Version)> NeededVersions(byte[] file) =>
        Needs(file).Select(n => (n.Library, Text(file, n.Name))).ToList();

    /// <summary>
    /// The version-needs table's entries: the library's name, and where the version's name and its entry (which
    /// starts with the name's hash) lie in the file.
    /// </summary>
    private static IEnumerable<(string Library, int Name, int Entry)> Needs(byte[] file)
    {
        if (!IsElf(file) || file[4] != 2 || file[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sections = (long)U64(file, 0x28);
        var size = U16(file, 0x3A);
        for (var i = 0; i < U16(file, 0x3C); i++)
        {
            var s = (int)(sections + i * size);
            if (U32(file, s + 4) != VersionNeeds) continue;
            var at = (int)U64(file, s + 0x18);
            var strings = (int)U64(file, (int)(sections + U32(file, s + 0x28) * size) + 0x18);
            for (var n = 0; n < (int)U32(file, s + 0x2C); n++) // sh_info: how many libraries
            {
                var library = Text(file, strings + (int)U32(file, at + 4));
                var aux = at + (int)U32(file, at + 8);
                for (var k = 0; k < U16(file, at + 2); k++)
                {
                    yield return (library, strings + (int)U32(file, aux + 8), aux);
                    aux += (int)U32(file, aux + 12);
                }
                if (U32(file, at + 12) == 0) break;
                at += (int)U32(file, at + 12);
            }
        }
    }

    /// <summary>The highest GLIBC_ version that any ELF file in the folder (and below) needs, with the file that needs it.</summary>
    public static (Version Version, string File)? GlibcNeeded(string folder)
    {
        (Version, string)? highest = null;
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (new FileInfo(path).LinkTarget is not null) continue;
            var head = new byte[64];
            using (var f = File.OpenRead(path))
                if (f.Read(head) < 64 || !IsElf(head)) continue;
            foreach (var (_, version) in NeededVersions(File.ReadAllBytes(path)))
            {
                if (!version.StartsWith("GLIBC_", StringComparison.Ordinal) || !Version.TryParse(version["GLIBC_".Length..], out var v)) continue;
                if (highest is not { } h || v > h.Item1) highest = (v, Path.GetRelativePath(folder, path));
            }
        }
        return highest;
    }

    /// <summary>The ELF hash of a name, as the version-needs table keeps beside each version.</summary>
    public static uint Hash(string name)
    {
        uint h = 0;
        foreach (var c in Encoding.ASCII.GetBytes(name))
        {
            h = (h << 4) + c;
            var g = h & 0xf0000000;
            if (g != 0) h ^= g >> 24;
            h &= ~g;
        }
        return h;
    }

    /// <summary>
    /// Makes the file ask for <paramref name="to"/> wherever it asks for <paramref name="from"/> (same length),
    /// name and hash alike, as a library built for a newer system would: the package test uses it to see what
    /// the game says on a computer whose C library is too old.
    /// </summary>
    public static int RenameNeededVersion(byte[] file, string from, string to)
    {
        if (from.Length != to.Length) throw new ArgumentException("the versions must be written with as many letters");
        var matches = Needs(file).Where(n => Text(file, n.Name) == from).ToList();
        // Several entries may share one name in the string table: every hash is rewritten, each name once.
        foreach (var name in matches.Select(m => m.Name).Distinct()) Encoding.ASCII.GetBytes(to).CopyTo(file, name);
        foreach (var m in matches) BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(m.Entry), Hash(to));
        return matches.Count;
    }

    private static string Text(byte[] b, int at) => Encoding.ASCII.GetString(b, at, Array.IndexOf(b, (byte)0, at) - at);

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
}
