using Desktop.Tests.Support;
using Engine.Desktop.Window;
using Engine.Hosting;
using Game.Flow;

namespace Desktop.Tests;

/// <summary>A scene change in the running window: the old picture stays up until the new scene's art is all there.</summary>
[Collection(InProcessWindow.Name)]
public sealed class SceneChangeTests
{
    [DisplayFact]
    public void No_game_frame_runs_and_no_frame_is_drawn_with_the_new_scenes_art_missing()
    {
        var art = HeadlessHost.FindAssets("art")!;
        // An empty cache: every picture of the wash is drawn afresh, so the change takes several frames.
        var options = TestWindow.Options(art, cacheFolder: Scratch.NewFolder("ttw-change-test-"));
        var host = MenuGame.Start(art);

        DesktopHost desktop = null!;
        var frames = 0;
        var newFrames = 0;
        var newDrawn = 0;
        double firstNewFrameAt = -1, secondNewFrameAt = -1;
        var missing = new List<string>();
        IEnumerable<string> Missing(GameHost h) => h.Components.Sprites
            .Where(s => !s.IsDestroyed && s.Entity.ActiveInHierarchy && h.Art.Has(s.Art))
            .Select(s => s.Art).Distinct().Except(desktop.Renderer.Cache.Art.Names);
        options = options with
        {
            Driver = (h, _) =>
            {
                frames++;
                if (h.CurrentScene == SceneIndex.Wash)
                {
                    // A game frame of the new scene: its pictures are all up before it runs.
                    if (++newFrames == 1) firstNewFrameAt = h.Clock.Time;
                    if (newFrames == 2) secondNewFrameAt = h.Clock.Time;
                    missing.AddRange(Missing(h).Select(a => $"frame {newFrames}: {a}"));
                }
                else if (frames == 30) h.LoadScene(SceneIndex.Wash);
                if (newFrames >= 20 || frames > 2000) desktop.RequestQuit();
            },
        };
        using var window = new DesktopHost(options, new RecordingLog());
        desktop = window;
        var shown = 0;
        desktop.FrameShown += h =>
        {
            // However the run goes, it ends: a stuck change fails below instead of hanging.
            if (++shown > 1500) desktop.RequestQuit();
            if (h.CurrentScene != SceneIndex.Wash || !desktop.Renderer.LastFrameComplete) return;
            newDrawn++;
            missing.AddRange(Missing(h).Select(a => $"drawn frame {newDrawn}: {a}"));
        };
        desktop.Run(host);

        Assert.True(newFrames >= 20, $"the wash ran {newFrames} frames ({frames} game frames, {shown} shown)");
        Assert.True(newDrawn > 0);
        Assert.Empty(missing);
        // The time the change took is not game time: the wash's first frame moves the clock by one frame at most.
        Assert.InRange(secondNewFrameAt - firstNewFrameAt, 0, 1 / 60.0 + 1e-6);
    }
}
