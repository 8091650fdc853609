namespace Desktop.Tests.Support;

/// <summary>
/// Every folder and file the tests make lives under one folder of this test run in the system's temp folder,
/// which is removed when the run ends, whether its tests passed or failed. Its name carries the process id, so
/// runs side by side on one machine never share it.
/// </summary>
public static class Scratch
{
    /// <summary>Anyone may enter it: some tests run the game as another user on folders inside it.</summary>
    private const UnixFileMode Enterable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>This run's folder, made on first use.</summary>
    public static string Root => Run.Value;

    private static readonly Lazy<string> Run = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), $"ttw-tests-{Environment.ProcessId}");
        Remove(root);
        Make(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(root);
        return root;
    });

    /// <summary>A new empty folder whose name starts with <paramref name="prefix"/>, that every user may enter.</summary>
    public static string NewFolder(string prefix)
    {
        var dir = NewPath(prefix);
        Make(dir);
        return dir;
    }

    private static void Make(string dir)
    {
        Directory.CreateDirectory(dir);
        // Set after making it, so the user's umask cannot take the others' rights away.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, Enterable);
    }

    /// <summary>A path in this run's folder that nothing uses yet, ending in <paramref name="suffix"/>.</summary>
    public static string NewPath(string prefix, string suffix = "") =>
        Path.Combine(Root, prefix + Guid.NewGuid().ToString("N")[..12] + suffix);

    /// <summary>Removes a folder and all in it, also what a test left without write permission.</summary>
    private static void Remove(string root)
    {
        if (!Directory.Exists(root)) return;
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.EnumerateDirectories(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }).Prepend(root))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The tests could not remove their folder {root}: {e.Message}");
        }
    }
}
