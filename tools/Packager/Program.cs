namespace Packager;

/// <summary>
/// Helpers for tools/package.sh: draws the icons, and checks the built programs before they are shipped.
///   icons ART_FOLDER FOLDER     from the window's icon: PNGs for the icon theme, TinyTruckWorks.ico and .icns
///   check-exe FILE.exe          a windowed program with an icon, or exit 1
///   check-mac FILE ARCH         a signed program for ARCH (arm64 or x64), or exit 1
///   check-natives FOLDER        every native library of the game there, at its managed package's version
///   check-picture FILE.png W H  a picture of that size that shows a real scene (hundreds of colours)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["icons", var art, var folder]:
                    var svg = Icons.WindowIcon(art);
                    Icons.WriteAll(svg, folder);
                    Console.WriteLine($"icons drawn from {svg} into {folder}");
                    return 0;
                case ["check-exe", var exe]:
                    {
                        var info = Binaries.ReadExe(File.ReadAllBytes(exe));
                        Console.WriteLine($"{exe}: {(info.Windowed ? "windowed, no console" : "CONSOLE program")}, {info.IconCount} icon images");
                        return info.Windowed && info.IconCount > 0 ? 0 : 1;
                    }
                case ["check-mac", var program, var arch]:
                    {
                        var info = Binaries.ReadMachO(File.ReadAllBytes(program));
                        Console.WriteLine($"{program}: {info.Architecture}, {(info.Signed ? "signed (ad hoc)" : "NOT signed")}");
                        return info.Architecture == arch && info.Signed ? 0 : 1;
                    }
                case ["check-natives", var folder]:
                    {
                        var problems = Checks.NativeLibraries(folder, out var found);
                        Console.WriteLine($"{folder}: {string.Join(", ", found)}");
                        foreach (var p in problems) Console.Error.WriteLine($"  problem: {p}");
                        return problems.Count == 0 ? 0 : 1;
                    }
                case ["check-picture", var png, var w, var h]:
                    {
                        var (width, height, colours) = Checks.Picture(png);
                        Console.WriteLine($"{png}: {width}x{height}, {colours} colours");
                        return $"{width}" == w && $"{height}" == h && colours >= 300 ? 0 : 1;
                    }
                default:
                    Console.Error.WriteLine("usage: Packager icons ART_FOLDER FOLDER | check-exe FILE.exe | check-mac FILE arm64|x64 | check-natives FOLDER | check-picture FILE.png W H");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            Console.Error.WriteLine($"Packager: {e.Message}");
            return 1;
        }
    }
}
