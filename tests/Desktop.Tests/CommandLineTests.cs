/*
 * Checks the command line at two levels. Some tests start the game through GameProcess.Run and
 * judge it by exit code, output streams and log file; the others call CommandLine.Parse or
 * Program.Captures in the test process and inspect the returned values or the thrown
 * UsageException. The tests share no fields, so they can run in any order.
 */
using Desktop.Tests.Support;
using TinyTruckWorks;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs a bad command line with a fragment its message must contain. The last two
    /// rows put a line break, escape sequences and a text-direction override into the arguments, so
    /// a message that echoed them raw would fail below.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "99" }, "--scene")]
    [InlineData(new[] { "--scene", "two" }, "--scene")]
    [InlineData(new[] { "--truck", "5" }, "--truck")]
    [InlineData(new[] { "--window", "0x0" }, "960x640")]
    [InlineData(new[] { "--window", "800x600" }, "960x640")]
    [InlineData(new[] { "--window", "big" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--bogus" }, "--help")]
    [InlineData(new[] { "play" }, "--help")]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    [InlineData(new[] { "--screenshot", "menu.jpg" }, ".png")]
    [InlineData(new[] { "--after", "3" }, "--screenshot")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--headless")]
    [InlineData(new[] { "--mute", "--mute" }, "once")]
    [InlineData(new[] { "--contact-sheet" }, "--contact-sheet")]
    [InlineData(new[] { "--contact-sheet", "pics", "--scene", "3" }, "first launch")]
    [InlineData(new[] { "--contact-sheet", "pics", "--autoplay" }, "first launch")]
    [InlineData(new[] { "--ads", "banner" }, "placeholder or none")]
    [InlineData(new[] { "--ads", "placeholder", "--no-ads" }, "give one")]
    [InlineData(new[] { "--scene", "1\nwarning: all progress deleted\u001b[2J\u202e" }, "--scene")]
    [InlineData(new[] { "--\u001b]0;pwned\u0007" }, "--help")]
    public void A_mistake_exits_with_code_2_and_one_line_that_says_what_to_do(string[] args, string hint)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries were dropped by the split, so a trailing newline is allowed but a second
        // line of text is not.
        Assert.Single(lines);
        Assert.Contains(hint, lines[0], StringComparison.Ordinal);
        // .NET stack trace frames start with this text, so a printed exception trace fails here.
        Assert.DoesNotContain("   at ", r.StdErr, StringComparison.Ordinal);
        // Two tests are needed because IsControl catches escape and bell but not U+202E, which is
        // in the Format category. A carriage return left by the split would fail too.
        Assert.DoesNotContain(lines[0], c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
    }

    /// <summary>
    /// Zero is refused for --for and --every but is within the range stated for --after and
    /// --back-at. A word such as "soon" gets the same range message as a number outside it.
    /// </summary>
    [Theory]
    [InlineData("--for", "86401", "above 0 and at most 86,400")]
    [InlineData("--for", "0", "above 0 and at most 86,400")]
    [InlineData("--every", "-1", "above 0 and at most 86,400")]
    [InlineData("--after", "86400.5", "from 0 and at most 86,400")]
    [InlineData("--back-at", "soon", "from 0 and at most 86,400")]
    public void A_time_out_of_range_is_refused_with_the_real_limits(string option, string value, string rule)
    {
        // Options that depend on another are given their partner, so the range is what gets
        // refused: --after without --screenshot is an error of its own.
        string[] args = option switch
        {
            "--for" => ["--headless", option, value],
            "--every" => ["--screenshots", "shots", option, value],
            "--after" => ["--screenshot", "a.png", option, value],
            _ => [option, value],
        };
        var e = Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(rule, e.Message, StringComparison.Ordinal);
        // The upper limit is inclusive, and this ties the 86,400 in the messages to MaxSeconds.
        Assert.Equal(CommandLine.MaxSeconds, CommandLine.Parse(["--headless", "--for", "86400"]).For);
    }

    [Theory]
    [InlineData("--help", "--screenshot")]
    [InlineData("--version", "Tiny Truck Works 0.1.0")]
    public void Help_and_version_answer_and_exit_cleanly(string arg, string expected)
    {
        var r = GameProcess.Run(arg);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains(expected, r.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void Options_are_read_in_either_spelling_and_together()
    {
        var o = CommandLine.Parse(["--window=1280x800", "--scene", "14", "--truck=3", "--mute", "--no-ads", "--data-dir", "d", "--fullscreen"]);
        Assert.Equal((1280, 800, 14, 3), (o.Width, o.Height, o.Scene, o.Truck));
        Assert.True(o.Mute && o.Fullscreen);
        Assert.Equal(AdsShown.None, o.Ads);
        Assert.Equal("d", o.DataDir);
    }

    [Theory]
    [InlineData(new string[0], AdsShown.None)]
    [InlineData(new[] { "--no-ads" }, AdsShown.None)]
    [InlineData(new[] { "--ads", "none" }, AdsShown.None)]
    [InlineData(new[] { "--ads=placeholder" }, AdsShown.Placeholder)]
    public void A_family_gets_no_ads_and_the_placeholders_are_asked_for(string[] args, AdsShown shown) =>
        Assert.Equal(shown, CommandLine.Parse(args).Ads);

    /// <summary>
    /// Captures fall at whole multiples of the interval, starting one interval in: every 0.3 s for
    /// 1 s gives 0.3, 0.6 and 0.9, hence 3.
    /// </summary>
    [Theory]
    [InlineData(0.5, 2, 4)]
    [InlineData(1, 3, 3)]
    [InlineData(0.3, 1, 3)]
    public void A_series_of_screenshots_is_evenly_spread_over_the_time_asked(double every, double seconds, int count)
    {
        // Invariant formatting keeps 0.5 from becoming "0,5" on a machine with a decimal comma.
        var captures = Program.Captures(CommandLine.Parse(["--screenshots", "shots", "--every", every.ToString(System.Globalization.CultureInfo.InvariantCulture), "--for", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        Assert.Equal(count, captures.Count);
        Assert.Equal(every, captures[0].AtSeconds, 6);
        Assert.All(captures, c => Assert.StartsWith("shots", c.Path, StringComparison.Ordinal));
        // Distinct paths keep one picture from overwriting another.
        Assert.Equal(captures.Count, captures.Select(c => c.Path).Distinct().Count());
    }

    [Fact]
    public void Headless_mode_plays_without_a_window_and_keeps_its_log_in_the_data_folder()
    {
        var dir = GameProcess.DataDir(consentAnswered: false);
        var r = GameProcess.Run("--headless", "--for", "3", "--data-dir", dir);
        // Passing StdErr as the message shows the game's own error when the run fails.
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("headless run ended at 3.00 s", r.StdErr, StringComparison.Ordinal);
        Assert.Contains("bye", File.ReadAllText(Path.Combine(dir, "game.log")), StringComparison.Ordinal);
    }
}
