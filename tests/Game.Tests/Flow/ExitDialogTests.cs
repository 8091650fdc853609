/*
 * Exercises the exit dialog that the back key opens over the main menu. The tests bring up a menu
 * whose consent question is already answered, hold the key with HoldBackFor, and then check which
 * objects are active, which ads were requested, what was logged and whether quitting was
 * requested. The answered question matters: while the privacy page is open the back key has no
 * effect, which one test checks on its own.
 */
using Engine.Ads;
using Engine.Hosting;
using Game.Tests.Support;
using static Game.Tests.Flow.FlowKit;

namespace Game.Tests.Flow;

public class ExitDialogTests
{
    /// <summary>
    /// The dialog's parts switch on and off together, and the menu's buttons do the opposite, so
    /// the tests check both groups after opening and closing.
    /// </summary>
    private static readonly string[] Dialog = { "ExitPopBg", "blackTexture", "nativeAd" };
    private static readonly string[] MenuButtons = { "play", "rate", "Privacybtn" };

    private static bool Open(HeadlessHost h) => h.FindAny("ExitPopBg")!.ActiveSelf;

    private static void HoldBackFor(HeadlessHost h, int frames)
    {
        // The key is not released between the calls, so the game sees one long press and must open
        // the dialog once, not once per frame.
        for (var i = 0; i < frames; i++) h.HoldBack();
        h.ReleaseBack();
    }

    [Fact]
    public void The_dialog_is_closed_when_the_menu_starts()
    {
        var h = AnsweredMenu();
        Assert.All(Dialog, d => Assert.False(h.FindAny(d)!.ActiveSelf));
    }

    [Fact]
    public void Holding_the_back_key_opens_the_dialog_once_with_one_interstitial()
    {
        var h = AnsweredMenu();
        HoldBackFor(h, 6);

        // Single throws on no match as well as on a second one, so this line checks the number of
        // interstitials along with the placement.
        Assert.Equal(new AdCall(nameof(IAdMediation.ShowInterstitial), 1), h.Ads.Calls.Single(c => c.Method == nameof(IAdMediation.ShowInterstitial)));
        Assert.Equal(1, h.Log.Count("Exit Button Pressed"));
        Assert.All(Dialog, d => Assert.True(h.FindAny(d)!.ActiveSelf));
        Assert.All(MenuButtons, b => Assert.False(h.FindAny(b)!.ActiveSelf));
    }

    // "first launch": the unanswered consent page is open; "reopened": the privacy button opened it again.
    [Theory]
    [InlineData("first launch")]
    [InlineData("reopened")]
    public void The_back_key_does_nothing_while_the_privacy_page_is_open(string how)
    {
        HeadlessHost h;
        if (how == "first launch")
        {
            h = TestGame.Start(0);
            h.Step();
        }
        else
        {
            h = AnsweredMenu();
            h.Click("Privacybtn");
        }

        HoldBackFor(h, 5);

        Assert.False(Open(h));
        // An interstitial or a log line without a visible dialog would also mean the key got
        // through, so all three are checked.
        Assert.Equal(0, h.Ads.Count(nameof(IAdMediation.ShowInterstitial)));
        Assert.Equal(0, h.Log.Count("Exit Button Pressed"));
    }

    [Fact]
    public void No_closes_the_dialog_and_the_back_key_opens_it_again()
    {
        var h = AnsweredMenu();
        HoldBackFor(h, 3);

        h.Click("ExitNo");

        Assert.All(Dialog, d => Assert.False(h.FindAny(d)!.ActiveSelf));
        Assert.All(MenuButtons, b => Assert.True(h.FindAny(b)!.ActiveSelf));
        Assert.Contains(h.Audio.Played, p => p is { Source: "ButtonClick", Clip: "Click", OneShot: true });
        Assert.Equal(0, h.Platform.QuitRequests);

        HoldBackFor(h, 3);

        Assert.True(Open(h));
        // Both counts run from the start of the test: one for each opening, so closing the dialog
        // with No makes the next press count afresh.
        Assert.Equal(2, h.Ads.Count(nameof(IAdMediation.ShowInterstitial)));
        Assert.Equal(2, h.Log.Count("Exit Button Pressed"));
    }

    [Fact]
    public void Yes_clicks_and_quits()
    {
        var h = AnsweredMenu();
        HoldBackFor(h, 2);

        h.Click("ExitYes");

        Assert.Equal(1, h.Platform.QuitRequests);
        // The dialog clicks through its own voice only, not a second time through the menu's.
        Assert.Equal(1, h.Audio.Played.Count(p => p.Clip == "Click"));
    }

    [Fact]
    public void The_native_ad_card_is_plainly_marked_as_an_ad()
    {
        // AnsweredMenu takes no ad service, so its steps are repeated here with OfflineAds. The
        // stored answer keeps the privacy page shut, without which the back key would not open the
        // dialog.
        var h = TestGame.Start(0, Store(("InitailScene", 1)), ads: new OfflineAds(_ => { }));
        h.Step();
        HoldBackFor(h, 2);

        var title = h.Get("AdTitle").Require<Engine.Graphics.Label>().Text;
        Assert.Equal("Ad", title);
    }
}
