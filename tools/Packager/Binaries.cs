using System.Buffers.Binary;

namespace Packager;

/// <summary>
/// Reads back what the packages promise about their programs: that the Windows .exe is a windowed
/// program (no console) carrying an icon, and that each macOS program is built for its processor and
/// signed (an unsigned arm64 program does not start at all on a Mac).
/// </summary>
public static class Binaries
{
    public sealed record WindowsExe(bool Windowed, int IconCount);

    public sealed record MacProgram(string Architecture, bool Signed);

    private const int ResourceGroupIcon = 14;
    private const int ResourceIcon = 3;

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
        int? resources = null;
        for (var i = 0; i < sections && resourceRva != 0; i++)
        {
            var s = table + i * 40;
            var (va, size, raw) = (I32(file, s + 12), Math.Max(I32(file, s + 8), I32(file, s + 16)), I32(file, s + 20));
            if (resourceRva >= va && resourceRva < va + size) resources = raw + (resourceRva - va);
        }
        var icons = 0;
        if (resources is { } root && Entry(file, root, root, ResourceGroupIcon) is not null && Entry(file, root, root, ResourceIcon) is { } iconDir)
            icons = U16(file, iconDir + 12) + U16(file, iconDir + 14);
        // 2 is a windowed program; 3 would open a console next to the game.
        return new WindowsExe(subsystem == 2, icons);
    }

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

    public static MacProgram ReadMachO(byte[] file)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xFEEDFACF)
            throw new InvalidDataException("not a 64-bit macOS program (no Mach-O header)");
        var arch = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)) switch
        {
            0x0100000C => "arm64",
            0x01000007 => "x64",
            var other => $"cpu {other:x}",
        };
        var commands = I32(file, 16);
        var at = 32;
        var signed = false;
        for (var i = 0; i < commands && at + 8 <= file.Length; i++)
        {
            const int CodeSignature = 0x1D;
            if (I32(file, at) == CodeSignature) signed = true;
            at += I32(file, at + 4);
        }
        return new MacProgram(arch, signed);
    }

    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
}
