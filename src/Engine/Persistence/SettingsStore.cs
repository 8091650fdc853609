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
/// Integers in one small JSON file (the game keeps its progress in one). Every write goes to a temporary file
/// in the same folder, is flushed to the disk and renamed over the old file, and the folder is flushed after
/// it, so a kill or a power cut at any moment leaves either the old or the new state, never a torn one; a
/// write that fails removes its temporary file, and temporary files left by killed runs are removed at the
/// next load. Only a regular file of at most <see cref="MaxFileBytes"/> is read, and opening it never waits;
/// anything else at the path (a folder, a pipe, a device, a link to one or to nothing, a huge or damaged
/// file) is reported once, moved aside under a name of its own when the folder allows, and the values start
/// from zero at once. When the file cannot be saved, one warning says so and the values live on in memory.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    /// <summary>No real file comes near this: a handful of keys with small numbers.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>How many moved-aside files are kept beside the real one; the oldest go first.</summary>
    public const int KeptAsideLimit = 5;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly string _fullPath;
    private readonly string _folder;
    private readonly string _name;

    public FileSettingsStore(string path, Action<string> warn)
    {
        FilePath = path;
        _fullPath = Path.GetFullPath(path);
        _folder = Path.GetDirectoryName(_fullPath) ?? throw new ArgumentException($"{path} names no file.", nameof(path));
        _name = Path.GetFileName(_fullPath);
        if (_name.Length == 0) throw new ArgumentException($"{path} names a folder, not a file.", nameof(path));
        _warn = warn;
        RemoveLeftoverTemporaryFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True while saving fails: one warning said so, and the values live in memory only.</summary>
    public bool SavingFails { get; private set; }

    /// <summary>The prefix of the names that unreadable files are moved aside to.</summary>
    public string KeptAsidePrefix => _name + ".broken-";

    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        try
        {
            Save();
            if (SavingFails)
            {
                SavingFails = false;
                _warn($"{FilePath} can be saved again; what changed meanwhile is in it now.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing with the values in memory; later writes try again without a word each.
            if (SavingFails) return;
            SavingFails = true;
            _warn($"Cannot save to {FilePath} ({e.Message}); the game goes on and keeps what changes in memory only, until it quits.");
        }
    }

    /// <summary>The temporary file one process writes before its rename.</summary>
    private string TemporaryPath(int processId) =>
        Path.Combine(_folder, "." + _name + "." + processId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp");

    /// <summary>Removes the temporary files of runs that were killed mid-write; a live process's own is left alone.</summary>
    private void RemoveLeftoverTemporaryFiles()
    {
        var prefix = "." + _name + ".";
        try
        {
            if (!Directory.Exists(_folder)) return;
            foreach (var entry in Directory.EnumerateFileSystemEntries(_folder))
            {
                var name = Path.GetFileName(entry);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                var id = name[prefix.Length..^".tmp".Length];
                if (int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) && IsRunning(pid)) continue;
                if (IsRealFolder(entry)) continue;
                TryDelete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed has nothing of ours to tidy; loading says what is wrong.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return true;
        }
    }

    private void Load()
    {
        string? problem;
        try
        {
            problem = Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        if (problem is null) return;
        _values.Clear();
        MoveAside(problem);
    }

    /// <summary>Reads the file into the values; says what is wrong instead when it is not a readable file.</summary>
    private string? Read()
    {
        var info = new FileInfo(_fullPath);
        var target = info.LinkTarget;
        if (target is null && !info.Exists && !Directory.Exists(_fullPath)) return null; // nothing saved yet
        var it = "it is ";
        if (target is not null)
        {
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is null || !File.Exists(final.FullName) && !Directory.Exists(final.FullName))
                return $"it is a link to {target}, which leads nowhere";
            it = $"it is a link to {target}, which is ";
        }
        if (Directory.Exists(_fullPath)) return it + "a folder, not a file";

        using var stream = NativeFiles.OpenForReading(_fullPath);
        if (!stream.CanSeek) return it + "a named pipe or socket, not a file";
        var length = stream.Length;
        if (length > MaxFileBytes)
            return it + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a file of {length:N0} bytes, far more than any such file holds (at most {MaxFileBytes / 1024} KiB)");
        var buffer = new byte[MaxFileBytes + 1];
        var total = 0;
        for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
        if (length == 0 && total > 0) return it + "a device or other special file, not a file";
        if (total > MaxFileBytes) return it + $"a file that grew past {MaxFileBytes / 1024} KiB while it was read";

        var json = buffer.AsSpan(0, total);
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)
                         ?? throw new JsonException("the file holds null instead of an object");
            foreach (var (k, v) in parsed)
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                    throw new JsonException($"the value of \"{k}\" is not a whole number");
                _values[k] = i;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"its contents are damaged ({e.Message})";
        }
    }

    private void MoveAside(string problem)
    {
        try
        {
            var aside = MoveToFreeName();
            MovedAsidePath = aside;
            RemoveOldestKeptAside();
            _warn($"Cannot use {FilePath}: {problem}. It was moved aside to {aside} and the game goes on with fresh values.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Cannot use {FilePath}: {problem}. It could not be moved aside either ({e.Message}); the game goes on with fresh values and will try to save over it.");
        }
    }

    /// <summary>Moves what is at the path to a name no other kept file has: the time to the millisecond, then a count.</summary>
    private string MoveToFreeName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var folder = IsRealFolder(_fullPath);
        for (var n = 0; ; n++)
        {
            var aside = Path.Combine(_folder, KeptAsidePrefix + stamp + (n == 0 ? "" : "-" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));
            if (Taken(aside))
            {
                if (n >= 99) throw new IOException($"no free name to move it to beside {aside}");
                continue;
            }
            try
            {
                if (folder) Directory.Move(_fullPath, aside);
                else File.Move(_fullPath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (n < 99 && Taken(aside))
            {
                // Another launch took this name a moment ago: try the next.
            }
        }
    }

    /// <summary>Keeps the newest <see cref="KeptAsideLimit"/> moved-aside files. A moved-aside folder is never deleted.</summary>
    private void RemoveOldestKeptAside()
    {
        var kept = Directory.EnumerateFileSystemEntries(_folder)
            .Where(p => Path.GetFileName(p).StartsWith(KeptAsidePrefix, StringComparison.Ordinal) && !IsRealFolder(p))
            .Order(StringComparer.Ordinal)
            .ToList();
        for (var i = 0; i < kept.Count - KeptAsideLimit; i++) TryDelete(kept[i]);
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static bool IsRealFolder(string path) => Directory.Exists(path) && new FileInfo(path).LinkTarget is null;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>One set of options for every save: the serializer keeps what it learnt about the type in them.</summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private void Save()
    {
        Directory.CreateDirectory(_folder);
        var tmp = TemporaryPath(Environment.ProcessId);
        var json = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(_values, StringComparer.Ordinal), Indented);
        try
        {
            // A leftover under this process's number (a reused id) goes first; the new file is created, never opened.
            File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        NativeFiles.SyncFolder(_folder);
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
