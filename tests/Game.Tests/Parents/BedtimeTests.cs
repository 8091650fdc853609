/*
 * Checks the play-time limit and the goodnight picture that follows it, by letting many minutes of
 * game time pass in coarse steps. Menu starts the main menu with a saved limit, Minutes lets the
 * time go by, and a click on "play" ends the scene, which is the moment the limit takes effect.
 * The scene reached then tells whether the limit counted: Goodnight if it did, Selection if not.
 * Getting out of the goodnight picture goes through the grown-ups' gate, answered by GateKit.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;
using Game.Parents;
using static Game.Tests.Flow.FlowKit;

namespace Game.Tests.Parents;

public class BedtimeTests
{
    private const float Step = 0.1f;

    /// <summary>The menu of an answered launch with a play-time limit set earlier, in steps of a tenth of a second.</summary>
    private static HeadlessHost Menu(int limitMinutes)
    {
        var h = ParentsKit.Start(0, ParentsKit.Saved((ParentSettings.PlayLimitKey, limitMinutes)), Store(("InitailScene", 1)), new Engine.Ads.OfflineAds(_ => { }), Step);
        h.Step();
        return h;
    }

    /// <summary>
    /// Rounding matters because 0.1f is slightly more than a tenth: ten minutes come to about
    /// 5999.9999 steps, which a plain cast would cut to 5999 instead of 6000.
    /// </summary>
    private static void Minutes(HeadlessHost h, double minutes) => h.Step((int)Math.Round(minutes * 60 / Step));

    /// <summary>
    /// The extra step keeps the hold from ending short: 3 seconds become 30 + 1 = 31 steps.
    /// </summary>
    private static void Hold(HeadlessHost h, string name, double seconds) => HoldOn(h, name, (int)Math.Round(seconds / Step) + 1);

    [Theory]
    [InlineData(0, 31, false)]
    [InlineData(10, 9.9, false)]
    [InlineData(10, 10.1, true)]
    [InlineData(20, 19.5, false)]
    [InlineData(30, 30.2, true)]
    public void The_goodnight_picture_comes_at_the_end_of_the_scene_once_the_limit_is_reached(int limit, double played, bool goodnight)
    {
        var h = Menu(limit);
        h.Step(40); // the play button bounces in
        // The 40 steps above already used 4 seconds, so they come off here. For 10.1 minutes that
        // is 40 + 6020 = 6060 steps, or 606 seconds in all.
        Minutes(h, played - 4.0 / 60);

        // However long the scene goes on, it is never cut short.
        Assert.Equal(SceneIndex.MainMenu, h.Host.CurrentScene);
        h.Click("play");

        // A limit of 0 means no limit, so 31 minutes of play still lead to the showroom.
        Assert.Equal(goodnight ? SceneIndex.Goodnight : SceneIndex.Selection, h.Host.CurrentScene);
    }

    [Fact]
    public void Only_a_grown_up_leaves_the_goodnight_picture_for_the_scene_that_was_next_and_the_time_starts_again()
    {
        var h = Menu(10);
        Minutes(h, 10.5);
        h.Click("play");
        Assert.Equal(SceneIndex.Goodnight, h.Host.CurrentScene);
        h.Step();

        // Taps, a long hold and the back key leave the trucks asleep.
        h.Click("GoodnightBtn");
        // Closing the gate after each try lets the next one start from the bare picture.
        GateKit.Panel(h).Close();
        Hold(h, "GoodnightBtn", 3);
        GateKit.Panel(h).Close();
        h.HoldBack();
        h.ReleaseBack();
        h.Step(10);
        Assert.Equal(SceneIndex.Goodnight, h.Host.CurrentScene);

        // The ad strip that play showed stays away while the trucks sleep.
        Assert.False(h.Ads.BannerVisible);

        GateKit.Pass(h, "GoodnightBtn");
        h.Step();
        Assert.Equal(SceneIndex.Selection, h.Host.CurrentScene);
        Assert.True(h.Ads.BannerVisible);

        // A fresh ten minutes: a scene end soon after brings no goodnight.
        Minutes(h, 5);
        // By now 15.5 minutes have passed since the launch, so this scene change would bring the
        // goodnight back if the count had not started again.
        h.Host.LoadScene(SceneIndex.MainMenu);
        h.Step();
        Assert.Equal(SceneIndex.MainMenu, h.Host.CurrentScene);
    }

    [Fact]
    public void The_music_fades_away_in_the_goodnight_picture_and_comes_back_after_it()
    {
        var h = Menu(10);
        Minutes(h, 10.5);
        h.Click("play");
        var music = h.Get("BgMusic").Require<SoundSource>();
        Assert.True(h.Audio.GainNow(music) > 0.5f);

        // Halfway through the fade the gain should be near half of its full 0.9, about 0.45, and
        // the range below allows for the coarse steps. The second run, a whole fade long, goes
        // well past the end.
        h.Step((int)(Goodnight.MusicFadeSeconds / 2 / Step));
        Assert.InRange(h.Audio.GainNow(music)!.Value, 0.3f, 0.6f);
        h.Step((int)(Goodnight.MusicFadeSeconds / Step));
        Assert.Equal(0f, h.Audio.GainNow(music));

        GateKit.Pass(h, "GoodnightBtn");
        h.Step();
        Assert.Equal(0.9f, h.Audio.GainNow(music)!.Value, 3);
    }

    [Fact]
    public void Time_in_the_parents_corner_is_not_play_time()
    {
        var h = Menu(10);
        var corner = h.Get("ParentsCornerControl").Require<ParentsCorner>();
        Minutes(h, 4);
        corner.Open();
        // The clock shows 4 + 30 + 4 = 38 minutes at the end, but only 8 of them are play, which
        // is under the limit of 10.
        Minutes(h, 30);
        corner.Close();
        Minutes(h, 4);
        h.Click("play");
        Assert.Equal(SceneIndex.Selection, h.Host.CurrentScene);
    }

    [Fact]
    public void A_limit_chosen_in_the_corner_counts_from_when_it_was_chosen()
    {
        var h = Menu(0);
        Minutes(h, 25);
        var corner = h.Get("ParentsCornerControl").Require<ParentsCorner>();
        corner.Open();
        // If the 25 minutes before this choice counted, the total of 26 would pass the new limit
        // of 20 and "play" would lead to the goodnight picture.
        corner.ChooseLimit(20);
        corner.Close();
        Minutes(h, 1);
        h.Click("play");
        Assert.Equal(SceneIndex.Selection, h.Host.CurrentScene);
        Assert.Equal(20, ParentsKit.SettingsOf(h).Store.GetInt(ParentSettings.PlayLimitKey));
    }
}
