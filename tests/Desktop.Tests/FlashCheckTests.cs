using Desktop.Tests.Support;
using Engine.Ads;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;
using TinyTruckWorks;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Nothing in the game flashes more than three times in any second, lively or calm: the bot plays every truck
/// from a first launch in the real window, stepped at 60 frames a second, and every frame is measured. This is
/// the lean run (a small window, the view read in 72 x 48 cells from every other pixel); <c>--flash-check DIR</c>
/// makes the full one at the window's size.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class FlashCheckTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_scene_of_any_truck_flashes_more_than_three_times_in_a_second(bool calm)
    {
        var art = HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("assets/art was not copied next to the tests.");
        var dir = Scratch.NewFolder("ttw-flash-check-");
        var log = new RecordingLog();
        var check = new FlashCheck(dir, log, FlashCheck.LeanMeter());

        GameManager.ResetProcessState();
        // A first launch, as a new family's: the consent panel first, then every truck in turn.
        var host = new GameHost(new HostServices { Settings = new MemorySettingsStore(), Ads = new SilentAds(_ => { }), Platform = new RecordingPlatform(), Log = log, ArtFolder = art })
        {
            CalmMotion = calm,
        };
        GameScenes.Register(host);
        check.Attach(host);
        host.StartWithScene(SceneIndex.MainMenu);

        var options = TestWindow.Options(art, 480, 320) with
        {
            FixedStep = 1 / 60f,
            Watcher = check,
            Driver = check.Drive,
        };
        using (var window = new DesktopHost(options, log)) window.Run(host);

        output.WriteLine(File.ReadAllText(check.ReportPath));
        Assert.True(check.Finished, "the run ended before the bot had played every truck");
        Assert.Equal(1 + 5 * 6, check.Scenes.Count);
        Assert.All(check.Scenes, s => Assert.True(s.Frames >= 60 * s.Seconds - 2, $"{s.Name}: only {s.Frames} frames were measured in {s.Seconds:0.0} s"));
        var failed = check.Scenes.Where(s => !s.Passed).Select(s => $"{s.Name}: {s.Flashes} flashes in a second, {s.WorstAt:0.00} s in").ToList();
        Assert.True(failed.Count == 0, "Too many flashes in a second:\n" + string.Join('\n', failed));
    }
}
