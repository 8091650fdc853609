using System.Text.Json;
using SkiaSharp;

namespace Packager;

/// <summary>Checks of a built game folder and of a picture it saved, for the package test.</summary>
public static class Checks
{
    /// <summary>
    /// The runtime's native files that the published game leaves out on purpose (the project file's
    /// LeaveOutWhatThePlayerNeverUses target names the same): the deps.json still lists them.
    /// </summary>
    public static readonly System.Text.RegularExpressions.Regex LeftOut = new(
        @"^(createdump(\.exe)?|Microsoft\.DiaSymReader\.Native\.amd64\.dll|msquic\.dll|(lib)?mscordbi\.(dll|so|dylib)|(lib)?clrgc(exp)?\.(dll|so|dylib)|mscordaccore_.*\.dll|libcoreclrtraceptprovider\.so)$");

    /// <summary>
    /// Every native library the game's .NET packages bring is in the folder (or its lib folder, on Windows),
    /// none of the runtime's left out, and each one comes from the native
    /// package of the same version as its managed side (SkiaSharp with SkiaSharp.NativeAssets.*, HarfBuzzSharp
    /// with HarfBuzzSharp.NativeAssets.*); a mismatch fails at the first picture. Returns the problems found.
    /// </summary>
    public static List<string> NativeLibraries(string folder, out List<string> found)
    {
        var problems = new List<string>();
        found = new List<string>();
        var deps = Path.Combine(folder, "TinyTruckWorks.deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var targets = doc.RootElement.GetProperty("targets");
        var target = targets.EnumerateObject().Last().Value;
        var versions = target.EnumerateObject().ToDictionary(p => p.Name.Split('/')[0], p => p.Name.Split('/')[1], StringComparer.Ordinal);
        foreach (var library in target.EnumerateObject())
        {
            if (!library.Value.TryGetProperty("native", out var native)) continue;
            var (name, version) = (library.Name.Split('/')[0], library.Name.Split('/')[1]);
            foreach (var asset in native.EnumerateObject())
            {
                var file = Path.GetFileName(asset.Name);
                if (file.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) continue;
                var there = File.Exists(Path.Combine(folder, file)) || File.Exists(Path.Combine(folder, "lib", file));
                var runtime = name.StartsWith("runtimepack.", StringComparison.Ordinal);
                if (runtime && LeftOut.IsMatch(file))
                {
                    if (there) problems.Add($"{file} is there, which the game never uses");
                }
                else if (!there) problems.Add($"{file} from {name} {version} is missing");
                else if (!runtime) found.Add($"{file} ({name} {version})");
            }
            var managed = name.Split(".NativeAssets")[0];
            if (managed != name && versions.TryGetValue(managed, out var expected) && expected != version)
                problems.Add($"{name} is {version} but {managed} expects {expected}");
        }
        foreach (var needed in new[] { "raylib", "SkiaSharp", "HarfBuzzSharp" })
            if (!found.Any(f => f.Contains(needed, StringComparison.Ordinal))) problems.Add($"no native {needed} library at all");
        return problems;
    }

    /// <summary>The picture's size and how many colours it shows (a blank or failed window shows a handful).</summary>
    public static (int Width, int Height, int Colours) Picture(string png)
    {
        using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException($"{png} is not a readable PNG");
        var seen = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
                seen.Add((uint)bitmap.GetPixel(x, y));
        return (bitmap.Width, bitmap.Height, seen.Count);
    }
}
