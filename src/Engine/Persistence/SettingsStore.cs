using System.Text.Json;

namespace Engine.Persistence;

/// <summary>Integers under string keys that outlive the process. A key never written reads 0.</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Values => _values;
    public int Writes { get; private set; }

    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Writes++;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
}

/// <summary>
/// The progress file. Every write goes to a temporary file in the same folder, is flushed to disk and then
/// renamed over the old file, so a crash at any moment leaves either the old or the new state, never a torn
/// one. A file that cannot be read is moved aside with a warning and the game starts from zero.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;

    public FileSettingsStore(string path, Action<string> warn)
    {
        FilePath = path;
        _warn = warn;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing with the value in memory; the next write tries again.
            _warn($"Could not save progress to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text)
                         ?? throw new JsonException("the file holds null instead of an object");
            foreach (var (k, v) in parsed)
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                    throw new JsonException($"the value of \"{k}\" is not a whole number");
                _values[k] = i;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        var aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            MovedAsidePath = aside;
            _warn($"The progress file {FilePath} could not be read ({reason}); it was moved to {aside} and the game starts fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"The progress file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); the game starts fresh and will try to replace it.");
        }
    }

    private void Save()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
        var json = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(_values, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(json);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }

    /// <summary>The user's data folder for the game on this operating system.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "TinyTruckWorks");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "TinyTruckWorks");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "tiny-truck-works");
    }
}
