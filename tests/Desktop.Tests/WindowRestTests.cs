using System.Diagnostics;
using Desktop.Tests.Support;
using Engine.Ads;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;

namespace Desktop.Tests;

/// <summary>
/// Nothing is drawn that nobody sees: a paused window draws nothing until the game goes on, and a scene at rest is
/// not drawn again until something on it changes, while its frames go on.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WindowRestTests
{
    [DisplayFact]
    public void A_paused_window_draws_nothing_and_its_game_stands_still_until_it_goes_on()
    {
        var art = HeadlessHost.FindAssets("art")!;
        DesktopHost desktop = null!;
        GameHost host = null!;
        var frames = 0;
        long pauseUntil = 0;
        long? drawnAtPause = null, drawnAfterPause = null, turnsPaused = 0;
        double clockAtPause = 0, clockAfterPause = 0;
        var options = TestWindow.Options(art) with
        {
            // As a window that lost the focus: asked once a turn.
            Paused = () =>
            {
                var paused = Stopwatch.GetTimestamp() < pauseUntil;
                if (paused)
                {
                    turnsPaused++;
                    if (drawnAtPause is null) (drawnAtPause, clockAtPause) = (desktop.FramesDrawn, host.Clock.Time);
                }
                else if (drawnAtPause is not null && drawnAfterPause is null) (drawnAfterPause, clockAfterPause) = (desktop.FramesDrawn, host.Clock.Time);
                return paused;
            },
            Driver = (_, _) =>
            {
                // Paused for 0.6 s once the menu has played a second; over a second after that.
                if (++frames == 60) pauseUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 6 / 10;
                if (frames >= 130) desktop.RequestQuit();
            },
        };
        using var window = new DesktopHost(options, new RecordingLog());
        desktop = window;
        host = MenuGame.Start(art);
        var guard = Stopwatch.StartNew();
        desktop.FrameShown += _ =>
        {
            if (guard.Elapsed.TotalSeconds > 60) desktop.RequestQuit();
        };
        desktop.Run(host);

        Assert.True(drawnAtPause is not null && drawnAfterPause is not null, $"the window never paused and went on ({frames} frames)");
        Assert.True(turnsPaused >= 3, $"only {turnsPaused} turns were paused");
        Assert.Equal(drawnAtPause, drawnAfterPause);
        Assert.Equal(clockAtPause, clockAfterPause);
        // It draws again once the game goes on (the menu moves all the time).
        Assert.True(desktop.FramesDrawn > drawnAfterPause + 30, $"{desktop.FramesDrawn - drawnAfterPause} frames drawn after the pause");
    }

    [DisplayFact]
    public void A_scene_at_rest_is_not_drawn_again_until_something_on_it_changes_and_its_frames_go_on()
    {
        var art = HeadlessHost.FindAssets("art")!;
        var host = new GameHost(new HostServices
        {
            Settings = new MemorySettingsStore(),
            Ads = new SilentAds(_ => { }),
            Platform = new RecordingPlatform(),
            Log = new RecordingLog(),
            ArtFolder = art,
        });
        host.RegisterScene(0, "still", g => g.Ui("Still").Art("ui_next"));
        host.StartWithScene(0);
        DesktopHost desktop = null!;
        var frames = 0;
        long drawnAtRest = 0, skippedAtRest = 0;
        int? movedAt = null, drawnAfterMove = null;
        var options = TestWindow.Options(art) with
        {
            Driver = (h, _) =>
            {
                frames++;
                if (frames == 90)
                {
                    (drawnAtRest, skippedAtRest) = (desktop.FramesDrawn, desktop.FramesSkipped);
                    // A change on screen: it is drawn in this very turn.
                    h.Find("Still")!.Position += new System.Numerics.Vector3(5, 0, 0);
                    movedAt = frames;
                }
                if (frames >= 100) desktop.RequestQuit();
            },
        };
        using var window = new DesktopHost(options, new RecordingLog());
        desktop = window;
        desktop.FrameShown += _ => drawnAfterMove ??= movedAt is not null ? frames : null;
        desktop.Run(host);

        Assert.Equal(100, frames);
        // Of 89 frames at rest, a few are drawn (the first, and one a second at most); the rest are not.
        Assert.True(skippedAtRest >= 80 && drawnAtRest <= 9, $"at rest: {drawnAtRest} drawn, {skippedAtRest} not");
        Assert.Equal(90, drawnAfterMove);
    }
}
