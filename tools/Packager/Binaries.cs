using System.Buffers.Binary;

namespace Packager;

/// <summary>
/// Reads back what the Windows download promises about its program: a windowed program (no console) carrying
/// an icon, version texts that name the game, and a manifest of its own. (The Mac programs' signatures are read
/// by <see cref="MacSigning"/>.)
/// </summary>
public static class Binaries
{
    /// <summary>What Windows shows of a program: windowed or not, its icons, its version texts, its manifest.</summary>
    public sealed record WindowsExe(bool Windowed, int IconCount, IReadOnlyDictionary<string, string> VersionTexts, string? Manifest);

    private const int ResourceGroupIcon = 14;
    private const int ResourceIcon = 3;
    private const int ResourceVersion = 16;
    private const int ResourceManifest = 24;

    public static WindowsExe ReadExe(byte[] file)
    {
        var pe = I32(file, 0x3C);
        if (file.Length < pe + 24 || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pe)) != 0x00004550)
            throw new InvalidDataException("not a Windows program (no PE header)");
        var sections = U16(file, pe + 6);
        var optionalSize = U16(file, pe + 20);
        var optional = pe + 24;
        var pe32Plus = U16(file, optional) == 0x20B;
        var subsystem = U16(file, optional + 68);
        var directories = optional + (pe32Plus ? 112 : 96);
        var resourceRva = I32(file, directories + 2 * 8);
        var table = optional + optionalSize;
        int? Offset(int rva)
        {
            for (var i = 0; i < sections && rva != 0; i++)
            {
                var s = table + i * 40;
                var (va, size, raw) = (I32(file, s + 12), Math.Max(I32(file, s + 8), I32(file, s + 16)), I32(file, s + 20));
                if (rva >= va && rva < va + size) return raw + (rva - va);
            }
            return null;
        }
        var icons = 0;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        string? manifest = null;
        if (Offset(resourceRva) is { } root)
        {
            if (Entry(file, root, root, ResourceGroupIcon) is not null && Entry(file, root, root, ResourceIcon) is { } iconDir)
                icons = U16(file, iconDir + 12) + U16(file, iconDir + 14);
            if (FirstData(file, root, ResourceVersion) is var (versionRva, versionSize) && Offset(versionRva) is { } version)
                VersionTexts(file.AsSpan(version, versionSize), texts);
            if (FirstData(file, root, ResourceManifest) is var (manifestRva, manifestSize) && Offset(manifestRva) is { } at)
                manifest = System.Text.Encoding.UTF8.GetString(file, at, manifestSize).TrimStart('\uFEFF');
        }
        // 2 is a windowed program; 3 would open a console next to the game.
        return new WindowsExe(subsystem == 2, icons, texts, manifest);
    }

    /// <summary>The first resource of a type (its first name, its first language): where its bytes are and how many.</summary>
    private static (int Rva, int Size)? FirstData(byte[] file, int root, int type)
    {
        if (Entry(file, root, root, type) is not { } names) return null;
        var dir = names;
        for (var level = 0; level < 2; level++)
        {
            if (U16(file, dir + 12) + U16(file, dir + 14) == 0) return null;
            var target = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(dir + 16 + 4));
            var next = root + (int)(target & 0x7FFFFFFF);
            if (level == 1) return (target & 0x80000000) != 0 ? null : (I32(file, next), I32(file, next + 4));
            if ((target & 0x80000000) == 0) return null;
            dir = next;
        }
        return null;
    }

    /// <summary>
    /// The key and value of every text in a version resource (VS_VERSIONINFO: nested blocks of length, value
    /// length, type, a UTF-16 key, padding to four bytes, the value, the children), such as ProductName.
    /// </summary>
    public static void VersionTexts(ReadOnlySpan<byte> block, Dictionary<string, string> texts)
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(block);
        var valueLength = BinaryPrimitives.ReadUInt16LittleEndian(block[2..]);
        var isText = BinaryPrimitives.ReadUInt16LittleEndian(block[4..]) == 1;
        var keyEnd = 6;
        while (keyEnd + 1 < length && (block[keyEnd] != 0 || block[keyEnd + 1] != 0)) keyEnd += 2;
        var key = System.Text.Encoding.Unicode.GetString(block[6..keyEnd]);
        var at = Align4(keyEnd + 2);
        var valueBytes = isText ? valueLength * 2 : valueLength;
        if (isText && valueLength > 0 && at + valueBytes <= length)
            texts[key] = System.Text.Encoding.Unicode.GetString(block.Slice(at, valueBytes)).TrimEnd('\0');
        at = Align4(at + valueBytes);
        while (at + 6 < length)
        {
            var child = BinaryPrimitives.ReadUInt16LittleEndian(block[at..]);
            if (child == 0) break;
            VersionTexts(block.Slice(at, Math.Min(child, length - at)), texts);
            at = Align4(at + child);
        }
    }

    private static int Align4(int at) => (at + 3) & ~3;

    /// <summary>The subdirectory of a resource directory entry with this id, as a file offset.</summary>
    private static int? Entry(byte[] file, int root, int dir, int id)
    {
        var count = U16(file, dir + 12) + U16(file, dir + 14);
        for (var i = 0; i < count; i++)
        {
            var e = dir + 16 + i * 8;
            var name = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(e));
            var target = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(e + 4));
            if (name == id && (target & 0x80000000) != 0) return root + (int)(target & 0x7FFFFFFF);
        }
        return null;
    }

    /// <summary>What a parent would see amiss in the program's properties, or what Windows would do wrongly with it.</summary>
    public static List<string> ExeProblems(WindowsExe exe)
    {
        var problems = new List<string>();
        if (!exe.Windowed) problems.Add("it is a console program");
        if (exe.IconCount == 0) problems.Add("it has no icon");
        foreach (var (key, want) in new[] { ("ProductName", "Tiny Truck Works"), ("FileDescription", "Tiny Truck Works"), ("CompanyName", "Tiny Truck Works") })
            if (exe.VersionTexts.GetValueOrDefault(key) != want) problems.Add($"its {key} is \"{exe.VersionTexts.GetValueOrDefault(key)}\", not \"{want}\"");
        if (!exe.VersionTexts.GetValueOrDefault("LegalCopyright", "").StartsWith("Copyright", StringComparison.Ordinal)) problems.Add("its copyright is empty");
        var manifest = exe.Manifest ?? "";
        if (exe.Manifest is null) problems.Add("it has no manifest");
        if (manifest.Contains("MyApplication.app", StringComparison.Ordinal)) problems.Add(".NET's default manifest (MyApplication.app)");
        if (!manifest.Contains("<supportedOS Id=\"{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}\"", StringComparison.Ordinal)) problems.Add("the manifest names no Windows 10 or 11");
        if (!manifest.Contains("PerMonitorV2", StringComparison.Ordinal)) problems.Add("the manifest asks for no per-monitor DPI awareness");
        return problems;
    }

    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
}
