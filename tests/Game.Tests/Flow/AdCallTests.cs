using Engine.Ads;
using Engine.Persistence;
using Game.Autoplay;
using Game.Flow;
using Game.Parents;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The ads a family's game shows are none at all, yet the game asks its ad service everything it asks the
/// placeholder service; the placeholder speaks every language the game does.
/// </summary>
public class AdCallTests
{
    /// <summary>One round with the lifter from a first launch: consent, play, selection, assembly, fuel, work, mini game, wash, back.</summary>
    private static List<AdCall> CallsOfOneRound(IAdMediation service)
    {
        var h = TestGame.Start(SceneIndex.MainMenu, new MemorySettingsStore(), ads: service);
        h.Driver = new AutoPlayer().Drive;
        h.RunUntil(() => h.ScenesLoaded.Count(s => s == SceneIndex.Selection) >= 2, 600, "a whole round back to the selection");
        h.Driver = null;
        return h.Ads.Calls;
    }

    [Fact]
    public void Over_a_round_the_family_service_hears_every_call_the_placeholder_hears_and_shows_nothing()
    {
        var placeholder = CallsOfOneRound(new OfflineAds(_ => { }));
        var silent = new SilentAds(_ => { });
        var family = CallsOfOneRound(silent);

        Assert.Equal(placeholder, family);
        Assert.Contains(family, c => c == new AdCall(nameof(IAdMediation.ShowInterstitial), Placement: 2));
        Assert.Contains(family, c => c.Method == nameof(IAdMediation.HideBanner));
        // The first answer to the consent panel, play and the fuel station's Next each show the banner.
        Assert.Equal(3, family.Count(c => c.Method == nameof(IAdMediation.ShowBanner)));
        // The fuel station's Next showed the banner again, and it is still shown in the game's account: drawn nowhere.
        Assert.True(silent.BannerVisible);
        Assert.False(silent.BannerBand);
    }

    [Fact]
    public void The_placeholder_has_its_own_words_for_every_language_the_game_speaks()
    {
        Assert.Equal(Languages.All.Select(l => l.Code).Order(), AdWords.Codes.Order());
        foreach (var language in Languages.All)
        {
            var words = AdWords.For(language.Code);
            Assert.Contains("{0}", words.ClosesIn, StringComparison.Ordinal);
            if (language != Languages.English) Assert.NotEqual(AdWords.English.Card, words.Card);
        }
    }
}
