/*
 * Puts something unusable where the game keeps its progress, runs the game as a separate process
 * and judges it by its exit code, its error output, its log and what is left in the folder. A case
 * prepares a fresh folder, passes it to Play, and hands the result to one of two checks. One check
 * expects the obstacle to be moved aside and a new file saved; the other expects that nothing can
 * be written at all. The permission cases need a user whom file modes really bind, so their
 * attribute decides beforehand whether they can run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Whatever sits where the progress file goes, the game starts at once, plays, says once what it found and
/// never crashes or hangs. Each case runs the real game headless with the bot for 30 s of game time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class BadProgressPathTests(ITestOutputHelper output)
{
    private const string PlayFor = "30";

    /// <summary>What is put in the data folder, and what the one warning about it must say.</summary>
    public static TheoryData<string, string> FoundAtThePath => new()
    {
        { "named pipe", "named pipe" },
        { "link to /dev/zero", "link to /dev/zero, which is a device" },
        { "dangling link", "leads nowhere" },
        { "folder", "a folder, not a file" },
        { "50 MB file", "50,000,000 bytes" },
    };

    /// <summary>
    /// The kind selects what Make creates, and the finding is the text looked for in the warning,
    /// so both must change together with FoundAtThePath.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoundAtThePath))]
    public void Something_that_is_not_a_progress_file_is_reported_once_moved_aside_and_the_game_plays(string kind, string finding)
    {
        var dir = Folder();
        Make(kind, Path.Combine(dir, "progress.json"));
        var run = Play(dir, asOtherUser: false);
        AssertFoundOnceAndReplaced(dir, run, finding);
    }

    [PermissionTheory]
    [InlineData("no read permission")]
    [InlineData("read-only folder")]
    public void A_path_without_permission_is_reported_once_and_the_game_plays(string kind)
    {
        var dir = Folder();
        var file = Path.Combine(dir, "progress.json");
        if (kind == "no read permission")
        {
            // The content is valid progress, so the only thing wrong with this file is its mode.
            File.WriteAllText(file, "{ \"InitailScene\": 1, \"Truck1\": 1 }");
            File.SetUnixFileMode(file, UnixFileMode.None);
            // The game's user must own the folder to rename the file and save a new one. Owning
            // the file does not help it to read, since the mode denies the owner too.
            if (PermissionTheoryAttribute.AsRoot) Command("chown", "-R", "65534:65534", dir);
            var run = Play(dir, asOtherUser: true);
            AssertFoundOnceAndReplaced(dir, run, "Permission denied");
        }
        else
        {
            // Everyone may list and enter the folder but no one may write, so neither a new file
            // nor a rename is possible in it.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            try
            {
                var run = Play(dir, asOtherUser: true);
                AssertSavingFailsOnce(dir, run);
            }
            finally
            {
                // Runs even when an assertion throws, so the folder does not stay read-only for
                // its owner.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_once_and_the_game_plays()
    {
        var dir = Folder();
        // A plain file stands where a parent folder is needed, so creating the data folder fails
        // whatever the user's rights are, and root needs no special launch here.
        var notAFolder = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(notAFolder, "");
        var run = Play(Path.Combine(notAFolder, "data"), asOtherUser: false);
        AssertSavingFailsOnce(null, run);
    }

    private sealed record Run(string StdErr, string? Log, TimeSpan Wall);

    /// <summary>
    /// Runs the game to its end and returns what it wrote. The exit code and the end line are
    /// checked here, so the callers only look at warnings and files.
    /// </summary>
    private Run Play(string dataDir, bool asOtherUser)
    {
        // As root the command is prefixed with setpriv to become user 65534; otherwise the prefix
        // is empty, because the current user is already bound by file modes. HOME is replaced
        // since the environment would still name root's home.
        var launcher = asOtherUser && PermissionTheoryAttribute.AsRoot
            ? new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + Path.GetTempPath() }
            : [];
        var clock = Stopwatch.StartNew();
        // The guard only stops a hung game; how quickly it starts is what the log shows, not a wall clock.
        var r = GameProcess.RunAs(launcher, TimeSpan.FromSeconds(90), "--headless", "--autoplay", "--for", PlayFor, "--data-dir", dataDir);
        clock.Stop();
        Assert.True(r.ExitCode == 0, $"the game ended with {r.ExitCode}:\n{r.StdErr}");
        // It played: the bot left the menu, and the run went on to its end.
        var end = EndLine().Match(r.StdErr);
        Assert.True(end.Success, $"the headless run did not reach its end:\n{r.StdErr}");
        Assert.NotEqual("0", end.Groups["scene"].Value);
        var log = Path.Combine(dataDir, "game.log");
        output.WriteLine($"{dataDir}: ended in {clock.Elapsed.TotalSeconds:0.00} s of wall time");
        // The log is null when the game could not create it, as in the cases where the data folder
        // is not writable.
        return new Run(r.StdErr, File.Exists(log) ? File.ReadAllText(log) : null, clock.Elapsed);
    }

    private static List<string> Warnings(string text) =>
        text.Split('\n').Where(l => l.Contains("warning: ", StringComparison.Ordinal)).ToList();

    private void AssertFoundOnceAndReplaced(string dir, Run run, string finding)
    {
        // The error output may hold no warning besides this one, while in the log only lines with
        // the finding are counted.
        var warnings = Warnings(run.StdErr);
        var found = Assert.Single(warnings);
        Assert.Contains(finding, found, StringComparison.Ordinal);
        Assert.Contains("moved aside", found, StringComparison.Ordinal);
        Assert.NotNull(run.Log);
        Assert.Single(Warnings(run.Log!), l => l.Contains(finding, StringComparison.Ordinal));
        // What was there is kept beside a fresh file that holds what the bot played.
        Assert.Single(Directory.GetFileSystemEntries(dir, "progress.json.broken-*"));
        // A link target would mean the game had saved through the link it found instead of
        // replacing it.
        var saved = new FileInfo(Path.Combine(dir, "progress.json"));
        Assert.True(saved.Exists && saved.LinkTarget is null, "no fresh progress file was saved");
        Assert.Contains("\"InitailScene\": 1", File.ReadAllText(saved.FullName), StringComparison.Ordinal);
        // A temporary file left behind would mean that a save did not finish.
        Assert.Empty(Directory.GetFiles(dir, ".progress.json.*.tmp"));
        output.WriteLine(found);
    }

    /// <summary>
    /// Expects exactly two warnings, one for the progress and one for the log file, since both
    /// belong in the same unwritable place. The folder is null when it never came to exist;
    /// otherwise it must still be empty.
    /// </summary>
    private void AssertSavingFailsOnce(string? dir, Run run)
    {
        var warnings = Warnings(run.StdErr);
        output.WriteLine(string.Join('\n', warnings));
        Assert.Single(warnings, w => w.Contains("Cannot save", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("log file", StringComparison.Ordinal));
        Assert.Equal(2, warnings.Count);
        if (dir is not null) Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "named pipe": Command("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The target is never created, so the link itself exists but opening it fails.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone.json")); break;
            case "folder":
                Directory.CreateDirectory(path);
                // The folder is given content, so an approach that only removes empty folders
                // would not pass.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "a file inside");
                break;
            case "50 MB file":
                // Setting the length gives the file its size without writing 50 million bytes; the
                // number must match the one in the expected warning.
                using (var big = File.Create(path)) big.SetLength(50_000_000);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>An empty folder of its own that every user may enter.</summary>
    private static string Folder() => Scratch.NewFolder("progress-");

    private static void Command(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe would otherwise block while
        // this side waits for it to exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{name} failed: {error}");
    }

    /// <summary>
    /// Ties the tests to the wording of the game's last line: "headless run ended at 30.0 s in
    /// scene 3" yields scene "3".
    /// </summary>
    [GeneratedRegex(@"headless run ended at [0-9.]+ s in scene (?<scene>\d+)")]
    private static partial Regex EndLine();
}

/// <summary>
/// Cases about file permissions. Root reads and writes past them, so as root the game runs as the user
/// nobody (through setpriv); where that is not possible the cases are skipped and say why.
/// </summary>
public sealed class PermissionTheoryAttribute : TheoryAttribute
{
    public static bool AsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>
    /// Sets Skip when a case could not show anything, and leaves it unset otherwise. Windows is
    /// ruled out first because the Unix mode calls below are not supported there.
    /// </summary>
    public PermissionTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) { Skip = "Unix file permissions are tested on Linux and macOS."; return; }
        if (!AsRoot) return;
        if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
        {
            Skip = "The tests run as root, who reads and writes past file permissions, and setpriv (util-linux) is not here to run the game as another user.";
            return;
        }
        // Entering a folder needs the execute bit on its parents too, so the walk goes from the
        // test folder up to the root. The trailing slash is trimmed because the parent of "/a/b/"
        // would otherwise come out as "/a/b", the same folder again.
        for (var dir = AppContext.BaseDirectory; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir.TrimEnd('/')))
        {
            if (dir == "/") break;
            if (!File.GetUnixFileMode(dir).HasFlag(UnixFileMode.OtherExecute))
            {
                Skip = $"The tests run as root and the game would run as the user nobody, who cannot enter {dir}.";
                return;
            }
        }
    }
}
