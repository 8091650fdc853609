namespace Packager;

/// <summary>
/// Helpers for tools/package.sh and tools/test-packages.sh: draws the icons, writes the notices and signatures,
/// and checks the built programs before and after they are packed.
///   icons ART_FOLDER FOLDER     from the window's icon: PNGs for the icon theme, TinyTruckWorks.ico and .icns
///   notices FOLDER SOURCES FONT_LICENCE VERSION   writes FOLDER/THIRD-PARTY-NOTICES.txt for what FOLDER ships
///   debian-copyright FOLDER SOURCES FONT_LICENCE INSTALLED_AT OUT   the .deb's machine-readable copyright file
///   glibc FOLDER                the highest glibc version any program or library in FOLDER needs (e.g. 2.35)
///   older-glibc FILE VERSION    makes FILE ask for glibc VERSION instead of its highest (a test of the start-up line)
///   sign-mac APP ARCH           signs the whole .app ad hoc for ARCH (arm64 or x64)
///   check-exe FILE.exe          a windowed program with an icon, version texts and its manifest, or exit 1
///   check-mac APP ARCH          the whole .app signed for ARCH and sealed, or exit 1
///   check-natives FOLDER        every native library of the game there, at its managed package's version
///   check-notices FOLDER        THIRD-PARTY-NOTICES.txt there has a section for every package its deps.json names
///   check-picture FILE.png W H  a picture of that size that shows a real scene (hundreds of colours)
///   seed ART_FOLDER FOLDER [WxH...]   the pictures a download carries: every scene's art at the first window's sizes (or those)
///   seed-plan ART_FOLDER WxH    lists the pictures the seed holds for a window of that many pixels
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
                case ["notices", var folder, var sources, var font, var version]:
                    File.WriteAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"),
                        Notices.Make(Path.Combine(folder, "TinyTruckWorks.deps.json"), Notices.PackageRoot(), sources, font, version));
                    return 0;
                case ["debian-copyright", var folder, var sources, var font, var installedAt, var output]:
                    File.WriteAllText(output, Notices.DebianCopyright(folder, Notices.PackageRoot(), sources, font, installedAt));
                    return 0;
                case ["glibc", var folder]:
                    {
                        if (Elf.GlibcNeeded(folder) is not var (version, file)) throw new InvalidDataException($"nothing in {folder} names a glibc version");
                        Console.WriteLine(version);
                        Console.Error.WriteLine($"glibc {version} is needed by {file}");
                        return 0;
                    }
                case ["older-glibc", var file, var version]:
                    {
                        var bytes = File.ReadAllBytes(file);
                        var highest = Elf.NeededVersions(bytes).Select(n => n.Version).Where(v => v.StartsWith("GLIBC_2.", StringComparison.Ordinal))
                            .MaxBy(v => Version.Parse(v["GLIBC_".Length..])) ?? throw new InvalidDataException($"{file} names no glibc version");
                        var changed = Elf.RenameNeededVersion(bytes, highest, "GLIBC_" + version);
                        File.WriteAllBytes(file, bytes);
                        Console.WriteLine($"{file} now asks for GLIBC_{version} where it asked for {highest} ({changed} entries)");
                        return changed > 0 ? 0 : 1;
                    }
                case ["sign-mac", var app, var arch]:
                    MacBundle.Sign(app, arch, MacBundle.PlistString(Path.Combine(app, "Contents", "Info.plist"), "CFBundleIdentifier"));
                    return 0;
                case ["check-exe", var exe]:
                    {
                        var info = Binaries.ReadExe(File.ReadAllBytes(exe));
                        var problems = Binaries.ExeProblems(info);
                        Console.WriteLine($"{exe}: {(info.Windowed ? "windowed, no console" : "CONSOLE program")}, {info.IconCount} icon images, "
                            + $"\"{info.VersionTexts.GetValueOrDefault("ProductName")}\" {info.VersionTexts.GetValueOrDefault("ProductVersion")}, {info.VersionTexts.GetValueOrDefault("LegalCopyright")}");
                        foreach (var p in problems) Console.Error.WriteLine($"  problem: {p}");
                        return problems.Count == 0 ? 0 : 1;
                    }
                case ["check-mac", var app, var arch]:
                    {
                        var problems = MacBundle.Verify(app, arch);
                        Console.WriteLine($"{app}: {(problems.Count == 0 ? $"signed ad hoc as a whole for {arch}, every library signed, Info.plist and the seal bound" : "NOT properly signed")}");
                        foreach (var p in problems) Console.Error.WriteLine($"  problem: {p}");
                        return problems.Count == 0 ? 0 : 1;
                    }
                case ["seed", var art, var folder, .. var asked]:
                    {
                        var sizes = asked.Length > 0 ? asked.Select(Seed.ParseSize).ToArray() : Seed.WindowSizes();
                        var count = Seed.Make(art, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(art))!, "fonts", "ComicNeue-Bold.otf"), folder, sizes, Console.WriteLine);
                        var bytes = new DirectoryInfo(folder).EnumerateFiles().Sum(f => f.Length);
                        Console.WriteLine($"seed: {count} pictures for {sizes.Count} window sizes ({string.Join(", ", sizes.Select(s => $"{s.Width}x{s.Height}"))}) in {folder}, {bytes / 1e6:0.0} MB");
                        return 0;
                    }
                case ["seed-plan", var art, var size]:
                    {
                        var (w, h) = Seed.ParseSize(size);
                        var plan = Seed.Plan(art, w, h);
                        foreach (var p in plan.Pictures.OrderBy(p => p.Path, StringComparer.Ordinal))
                            Console.WriteLine($"{Path.GetFileNameWithoutExtension(p.Path)} {p.Width}x{p.Height}");
                        foreach (var l in plan.Lines.OrderBy(l => l.Text, StringComparer.Ordinal))
                            Console.WriteLine($"text {l.PixelSize} px, wrap {l.Wrap}: {l.Text.ReplaceLineEndings(" ")}");
                        return 0;
                    }
                case ["check-notices", var folder]:
                    {
                        var missing = Notices.Missing(Path.Combine(folder, "TinyTruckWorks.deps.json"), Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"));
                        Console.WriteLine($"{folder}: {(missing.Count == 0 ? "a notice for every shipped package" : $"{missing.Count} packages without a notice")}");
                        foreach (var p in missing) Console.Error.WriteLine($"  problem: no notice for {p.Id} {p.Version}");
                        return missing.Count == 0 ? 0 : 1;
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
                    Console.Error.WriteLine("usage: Packager icons | notices | debian-copyright | glibc | older-glibc | sign-mac | check-exe | check-mac | check-natives | check-notices | check-picture (see tools/Packager/Program.cs)");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or System.Text.Json.JsonException or KeyNotFoundException or System.Xml.XmlException)
        {
            Console.Error.WriteLine($"Packager: {e.Message}");
            return 1;
        }
    }
}
