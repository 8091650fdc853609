using Xunit.Abstractions;

[assembly: TestFramework("Desktop.Tests.Support.ScratchRemovingFramework", "Desktop.Tests")]

namespace Desktop.Tests.Support;

/// <summary>
/// Every folder and file the tests make lives under one folder of this test run in the system's temp folder,
/// which is removed once the last test has ended, whether the tests passed or failed. Its name carries the
/// process id, so runs side by side on one machine never share it.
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
        // A folder under this name is from an earlier process that had the same id.
        Remove(root);
        Make(root);
        return root;
    });

    /// <summary>Removes this run's folder and everything in it; the test framework calls it after the last test.</summary>
    internal static void RemoveAll()
    {
        if (Run.IsValueCreated) Remove(Run.Value);
    }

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
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (UnauthorizedAccessException) when (!OperatingSystem.IsWindows())
            {
                // A folder a test made read-only: give every folder back to its owner, then try again.
                var all = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false };
                foreach (var dir in Directory.EnumerateDirectories(root, "*", all).Prepend(root))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(root, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The tests could not remove their folder {root}: {e.Message}");
        }
    }
}

/// <summary>
/// xunit's own test framework (with the classes marked side by side running their cases at once), which also
/// removes the run's <see cref="Scratch"/> folder after the last test.
/// </summary>
public sealed class ScratchRemovingFramework(IMessageSink diagnostics) : TestSupport.SideBySideFramework(diagnostics, Scratch.RemoveAll);
