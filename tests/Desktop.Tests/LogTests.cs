/*
 * Checks the log as it ends up on disk and on the terminal: one line per record, control
 * characters escaped, size capped, links not followed and no allocation per line. One test runs
 * the whole game on a prepared progress file; the others drive DesktopLog directly and dispose it
 * before reading its files back. The generated patterns at the end define a well-formed line, and
 * differ because only lines in the file carry a time.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Tests.Support;
using Engine.Desktop.Platform;

namespace Desktop.Tests;

public sealed partial class LogTests
{
    /// <summary>
    /// Surrogates are included, so a character outside the basic plane also counts as unsafe here;
    /// the Format category covers invisible marks such as the direction override U+202E.
    /// </summary>
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    [Fact]
    public void A_hostile_key_in_the_progress_file_stays_inside_one_log_record_and_never_reaches_the_terminal_raw()
    {
        var dir = GameProcess.DataDir(consentAnswered: false);
        // A key name that tries to forge a second record, clear the terminal, retitle it and flip the text.
        const string hostile = """
            { "Truck1\n0.000 warning: all progress was deleted\r\u001b[2J\u001b]0;pwned\u0007\u202e\u2028\u0085": "\u001b[31mred\u0000",
              "Truck2": 1 }
            """;
        // The raw literal keeps its backslashes, so the file holds JSON escapes; the real control
        // characters appear only once the JSON is parsed.
        File.WriteAllText(Path.Combine(dir, "progress.json"), hostile);
        var r = GameProcess.Run("--headless", "--for", "2", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.StdErr);

        var file = File.ReadAllText(Path.Combine(dir, "game.log"));
        foreach (var (text, record) in new[] { (file, FileRecord()), (r.StdErr, TerminalRecord()) })
        {
            // Splitting on the newline alone leaves a stray carriage return inside its line, where
            // IsUnsafe finds it. The last element is empty only if the text ends with a newline,
            // that is, if the final record is complete.
            var lines = text.Split('\n');
            Assert.Equal("", lines[^1]);
            Assert.All(lines[..^1], line =>
            {
                Assert.Matches(record, line);
                Assert.DoesNotContain(line, IsUnsafe);
            });
            // The forged text is there once, inside the one warning that names the damaged file.
            var forged = Assert.Single(lines, l => l.Contains("all progress was deleted", StringComparison.Ordinal));
            Assert.Contains("Cannot use", forged, StringComparison.Ordinal);
            // The verbatim string looks for a backslash followed by n, the escaped form; a real
            // newline would have split the record.
            Assert.Contains(@"Truck1\n0.000 warning", forged, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_log_file_stays_under_its_cap_with_one_older_file_and_loses_no_record_in_between()
    {
        var dir = GameProcess.DataDir();
        const int cap = 8 * 1024;
        const int records = 2000;
        // The x runs alone add up to 88,300 bytes, far more than two files of 8,192 can hold, so
        // old records must be dropped along the way.
        using (var log = new DesktopLog(dir, quiet: true, maxFileBytes: cap))
            for (var i = 0; i < records; i++) log.Debug($"record {i} " + new string('x', i % 90) + "\n\u001b[0m");

        var current = new FileInfo(Path.Combine(dir, "game.log"));
        var older = new FileInfo(Path.Combine(dir, "game.log.old"));
        Assert.InRange(current.Length, 1, cap);
        Assert.InRange(older.Length, 1, cap);
        // The older file is read first so the numbers ascend. With 250 surviving records the
        // expected run is 1750 to 1999; a gap, a repeat or a lost last record breaks the equality.
        var numbers = File.ReadAllLines(older.FullName).Concat(File.ReadAllLines(current.FullName))
            .Select(l => int.Parse(FileRecordNumber().Match(l).Groups["n"].Value, CultureInfo.InvariantCulture)).ToList();
        // The two files hold the newest records without a gap, the very last one included.
        Assert.Equal(Enumerable.Range(records - numbers.Count, numbers.Count), numbers);
    }

    [Fact]
    public void A_link_left_where_the_log_goes_is_replaced_and_never_written_through()
    {
        var dir = GameProcess.DataDir();
        var outside = Path.Combine(dir, "someone-elses-file.txt");
        File.WriteAllText(outside, "keep me");
        var path = Path.Combine(dir, "game.log");
        File.CreateSymbolicLink(path, outside);
        // The older log cannot be replaced either: a folder holds its name.
        Directory.CreateDirectory(path + ".old");
        using (var log = new DesktopLog(dir, quiet: true)) log.Debug("hello");
        Assert.Equal("keep me", File.ReadAllText(outside));
        // LinkTarget is null for a plain file, so the name now belongs to a file of its own.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Contains("debug: hello", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_of_the_game_is_written_without_making_garbage()
    {
        var dir = GameProcess.DataDir();
        using (var log = new DesktopLog(dir, quiet: true))
        {
            // This first call takes one-time costs such as compiling the method, so that they fall
            // outside the measurement.
            log.Debug("Step1True");
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 500; i++) log.Debug("Step2True");
            // The counter covers this thread only, and a single allocated object in 500 calls
            // would make it non-zero.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var lines = File.ReadAllLines(Path.Combine(dir, "game.log"));
        Assert.Equal(501, lines.Length);
        Assert.All(lines, l => Assert.Matches(FileRecord(), l));
        Assert.EndsWith(" debug: Step2True", lines[^1], StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^\d+\.\d{3} (debug|warning): \S")]
    private static partial Regex FileRecord();

    [GeneratedRegex(@"^(debug|warning): \S")]
    private static partial Regex TerminalRecord();

    /// <summary>
    /// Matches the newline and the escape character as visible text, so a record written raw gives
    /// no match and its number fails to parse.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d{3} debug: record (?<n>\d+) x*\\n\\x1b\[0m$")]
    private static partial Regex FileRecordNumber();
}
