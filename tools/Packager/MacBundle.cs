using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Packager;

/// <summary>
/// Signs a whole "Tiny Truck Works.app" ad hoc, as <c>codesign --force --deep -s -</c> would: first every
/// library and helper program in Contents/MacOS (each cut down to the bundle's processor and signed under its
/// file name), then the seal of every other file (Contents/_CodeSignature/CodeResources, with the libraries
/// listed by their code directory hashes), then the main program under the bundle identifier, binding Info.plist
/// and the seal. <see cref="Verify"/> reads all of it back.
/// </summary>
public static class MacBundle
{
    public const string SealPath = "_CodeSignature/CodeResources";

    /// <summary>The files the seal leaves out: the signature itself, the main program, and what its code directory binds.</summary>
    private static bool Unsealed(string relative, string mainProgram) =>
        relative.StartsWith("_CodeSignature/", StringComparison.Ordinal) || relative == "Info.plist" || relative == "PkgInfo" || relative == mainProgram;

    public static void Sign(string app, string arch, string identifier)
    {
        var contents = Path.Combine(app, "Contents");
        var main = "MacOS/" + MainProgram(contents);
        foreach (var file in Files(contents))
        {
            if (file == main) continue;
            var path = Path.Combine(contents, file);
            var bytes = File.ReadAllBytes(path);
            if (!MacSigning.IsMachO(bytes) && !MacSigning.IsFat(bytes)) continue;
            Rewrite(path, MacSigning.Sign(MacSigning.Thin(bytes, arch), Path.GetFileNameWithoutExtension(path)));
        }
        var seal = Path.Combine(contents, SealPath);
        Directory.CreateDirectory(Path.GetDirectoryName(seal)!);
        File.WriteAllBytes(seal, Seal(contents, main));
        var program = Path.Combine(contents, main);
        var special = new Dictionary<int, byte[]>
        {
            [MacSigning.InfoSlot] = SHA256.HashData(File.ReadAllBytes(Path.Combine(contents, "Info.plist"))),
            [MacSigning.ResourcesSlot] = SHA256.HashData(File.ReadAllBytes(seal)),
        };
        Rewrite(program, MacSigning.Sign(MacSigning.Thin(File.ReadAllBytes(program), arch), identifier, mainBinary: true, special));
    }

    /// <summary>Writes the file anew in place, so it keeps its permissions (a program stays executable).</summary>
    private static void Rewrite(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Truncate, FileAccess.Write);
        file.Write(bytes);
    }

    /// <summary>The program Info.plist names as the bundle's executable.</summary>
    public static string MainProgram(string contents) => PlistString(Path.Combine(contents, "Info.plist"), "CFBundleExecutable");

    public static string PlistString(string plist, string key)
    {
        var dict = XDocument.Load(plist).Root!.Element("dict")!.Elements().ToList();
        var at = dict.FindIndex(e => e.Name == "key" && e.Value == key);
        return at >= 0 && at + 1 < dict.Count ? dict[at + 1].Value : throw new InvalidDataException($"{plist} has no {key}");
    }

    /// <summary>Every file under the folder, by its path from there with forward slashes, in byte order.</summary>
    private static List<string> Files(string contents) =>
        Directory.EnumerateFiles(contents, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contents, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>CodeResources: each sealed file with its SHA-256 (and SHA-1 in the old list, for Resources/), code by its cdhash.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The seal's first list is read by older macOS releases, whose format names SHA-1; nothing is protected by it.")]
    public static byte[] Seal(string contents, string main)
    {
        var files = new StringBuilder();
        var files2 = new StringBuilder();
        foreach (var file in Files(contents))
        {
            if (Unsealed(file, main)) continue;
            var bytes = File.ReadAllBytes(Path.Combine(contents, file));
            var key = $"\t\t<key>{Escape(file)}</key>\n";
            if (file.StartsWith("Resources/", StringComparison.Ordinal))
                files.Append(key).Append($"\t\t<data>\n\t\t{Convert.ToBase64String(SHA1.HashData(bytes))}\n\t\t</data>\n");
            files2.Append(key).Append("\t\t<dict>\n");
            if (MacSigning.IsMachO(bytes))
            {
                var cdHash = MacSigning.ReadSignature(bytes).CdHash;
                files2.Append($"\t\t\t<key>cdhash</key>\n\t\t\t<data>\n\t\t\t{Convert.ToBase64String(cdHash)}\n\t\t\t</data>\n");
                files2.Append($"\t\t\t<key>requirement</key>\n\t\t\t<string>cdhash H\"{Convert.ToHexStringLower(cdHash)}\"</string>\n");
            }
            else
            {
                files2.Append($"\t\t\t<key>hash2</key>\n\t\t\t<data>\n\t\t\t{Convert.ToBase64String(SHA256.HashData(bytes))}\n\t\t\t</data>\n");
            }
            files2.Append("\t\t</dict>\n");
        }
        var plist = $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
            	<key>files</key>
            	<dict>
            {files}	</dict>
            	<key>files2</key>
            	<dict>
            {files2}	</dict>
            	<key>rules</key>
            	<dict>
            {Rules(RulesV1)}	</dict>
            	<key>rules2</key>
            	<dict>
            {Rules(RulesV2)}	</dict>
            </dict>
            </plist>

            """;
        return Encoding.UTF8.GetBytes(plist);
    }

    /// <summary>A sealing rule: the paths it matches, and whether they are left out, optional or nested code, at what weight.</summary>
    private sealed record Rule(string Pattern, bool Omit = false, bool Optional = false, bool Nested = false, int? Weight = null);

    /// <summary>The rules codesign writes for an app bundle: the first list for old systems, the second for today's.</summary>
    private static readonly Rule[] RulesV1 =
    [
        new("^Resources/"),
        new(@"^Resources/.*\.lproj/", Optional: true, Weight: 1000),
        new(@"^Resources/.*\.lproj/locversion.plist$", Omit: true, Weight: 1100),
        new(@"^Resources/Base\.lproj/", Weight: 1010),
        new("^version.plist$"),
    ];

    private static readonly Rule[] RulesV2 =
    [
        new(@".*\.dSYM($|/)", Weight: 11),
        new(@"^(.*/)?\.DS_Store$", Omit: true, Weight: 2000),
        new("^(Frameworks|SharedFrameworks|PlugIns|Plug-ins|XPCServices|Helpers|MacOS|Library/(Automator|Spotlight|LoginItems))/", Nested: true, Weight: 10),
        new("^.*"),
        new(@"^Info\.plist$", Omit: true, Weight: 20),
        new("^PkgInfo$", Omit: true, Weight: 20),
        new("^Resources/", Weight: 20),
        new(@"^Resources/.*\.lproj/", Optional: true, Weight: 1000),
        new(@"^Resources/.*\.lproj/locversion.plist$", Omit: true, Weight: 1100),
        new(@"^Resources/Base\.lproj/", Weight: 1010),
        new("^[^/]+$", Nested: true, Weight: 10),
        new(@"^embedded\.provisionprofile$", Weight: 20),
        new(@"^version\.plist$", Weight: 20),
    ];

    private static string Rules(Rule[] rules)
    {
        var text = new StringBuilder();
        foreach (var rule in rules)
        {
            text.Append($"\t\t<key>{Escape(rule.Pattern)}</key>\n");
            if (rule.Weight is not { } weight) { text.Append("\t\t<true/>\n"); continue; }
            text.Append("\t\t<dict>\n");
            foreach (var (key, on) in new[] { ("nested", rule.Nested), ("omit", rule.Omit), ("optional", rule.Optional) })
                if (on) text.Append($"\t\t\t<key>{key}</key>\n\t\t\t<true/>\n");
            text.Append($"\t\t\t<key>weight</key>\n\t\t\t<real>{weight}</real>\n\t\t</dict>\n");
        }
        return text.ToString();
    }

    private static string Escape(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    /// <summary>
    /// Everything that does not hold in a signed bundle: the main program signed under the bundle identifier as
    /// the main binary, binding this Info.plist, the empty requirements and this seal; every other Mach-O file
    /// signed, for this processor only, with unchanged pages; the seal naming exactly the files there, each with
    /// its present hash.
    /// </summary>
    public static List<string> Verify(string app, string arch)
    {
        var problems = new List<string>();
        var contents = Path.Combine(app, "Contents");
        var main = "MacOS/" + MainProgram(contents);
        var identifier = PlistString(Path.Combine(contents, "Info.plist"), "CFBundleIdentifier");
        var seal = Path.Combine(contents, SealPath);
        if (!File.Exists(seal)) return [$"no {SealPath}: the bundle is not sealed"];
        var sealed2 = Sealed(seal);
        var cpu = MacSigning.CpuType(arch);
        foreach (var file in Files(contents))
        {
            var bytes = File.ReadAllBytes(Path.Combine(contents, file));
            if (MacSigning.IsFat(bytes)) problems.Add($"{file} is a universal file, not cut down to {arch}");
            MacSigning.Signature? signature = null;
            if (MacSigning.IsMachO(bytes))
            {
                if (BitConverter.ToUInt32(bytes, 4) != cpu) problems.Add($"{file} is not built for {arch}");
                try
                {
                    signature = MacSigning.ReadSignature(bytes);
                    if (!signature.PagesMatch) problems.Add($"{file}: its pages do not match its signature");
                    if ((signature.Flags & MacSigning.AdHoc) == 0) problems.Add($"{file}: the signature is not ad hoc");
                    if (!signature.EndsTheFile) problems.Add($"{file}: bytes follow its signature");
                    if (!signature.Special.TryGetValue(MacSigning.RequirementsSlot, out var r) || !r.SequenceEqual(SHA256.HashData(MacSigning.EmptyRequirements)))
                        problems.Add($"{file}: its signature does not bind its requirements");
                }
                catch (InvalidDataException e)
                {
                    problems.Add($"{file}: {e.Message}");
                }
            }
            if (file == main)
            {
                if (signature is null) continue;
                if (signature.Identifier != identifier) problems.Add($"{file} is signed as \"{signature.Identifier}\", not as the bundle \"{identifier}\"");
                if ((signature.ExecSegmentFlags & MacSigning.MainBinary) == 0) problems.Add($"{file} is not signed as the main program");
                if (!signature.Special.TryGetValue(MacSigning.InfoSlot, out var info) || !info.SequenceEqual(SHA256.HashData(File.ReadAllBytes(Path.Combine(contents, "Info.plist")))))
                    problems.Add("Info.plist is not bound by the main program's signature");
                if (!signature.Special.TryGetValue(MacSigning.ResourcesSlot, out var res) || !res.SequenceEqual(SHA256.HashData(File.ReadAllBytes(seal))))
                    problems.Add($"{SealPath} is not bound by the main program's signature");
                continue;
            }
            if (Unsealed(file, main)) continue;
            if (!sealed2.Remove(file, out var entry)) { problems.Add($"{file} is not in the seal"); continue; }
            var expected = signature is not null ? signature.CdHash : SHA256.HashData(bytes);
            if (!entry.SequenceEqual(expected)) problems.Add($"{file} changed after the bundle was sealed");
        }
        foreach (var gone in sealed2.Keys) problems.Add($"the seal lists {gone}, which is not in the bundle");
        return problems;
    }

    /// <summary>The seal's files2 list: each path with its cdhash (code) or hash2 (anything else).</summary>
    public static Dictionary<string, byte[]> Sealed(string codeResources)
    {
        var root = XDocument.Load(codeResources).Root!.Element("dict")!.Elements().ToList();
        var at = root.FindIndex(e => e.Name == "key" && e.Value == "files2");
        var list = root[at + 1].Elements().ToList();
        var found = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < list.Count; i += 2)
        {
            var fields = list[i + 1].Elements().ToList();
            var hash = fields.FindIndex(e => e.Name == "key" && e.Value is "cdhash" or "hash2");
            if (hash >= 0) found[list[i].Value] = Convert.FromBase64String(fields[hash + 1].Value.Trim());
        }
        return found;
    }
}
