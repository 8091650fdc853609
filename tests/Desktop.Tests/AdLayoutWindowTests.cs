using Desktop.Tests.Support;
using Engine.Ads;
using Engine.Desktop.Window;
using Engine.Hosting;
using Game.Flow;
using Game.Wash;
using Game.Workshop;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// A window that keeps its size keeps its picture's size: the game's ad moments (play, choosing a truck, the
/// assembly, the fuel station's Next, the wash) change nothing on screen with the ads a family gets.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class AdLayoutWindowTests(ITestOutputHelper output)
{
    private const int Width = 960, Height = 640;

    /// <summary>The moments of a play-through at which the game calls its ad service, each reached by the game's own handler.</summary>
    private static void PlayThroughTheAdMoments(GameHost h, bool washed, Action quit)
    {
        switch (h.CurrentScene)
        {
            case SceneIndex.MainMenu: Behaviour<MainMenu>(h).loadscene(); break;
            case SceneIndex.Selection when washed: quit(); break;
            case SceneIndex.Selection: Behaviour<SelectionScene>(h).Selection(); break;
            case SceneIndex.Assembly: h.LoadScene(SceneIndex.Fuel); break;
            case SceneIndex.Fuel: Behaviour<FillingOilScene>(h).NextBtnCalling(); break;
            case SceneIndex.Wash: Behaviour<CleaningScene>(h).NextBtnCalling(); break;
            default: h.LoadScene(SceneIndex.Wash); break;
        }
    }

    private static T Behaviour<T>(GameHost h) where T : Engine.Scene.Behaviour =>
        h.Components.Behaviours.OfType<T>().First(b => b.IsActiveAndEnabled);

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picture_keeps_its_size_over_the_ad_moments_unless_the_placeholders_are_asked_for(bool placeholder)
    {
        var art = HeadlessHost.FindAssets("art")!;
        var ads = new RecordingAds(placeholder ? new OfflineAds(_ => { }) : new SilentAds(_ => { }));
        var host = MenuGame.Start(art, ads);
        DesktopHost desktop = null!;
        var scene = -1;
        var frameInScene = 0;
        var frames = 0;
        var washed = false;
        var options = TestWindow.Options(art, Width, Height, Scratch.NewFolder("ttw-ad-layout-")) with
        {
            FixedStep = 1 / 60f,
            Driver = (h, _) =>
            {
                if (h.CurrentScene != scene) (scene, frameInScene) = (h.CurrentScene, 0);
                washed |= scene == SceneIndex.Wash;
                // However the run goes, it ends: a stuck one fails below instead of hanging.
                if (++frames > 3000) desktop.RequestQuit();
                // Each scene plays a moment, long enough for the frames around a scene change to be seen.
                if (++frameInScene == 12) PlayThroughTheAdMoments(h, washed, desktop.RequestQuit);
            },
        };
        var sizes = new List<(int Scene, int W, int H)>();
        using var window = new DesktopHost(options, new RecordingLog());
        desktop = window;
        desktop.FrameShown += h => sizes.Add((h.CurrentScene, h.ScreenWidth, h.ScreenHeight));
        desktop.Run(host);

        var seen = sizes.Select(s => (s.W, s.H)).Distinct().ToList();
        output.WriteLine($"{sizes.Count} frames shown; picture sizes {string.Join(", ", seen)}; ad calls {string.Join(", ", ads.Calls.Select(c => c.Method))}");
        Assert.True(ads.Count(nameof(IAdMediation.ShowInterstitial)) == 2 && ads.Count(nameof(IAdMediation.HideBanner)) == 1 && ads.Count(nameof(IAdMediation.ShowBanner)) == 2,
            "the run did not reach every ad moment of a play-through");
        if (placeholder)
        {
            // The placeholder banner keeps a band of its own: the test sees a picture that changes size.
            Assert.True(seen.Count > 1, "the placeholder banner's band never showed");
            return;
        }
        var changes = sizes.Zip(sizes.Skip(1)).Where(p => (p.First.W, p.First.H) != (p.Second.W, p.Second.H)).ToList();
        Assert.True(changes.Count == 0, $"the picture changed size: {string.Join("; ", changes.Select(c => $"{c.First} to {c.Second}"))}");
        Assert.Equal((Width, Height), seen.Single());
    }
}
