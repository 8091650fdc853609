/*
 * Checks what DesktopPlatform hands to the operating system and to the window. Each test builds
 * its own platform from a store address, a quit callback and a log, then judges it by the recorded
 * log lines, the start information it prepares or the callback's count.
 */
using Desktop.Tests.Support;
using Engine.Desktop.Platform;
using Engine.Hosting;

namespace Desktop.Tests;

public sealed class PlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("not a url at all")]
    [InlineData("")]
    public void Only_plain_web_addresses_are_handed_to_the_system(string url)
    {
        var log = new RecordingLog();
        new DesktopPlatform(TinyTruckWorks.BuildSettings.StorePageUrl, () => { }, log).OpenUrl(url);
        // The warning alone would not show that the address was held back, so the next check also
        // requires that no line tells of an opening.
        Assert.Contains(log.Warnings, w => w.Contains("only plain web addresses", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("opened", StringComparison.Ordinal));
    }

    [Fact]
    public void The_licence_notices_are_the_file_beside_the_program_handed_to_the_systems_reader_as_it_is()
    {
        // A new folder holds no notices, which sends OpenLicences down its missing-file path.
        var folder = Scratch.NewFolder("program-");
        var log = new RecordingLog();
        var platform = new DesktopPlatform(TinyTruckWorks.BuildSettings.StorePageUrl, () => { }, log, folder);

        platform.OpenLicences();

        // Not packaged: no notices beside the program, one warning that says where they were looked for, nothing started.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(Path.Combine(folder, DesktopPlatform.NoticesFile), warning, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("opened", StringComparison.Ordinal));
        // The reader is started directly, the file's full path its one argument: no shell reads it.
        var file = Path.Combine(folder, DesktopPlatform.NoticesFile);
        // HandlerFor only describes the process to start, so it can be checked although the file
        // does not exist.
        var start = DesktopPlatform.HandlerFor(file);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { file }, start.ArgumentList);
        // The expected program follows the system running the tests, so one run covers one of the
        // three names.
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
    }

    [Fact]
    public void The_store_page_is_one_fixed_secure_address_and_quit_reaches_the_window()
    {
        var quits = 0;
        var platform = new DesktopPlatform(TinyTruckWorks.BuildSettings.StorePageUrl, () => quits++, new RecordingLog());
        Assert.True(Uri.TryCreate(platform.StorePageUrl, UriKind.Absolute, out var uri) && uri.Scheme == "https");
        platform.Quit();
        Assert.Equal(1, quits);
    }
}
