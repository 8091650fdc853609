using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Packager;

/// <summary>
/// THIRD-PARTY-NOTICES.txt for one built game folder, made from what that folder actually ships: every package
/// and runtime pack its TinyTruckWorks.deps.json names gets its section, with the licence and notices files the
/// package itself carries (read from the NuGet package folder), or, for a package that names its licence only by
/// its SPDX name, that licence's standard text under the package's own copyright line. The font's licence and the
/// voices' come first. A package the notices cannot account for stops the build, so nothing ships without its
/// notice.
/// </summary>
public static class Notices
{
    /// <summary>One shipped package: its NuGet id and version as the deps.json names them.</summary>
    public sealed record Package(string Id, string Version);

    /// <summary>What a package says of its licence: the SPDX name, its copyright line, its authors.</summary>
    public sealed record Licence(string? Expression, string? Copyright, string? Authors);

    /// <summary>The line that opens each package's section (and that the check looks for).</summary>
    public static string Heading(Package p) => $"=== {p.Id} {p.Version} ===";

    /// <summary>The packages a deps.json says the folder ships, the game's own projects left out.</summary>
    public static List<Package> Shipped(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var list = new List<Package>();
        foreach (var library in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack")) continue;
            var slash = library.Name.IndexOf('/');
            var id = library.Name[..slash];
            if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            list.Add(new Package(id, library.Name[(slash + 1)..]));
        }
        return list.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>The NuGet package folders: NUGET_PACKAGES when set, else the user's ~/.nuget/packages.</summary>
    public static string PackageRoot() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } root
            ? root
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    public static string PackageFolder(string root, Package p) => Path.Combine(root, p.Id.ToLowerInvariant(), p.Version.ToLowerInvariant());

    /// <summary>The licence, copyright and authors a package's .nuspec states.</summary>
    public static Licence ReadNuspec(string folder)
    {
        var nuspec = Directory.GetFiles(folder, "*.nuspec").FirstOrDefault()
            ?? throw new InvalidDataException($"{folder} holds no .nuspec");
        var metadata = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata")
            ?? throw new InvalidDataException($"{nuspec} has no metadata");
        string? Value(string name) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var expression = licence?.Attribute("type")?.Value == "expression" ? licence.Value.Trim() : null;
        return new Licence(expression, Value("copyright"), Value("authors"));
    }

    /// <summary>The files in a package folder that carry its licence and its own third-party notices.</summary>
    public static List<string> OwnFiles(string folder)
    {
        static bool Is(string file, string stem) =>
            Path.GetFileNameWithoutExtension(file).Equals(stem, StringComparison.OrdinalIgnoreCase)
            && Path.GetExtension(file).ToLowerInvariant() is ".txt" or ".md" or "";
        var files = Directory.GetFiles(folder);
        return files.Where(f => Is(f, "LICENSE") || Is(f, "LICENCE")).Order(StringComparer.Ordinal)
            .Concat(files.Where(f => Is(f, "THIRD-PARTY-NOTICES") || Is(f, "ThirdPartyNotices")).Order(StringComparer.Ordinal))
            .ToList();
    }

    /// <summary>
    /// The whole notices text. <paramref name="sources"/> is tools/notices: licences/NAME.txt (standard texts by
    /// SPDX name), packages/ID.txt (what a package carries that its own files do not say), voices/*.txt.
    /// </summary>
    public static string Make(string depsJson, string packageRoot, string sources, string fontLicence, string version)
    {
        var text = new StringBuilder();
        text.Append($"""
            Tiny Truck Works {version}
            Copyright © 2026 Tiny Truck Works. All rights reserved.

            The game is made with the software, the font and the voices below. Each is listed with its licence
            and the notices it asks to travel with it. The packages are listed as the game's build names them.


            """);
        Section(text, "=== Comic Neue (the font) ===", File.ReadAllText(fontLicence));
        Section(text, "=== The voices ===", Voices(Path.Combine(sources, "voices")));
        foreach (var p in Shipped(depsJson))
            Section(text, Heading(p), PackageText(p, packageRoot, sources));
        return text.ToString().ReplaceLineEndings("\n");
    }

    private static void Section(StringBuilder text, string heading, string body)
    {
        text.Append(heading).Append("\n\n").Append(body.Trim().ReplaceLineEndings("\n")).Append("\n\n\n");
    }

    private static string Voices(string folder)
    {
        var text = new StringBuilder("""
            The recorded voices were spoken by free speech synthesisers from Debian's packages
            (tools/make-voices.sh): English with Festival's voice cmu_us_slt_arctic_hts (festvox-us-slt-hts),
            Italian with Festival's lp_diphone (festvox-italp16k), German, French, Spanish and Brazilian
            Portuguese with espeak-ng (its voice data, espeak-ng-data). Their copyright and licence files follow,
            as Debian ships them.


            """);
        foreach (var file in Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal))
            text.Append("--- ").Append(Path.GetFileNameWithoutExtension(file)).Append(" ---\n\n").Append(File.ReadAllText(file).Trim()).Append("\n\n");
        return text.ToString();
    }

    /// <summary>One package's section: its copyright, then its licence files or its licence's standard text, then extras.</summary>
    public static string PackageText(Package p, string packageRoot, string sources)
    {
        var folder = PackageFolder(packageRoot, p);
        if (!Directory.Exists(folder)) throw new InvalidDataException($"{p.Id} {p.Version} is not in the NuGet packages at {packageRoot}");
        var licence = ReadNuspec(folder);
        var text = new StringBuilder();
        if (licence.Expression is { } expression) text.Append("Licence: ").Append(expression).Append('\n');
        if (licence.Copyright is { } copyright) text.Append(copyright).Append('\n');
        else if (licence.Authors is { } authors) text.Append("Authors: ").Append(authors).Append('\n');
        text.Append('\n');
        var own = OwnFiles(folder);
        foreach (var file in own)
            text.Append("--- ").Append(Path.GetFileName(file)).Append(" ---\n\n").Append(File.ReadAllText(file).Trim()).Append("\n\n");
        if (!own.Any(f => Path.GetFileName(f).StartsWith("LICEN", StringComparison.OrdinalIgnoreCase)))
        {
            if (licence.Expression is null) throw new InvalidDataException($"{p.Id} {p.Version} carries no licence file and names no licence");
            var standard = Path.Combine(sources, "licences", licence.Expression + ".txt");
            if (!File.Exists(standard))
                throw new InvalidDataException($"{p.Id} {p.Version} is under {licence.Expression}, and tools/notices/licences has no {licence.Expression}.txt");
            text.Append(File.ReadAllText(standard).Trim()).Append("\n\n");
        }
        var extra = Path.Combine(sources, "packages", p.Id + ".txt");
        if (File.Exists(extra)) text.Append(File.ReadAllText(extra).Trim()).Append('\n');
        return text.ToString();
    }

    /// <summary>The shipped packages that a notices text has no section for.</summary>
    public static List<Package> Missing(string depsJson, string notices)
    {
        var lines = File.ReadAllLines(notices).ToHashSet(StringComparer.Ordinal);
        return Shipped(depsJson).Where(p => !lines.Contains(Heading(p))).ToList();
    }

    /// <summary>
    /// The .deb's machine-readable copyright file: the game's own files, the font, the voices, and each package
    /// with the files it put into the folder (named by the folder's deps.json, and there), its copyright and
    /// its licence's text.
    /// </summary>
    public static string DebianCopyright(string folder, string packageRoot, string sources, string fontLicence, string installedAt)
    {
        var text = new StringBuilder($"""
            Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
            Upstream-Name: Tiny Truck Works
            Upstream-Contact: Tiny Truck Works <games@tinytruckworks.invalid>
            Comment: Every component's licence and notices, as the game ships them, are also in
             {installedAt}/THIRD-PARTY-NOTICES.txt.

            Files: *
            Copyright: 2026 Tiny Truck Works
            License: proprietary
             All rights reserved.

            Files: {installedAt}/assets/audio/*
            Copyright: 2026 Tiny Truck Works
            License: proprietary
             All rights reserved.
            Comment: The voices were spoken by speech synthesisers from Debian: English by Festival's
             cmu_us_slt_arctic_hts (festvox-us-slt-hts: EST-2003, EST-2000, BSD-3-clause), Italian by
             Festival's lp_diphone (festvox-italp16k: GPL-2+), the other languages by espeak-ng
             (espeak-ng-data: GPL-3+). Those packages' copyright files are in THIRD-PARTY-NOTICES.txt.


            """);
        var depsJson = Path.Combine(folder, "TinyTruckWorks.deps.json");
        var fontText = File.ReadAllLines(fontLicence);
        var fontHolder = fontText.First(l => l.Contains("Copyright", StringComparison.Ordinal));
        text.Append($"Files: {installedAt}/assets/fonts/*\nCopyright: {fontHolder[(fontHolder.IndexOf("Copyright", StringComparison.Ordinal) + "Copyright".Length)..].Trim()}\nLicense: OFL-1.1\n\n");
        var licences = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["OFL-1.1"] = string.Join('\n', fontText.SkipWhile(l => !l.StartsWith("SIL OPEN FONT LICENSE", StringComparison.Ordinal))),
        };
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var target = doc.RootElement.GetProperty("targets").EnumerateObject().Last().Value;
        foreach (var p in Shipped(depsJson))
        {
            var licence = ReadNuspec(PackageFolder(packageRoot, p));
            var name = licence.Expression ?? throw new InvalidDataException($"{p.Id} {p.Version} names no licence");
            var files = FilesOf(target, p).Where(f => File.Exists(Path.Combine(folder, f))).Select(f => $"{installedAt}/{f}").ToList();
            if (files.Count == 0) continue;
            var holders = new List<string>();
            if (licence.Copyright is { } c) holders.Add(c.Replace("Copyright", "", StringComparison.Ordinal).Replace("©", "", StringComparison.Ordinal).Replace("(c)", "", StringComparison.Ordinal).Trim());
            var extra = Path.Combine(sources, "packages", p.Id + ".txt");
            if (File.Exists(extra))
                holders.AddRange(File.ReadAllLines(extra).Where(l => l.Contains(": Copyright", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Copyright", StringComparison.Ordinal) + 9)..].Replace("(c)", "", StringComparison.Ordinal).Trim()));
            if (holders.Count == 0) holders.Add($"{licence.Authors ?? p.Id} (the authors of {p.Id})");
            text.Append("Files:");
            foreach (var f in files) text.Append("\n ").Append(f);
            text.Append("\nCopyright: ").Append(string.Join("\n ", holders)).Append("\nLicense: ").Append(name);
            text.Append($"\nComment: {p.Id} {p.Version}; its licence files and notices are in THIRD-PARTY-NOTICES.txt.\n\n");
            if (!licences.ContainsKey(name))
            {
                var standard = Path.Combine(sources, "licences", name + ".txt");
                if (!File.Exists(standard)) throw new InvalidDataException($"tools/notices/licences has no {name}.txt");
                licences[name] = File.ReadAllText(standard);
            }
        }
        foreach (var (name, body) in licences)
        {
            text.Append("License: ").Append(name);
            foreach (var line in body.Trim().ReplaceLineEndings("\n").Split('\n'))
                text.Append("\n ").Append(line.Trim().Length == 0 ? "." : line.TrimEnd());
            text.Append("\n\n");
        }
        return text.ToString().TrimEnd() + "\n";
    }

    /// <summary>The files a package put into the folder, by the names the deps.json gives its assets.</summary>
    private static IEnumerable<string> FilesOf(JsonElement target, Package p)
    {
        foreach (var library in target.EnumerateObject())
        {
            var (id, version) = (library.Name[..library.Name.IndexOf('/')], library.Name[(library.Name.IndexOf('/') + 1)..]);
            if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            if (id != p.Id || version != p.Version) continue;
            foreach (var kind in new[] { "runtime", "native" })
                if (library.Value.TryGetProperty(kind, out var assets))
                    foreach (var asset in assets.EnumerateObject())
                        if (!asset.Name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase))
                            yield return Path.GetFileName(asset.Name);
        }
    }
}
