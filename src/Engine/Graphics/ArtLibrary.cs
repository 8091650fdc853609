using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// Knows every SVG file in the art folder: its drawn size and its pivot, read from the root element
/// without rasterising anything. 100 SVG units are one world unit and one UI canvas unit each.
/// </summary>
public sealed class ArtLibrary
{
    public const float SvgUnitsPerWorldUnit = 100f;

    public readonly record struct ArtInfo(string Path, float Width, float Height, Vector2 Pivot);

    private readonly Dictionary<string, ArtInfo> _art = new(StringComparer.Ordinal);

    public string? Folder { get; }

    public ArtLibrary(string? folder)
    {
        Folder = folder;
        if (folder is null || !Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.svg"))
            _art[System.IO.Path.GetFileNameWithoutExtension(file)] = ReadInfo(file);
    }

    /// <summary>
    /// The same folder as <paramref name="read"/>, without reading a file again, with a list of missing art of its
    /// own: for the many games a test run starts on one art folder. Nothing changes the sizes once read.
    /// </summary>
    public ArtLibrary(ArtLibrary read)
    {
        Folder = read.Folder;
        _art = read._art;
    }

    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _art.Keys;

    /// <summary>Art names that were asked for but have no file.</summary>
    public IReadOnlyCollection<string> Missing => _missing;

    public bool Has(string name) => _art.ContainsKey(name);

    public ArtInfo Info(string name) =>
        _art.TryGetValue(name, out var info)
            ? info
            : throw new KeyNotFoundException($"No art named '{name}' in {Folder ?? "(no art folder)"}; add assets/art/{name}.svg or fix the name.");

    /// <summary>Size in world units for world sprites, in canvas units for UI sprites; 1 x 1 for unknown art when running without assets.</summary>
    public Vector2 SizeOf(string name, Space space)
    {
        if (!_art.TryGetValue(name, out var info))
        {
            // A missing picture must not stop a child's game: it draws nothing and is listed in Missing.
            if (Folder is not null) lock (_missing) _missing.Add(name);
            return space == Space.Canvas ? new Vector2(100) : Vector2.One;
        }
        return space == Space.Canvas
            ? new Vector2(info.Width, info.Height)
            : new Vector2(info.Width / SvgUnitsPerWorldUnit, info.Height / SvgUnitsPerWorldUnit);
    }

    public Vector2 PivotOf(string name) => _art.TryGetValue(name, out var info) ? info.Pivot : new Vector2(0.5f, 0.5f);

    private static ArtInfo ReadInfo(string file)
    {
        using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") break;
            float w = Num(reader.GetAttribute("width")), h = Num(reader.GetAttribute("height"));
            if ((w <= 0 || h <= 0) && reader.GetAttribute("viewBox") is { } vb)
            {
                var parts = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4) { w = Num(parts[2]); h = Num(parts[3]); }
            }
            var pivot = new Vector2(0.5f, 0.5f);
            if (reader.GetAttribute("data-pivot") is { } pv)
            {
                var parts = pv.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2) pivot = new Vector2(Num(parts[0]), Num(parts[1]));
            }
            if (w <= 0 || h <= 0) throw new InvalidDataException($"{file}: the <svg> element needs a width and height (or a viewBox).");
            return new ArtInfo(file, w, h, pivot);
        }
        throw new InvalidDataException($"{file} is not an SVG file.");
    }

    private static float Num(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
