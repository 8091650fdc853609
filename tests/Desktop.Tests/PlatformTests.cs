/*
 * Checks the two requests the game makes of the desktop, opening an address and quitting, with a
 * recording log and a callback in place of the real effects.
 */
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
        // The warning shows the address was refused, and the missing "opened" line shows it was
        // not passed on as well.
        Assert.Contains(log.Warnings, w => w.Contains("only plain web addresses", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("opened", StringComparison.Ordinal));
    }

    [Fact]
    public void The_store_page_is_one_fixed_secure_address_and_quit_reaches_the_window()
    {
        var quits = 0;
        var platform = new DesktopPlatform(TinyTruckWorks.BuildSettings.StorePageUrl, () => quits++, new RecordingLog());
        Assert.True(Uri.TryCreate(platform.StorePageUrl, UriKind.Absolute, out var uri) && uri.Scheme == "https");
        platform.Quit();
        // Counting calls, rather than setting a flag, also catches a quit that is passed on twice.
        Assert.Equal(1, quits);
    }
}
