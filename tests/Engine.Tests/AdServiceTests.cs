/*
 * Runs SilentAds and OfflineAds through the same banner calls, then checks what sets each apart.
 * SilentAds accounts for a shown banner without reserving a band or opening an interstitial, while
 * OfflineAds reserves a band and takes its texts from AdWords. Both services get a log callback on
 * construction, and a banner goes through create, show and hide by its handle.
 */
using Engine.Ads;

namespace Engine.Tests;

/// <summary>The family's ad service and the placeholder one: the same account of what the game asked, and only the placeholder draws.</summary>
public class AdServiceTests
{
    /// <summary>
    /// The class names are the test data; Make turns each back into a service.
    /// </summary>
    public static TheoryData<string> Services => new() { nameof(SilentAds), nameof(OfflineAds) };

    private static IAdMediation Make(string name, List<string> log) =>
        name == nameof(SilentAds) ? new SilentAds(log.Add) : new OfflineAds(log.Add);

    [Theory]
    [MemberData(nameof(Services))]
    public void Both_keep_the_banner_shown_until_it_is_hidden_in_the_handle_that_shows_it(string service)
    {
        var ads = Make(service, []);
        var first = ads.CreateBanner();
        Assert.False(ads.BannerVisible);
        ads.ShowBanner(first, 0);
        Assert.True(ads.BannerVisible);
        // Play makes a second handle and shows it at the same placement: the first one's banner is gone with it.
        var second = ads.CreateBanner();
        // Showing the second handle takes the banner over from the first, so hiding the first
        // below must leave it visible.
        ads.ShowBanner(second, 0);
        ads.HideBanner(first);
        Assert.True(ads.BannerVisible);
        ads.HideBanner(second);
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void The_family_service_shows_nothing_takes_no_room_and_logs_every_call()
    {
        var log = new List<string>();
        var ads = new SilentAds(log.Add);
        ads.Initialize(userConsent: true);
        var view = ads.CreateBanner();
        ads.ShowBanner(view, 0);
        ads.ShowInterstitial(2);
        ads.Update(1);

        // BannerVisible follows what the game asked for, not what is drawn: it is true here
        // although BannerBand is false.
        Assert.True(ads.BannerVisible);
        Assert.False(ads.BannerBand);
        Assert.False(ads.InterstitialOpen);
        Assert.Equal(CloseButton.None, ads.InterstitialClose);
        Assert.Equal(new NativeAdContent("", "", ""), ads.NativeAd());
        ads.HideBanner(view);
        // The count covers the log since construction, the hide just above included, so one more
        // or one fewer line from these calls breaks it.
        Assert.Equal(5, log.Count);
        Assert.Contains(log, l => l.Contains("placement 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_placeholder_keeps_a_band_while_its_banner_shows_and_speaks_the_language_of_the_moment()
    {
        var code = "en";
        // The lambda captures the variable, not its value, so assigning code below changes the
        // language without a new service.
        var ads = new OfflineAds(_ => { }, () => AdWords.For(code));
        var view = ads.CreateBanner();
        ads.ShowBanner(view, 0);
        Assert.True(ads.BannerBand);
        Assert.Equal("Ad", ads.NativeAd().Title);

        code = "de";
        Assert.Equal(AdWords.For("de"), ads.Words);
        Assert.Equal("Anzeige", ads.NativeAd().Title);
        Assert.NotEqual(AdWords.English.Card, ads.Words.Card);
        ads.HideBanner(view);
        Assert.False(ads.BannerBand);
    }

    /// <summary>
    /// The lookup is case-sensitive: "de" finds German above, but "DE" falls back to English like
    /// null does.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("nl")]
    [InlineData("DE")]
    public void A_language_the_placeholder_does_not_speak_gets_English(string? code) =>
        Assert.Same(AdWords.English, AdWords.For(code));
}
