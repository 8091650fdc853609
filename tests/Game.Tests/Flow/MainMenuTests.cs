/*
 * Plays the main menu headless, from the consent panel to the load of the selection scene, and
 * checks what reaches the settings, the ad service, the log and the sounds. TestGame.Start(0)
 * gives a launch without a stored answer, where the panel waits; AnsweredMenu stores an answer
 * first and steps once, so the menu has already applied it. Timed tests turn seconds into steps of
 * 0.02 s with Frames. The banner handle is read from the static MainMenu.cab, which is filled by a
 * first answer or by play.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Graphics;
using Engine.Hosting;
using Game.Flow;
using Game.Tests.Support;
using static Game.Tests.Flow.FlowKit;

namespace Game.Tests.Flow;

public class MainMenuTests
{
    /// <summary>
    /// Hidden while the consent panel is open and shown again once it is answered. The tests use
    /// FindAny for them because it also finds inactive objects.
    /// </summary>
    private static readonly string[] MenuButtons = { "play", "rate", "Privacybtn" };

    /// <summary>
    /// Closing the panel is an answer too: it stores 2 instead of 1, and the banner is shown either
    /// way. Only the consent passed to Initialize differs.
    /// </summary>
    [Theory]
    [InlineData("PolicyYes", true, 1)]
    [InlineData("PolicyClose", false, 2)]
    public void First_launch_waits_for_the_answer_then_stores_it_and_shows_the_banner(string button, bool consent, int stored)
    {
        var h = TestGame.Start(0);
        h.RunFor(1);
        // A whole second without a call shows that the ad service is not even initialized before
        // the answer.
        Assert.Empty(h.Ads.Calls);
        Assert.True(h.Get("Policy").ActiveSelf);
        Assert.All(MenuButtons, b => Assert.False(h.FindAny(b)!.ActiveSelf));

        h.Click(button);

        Assert.Equal(stored, h.Settings.GetInt("InitailScene"));
        // The order matters: consent goes out with Initialize, before any banner exists. The
        // checks below rely on it when they read calls 0 and 2.
        Assert.Equal(new[] { nameof(IAdMediation.Initialize), nameof(IAdMediation.CreateBanner), nameof(IAdMediation.ShowBanner) },
            h.Ads.Calls.Select(c => c.Method));
        Assert.Equal(consent, h.Ads.Calls[0].Consent);
        Assert.Equal(0, h.Ads.Calls[2].Placement);
        Assert.Equal(MainMenu.cab!.Id, h.Ads.Calls[2].Banner);
        Assert.False(h.FindAny("Policy")!.ActiveSelf);
        Assert.All(MenuButtons, b => Assert.True(h.FindAny(b)!.ActiveSelf));
    }

    [Fact]
    public void The_consent_answers_are_drawn_and_pressed_alike_so_neither_is_pushed()
    {
        var h = TestGame.Start(0);
        h.RunFor(1);
        var yes = h.Get("PolicyYes");
        var no = h.Get("PolicyClose");
        // The size on screen includes the scale of the parents, so two sprites of unequal size
        // would still match if their scales made up for it.
        Vector2 Drawn(Engine.Scene.Entity e) => e.Require<Sprite>().Size * new Vector2(e.LossyScale.X, e.LossyScale.Y);

        Assert.Equal(Drawn(yes), Drawn(no));
        Assert.Equal(yes.Require<Engine.UI.Button>().HitSize, no.Require<Engine.UI.Button>().HitSize);
        Assert.Equal(yes.Require<Sprite>().SortingOrder, no.Require<Sprite>().SortingOrder);
        Assert.Equal(yes.Require<Sprite>().Color, no.Require<Sprite>().Color);
        // Side by side, the same distance either side of the panel's middle.
        Assert.Equal(yes.Position.Y, no.Position.Y);
        // Local X is measured from the parent, so opposite signs mean mirrored places, such as -80
        // and 80.
        Assert.Equal(-yes.LocalPosition.X, no.LocalPosition.X);
    }

    [Theory]
    [InlineData(1, true, "true")]
    [InlineData(2, false, "False")]
    public void A_later_launch_applies_the_stored_answer_at_scene_start(int stored, bool consent, string line)
    {
        var h = AnsweredMenu(stored);

        // Single also proves that no banner is made or shown at scene start; that waits for play.
        Assert.Equal(new AdCall(nameof(IAdMediation.Initialize), Consent: consent), Assert.Single(h.Ads.Calls));
        Assert.Equal(line, Assert.Single(h.Log.Lines));
        Assert.False(h.FindAny("Policy")!.ActiveSelf);
        Assert.All(MenuButtons, b => Assert.True(h.Get(b).ActiveSelf));
        Assert.Null(MainMenu.cab);
    }

    /// <summary>
    /// Each case gives the opposite of the stored answer, so an overwritten setting would show.
    /// </summary>
    [Theory]
    [InlineData(2, "PolicyYes", true)]
    [InlineData(1, "PolicyClose", false)]
    public void Answering_again_after_reopening_tells_the_ad_service_but_keeps_the_first_answer(int stored, string button, bool consent)
    {
        var h = AnsweredMenu(stored);
        h.Click("Privacybtn");
        Assert.True(h.Get("Policy").ActiveSelf);
        Assert.True(h.Get("CloseBtns").ActiveSelf);
        Assert.All(MenuButtons, b => Assert.False(h.FindAny(b)!.ActiveSelf));

        h.Click(button);

        Assert.Equal(stored, h.Settings.GetInt("InitailScene"));
        // The scene start already made one Initialize call with the stored answer, so the new
        // consent is looked for in the last call. With 2 stored and PolicyYes clicked, the service
        // hears true while the store keeps 2.
        Assert.Equal(new AdCall(nameof(IAdMediation.Initialize), Consent: consent), h.Ads.Calls[^1]);
        Assert.Equal(0, h.Ads.Count(nameof(IAdMediation.CreateBanner)));
        Assert.Null(MainMenu.cab);
        Assert.False(h.FindAny("Policy")!.ActiveSelf);
        Assert.All(MenuButtons, b => Assert.True(h.FindAny(b)!.ActiveSelf));
    }

    // Seconds after the scene start; the truck takes 2.5 s, the buttons wait 1 s and bounce for 0.5 s.
    [Theory]
    [InlineData(2.48, false, "waiting")]
    [InlineData(2.5, true, "waiting")]
    [InlineData(3.48, true, "waiting")]
    [InlineData(3.6, true, "moving")]
    [InlineData(4.0, true, "in place")]
    public void The_truck_drives_in_then_the_buttons_bounce_into_place(double seconds, bool truckArrived, string buttons)
    {
        var h = AnsweredMenu();
        // Taken after the scene start but before the buttons move, so "waiting" can demand exactly
        // these positions.
        var start = new Dictionary<string, Vector3> { ["play"] = h.Get("play").LocalPosition, ["rate"] = h.Get("rate").LocalPosition };
        // 2.48 s is 124 steps, one short of the truck's arrival at 125. The buttons set off at 3.5
        // s, so 3.48 s still finds them waiting, 3.6 s is 0.1 s into the bounce and 4.0 s is its
        // end.
        h.Step(Frames(seconds));

        var truck = h.Get("truckMainMenu");
        Assert.Equal(truckArrived, Vector3.Distance(truck.Position, new Vector3(-3.1f, -1.02f, 0)) < 1e-4f);
        Assert.Equal(truckArrived ? "MainMenuTruckAnimationIdle" : Game.Content.Trucks.Moving(MainMenuScene.MenuTruck),
            truck.Require<Animator>().CurrentState);
        var inPlace = new Dictionary<string, Vector3> { ["play"] = new(59, -46, 0), ["rate"] = new(214, -190, 0) };
        foreach (var (name, target) in inPlace)
        {
            var p = h.Get(name).LocalPosition;
            switch (buttons)
            {
                case "waiting": Assert.Equal(start[name], p); break;
                // On the way means clearly above the start and still more than one unit from the
                // target, so neither resting place can pass.
                case "moving": Assert.True(p.Y > start[name].Y + 1 && Vector3.Distance(p, target) > 1, $"{name} at {p}"); break;
                default: Assert.True(Vector3.Distance(p, target) < 1e-3f, $"{name} at {p}"); break;
            }
        }
    }

    [Fact]
    public void The_menu_truck_hums_while_it_drives_in_and_stops_with_a_stop_sound()
    {
        var h = AnsweredMenu();
        var hum = h.Get("TruckMoving").Require<Engine.Audio.SoundSource>();
        // 120 steps end just before the arrival at 125, and the ten below carry the truck past it.
        h.Step(Frames(2.4));
        Assert.True(hum.IsPlaying);

        h.Step(Frames(0.2));

        Assert.False(hum.IsPlaying);
        Assert.Equal(1, h.Audio.CountOf("TruckStop"));
    }

    [Fact]
    public void Play_makes_a_banner_handle_and_loads_the_selection_once()
    {
        var h = AnsweredMenu();
        // Both buttons are fetched before the click, because play loads the selection scene and
        // the menu's objects are then no longer the current scene's.
        var play = ButtonOf(h, "play");
        var rate = ButtonOf(h, "rate");

        h.Click("play");

        Assert.False(play.Interactable);
        Assert.False(rate.Enabled);
        Assert.Equal(new[] { 0, 1 }, h.ScenesLoaded);
        Assert.Equal(1, h.Log.Count("loadscene"));
        Assert.NotNull(MainMenu.cab);
        Assert.Equal(1, h.Ads.Count(nameof(IAdMediation.CreateBanner)));
        Assert.Equal(new AdCall(nameof(IAdMediation.ShowBanner), 0, Banner: MainMenu.cab!.Id), h.Ads.Calls[^1]);
        // Another second gives a delayed second load time to show itself.
        h.RunFor(1);
        Assert.Equal(new[] { 0, 1 }, h.ScenesLoaded);
    }

    [Fact]
    public void Play_after_answering_on_a_first_launch_replaces_the_banner_handle()
    {
        var h = TestGame.Start(0);
        h.Step();
        h.Click("PolicyYes");
        // Kept before play, which puts a new handle into the same static field. The answer and
        // play each show a banner, hence two calls.
        var first = MainMenu.cab;

        h.Click("play");

        Assert.NotNull(first);
        Assert.NotSame(first, MainMenu.cab);
        Assert.Equal(2, h.Ads.Count(nameof(IAdMediation.ShowBanner)));
        Assert.Equal(1, h.Host.CurrentScene);
    }

    [Fact]
    public void Every_frame_turns_the_screen_to_landscape_left()
    {
        var h = AnsweredMenu();
        // The start has already made some calls, so only the increase is compared: exactly one for
        // each step.
        var before = h.Platform.OrientationCalls;
        h.Step(10);
        Assert.Equal(before + 10, h.Platform.OrientationCalls);
        Assert.Equal(Orientation.LandscapeLeft, h.Platform.LastOrientation);
        Assert.Equal(1.5f, h.Host.MainCamera.Aspect);
    }

    [Fact]
    public void The_music_of_the_first_menu_plays_on_through_every_later_load_of_it()
    {
        var h = AnsweredMenu();
        var music = BgSoundController.Instance;
        for (var i = 0; i < 3; i++)
        {
            h.Click("play");
            h.Step();
            h.Click("HomeBtn");
            h.Step(3);
        }

        // The first menu plus three trips of selection and menu: 1 + 3 * 2 = 7 loads.
        Assert.Equal(7, h.ScenesLoaded.Count);
        Assert.Same(music, BgSoundController.Instance);
        // A controller left over from a later menu load would be a second entity here, and its
        // music would raise the count below to more than one.
        Assert.Single(h.Host.Entities, e => e.Get<BgSoundController>() is not null);
        Assert.Equal(1, h.Audio.Played.Count(p => p.Clip == "Music"));
        Assert.True(music!.Entity.Require<Engine.Audio.SoundSource>().IsPlaying);
    }
}
