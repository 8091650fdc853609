/*
 * Plays the real game to check the parents' corner: volumes, language, play limit, the privacy
 * answer, starting over, unlocking, licences and the texts it shows. Most tests enter through
 * OpenCorner, which passes the gate as a grown-up would, and a few call Open on the control when
 * the gate is not the point. A change is usually checked where it takes effect, in the mixer, the
 * labels or the ad calls, and again in the store that keeps it. The grown-ups' choices and the
 * progress live in separate stores, reached through ParentsKit.SettingsOf and the host's Settings.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Game.Flow;
using Game.Parents;
using Game.Tests.Support;
using static Game.Tests.Flow.FlowKit;

namespace Game.Tests.Parents;

public class ParentsCornerTests
{
    private static bool CornerOpen(HeadlessHost h) => h.FindAny("ParentsCorner")!.ActiveSelf;

    /// <summary>
    /// The answer is the stored privacy choice, 1 for consent and 2 for refusal, and is added to
    /// whatever truck keys the test passes. It has to be there, or the menu would show the privacy
    /// question and no corner button.
    /// </summary>
    private static HeadlessHost OpenCorner(int answer = 1, params (string key, int value)[] progress)
    {
        var h = TestGame.Start(0, Store(progress.Append(("InitailScene", answer)).ToArray()));
        h.Step();
        GateKit.Pass(h, "ParentsBtn");
        // Checked here so that a gate which fails to open is reported as such, and not as a
        // puzzling failure in the test that follows.
        Assert.True(CornerOpen(h));
        return h;
    }

    /// <summary>Puts the finger down at a point of the canvas, holds it for a few frames and lets go.</summary>
    private static void HoldAt(HeadlessHost h, Vector2 canvas, int frames = 3)
    {
        // Press takes a point of the world, so the canvas point goes by way of the screen and the
        // main camera.
        var screen = h.Host.CanvasToScreen(canvas);
        var world = h.Host.MainCamera.ScreenToWorld(new Vector3(screen, 0));
        h.Press(new Vector2(world.X, world.Y));
        // With the default of 3 frames this steps twice between the press and the release, so the
        // slider sees a finger that stays down and not just a touch.
        h.Step(frames - 1);
        h.Release();
    }

    [Fact]
    public void The_corner_button_waits_with_the_menu_buttons_until_the_privacy_question_is_answered()
    {
        // Nothing is stored, so the privacy question is still open and the corner's button has to
        // stay hidden.
        var h = TestGame.Start(0);
        h.Step();
        Assert.False(h.FindAny("ParentsBtn")!.ActiveSelf);
        h.Click("PolicyYes");
        Assert.True(h.FindAny("ParentsBtn")!.ActiveSelf);
    }

    [Fact]
    public void The_close_button_and_the_back_key_close_the_corner_without_asking_to_leave_the_game()
    {
        var h = OpenCorner();
        h.Click("CornerClose");
        Assert.False(CornerOpen(h));
        Assert.True(h.Get("play").ActiveSelf);

        // Closing the corner ends the grown-up's visit, so getting back in takes a whole new
        // answer at the gate.
        GateKit.Pass(h, "ParentsBtn");
        h.HoldBack();
        h.Step(3);
        h.ReleaseBack();
        h.Step();
        Assert.False(CornerOpen(h));
        Assert.False(h.FindAny("ExitPopBg")!.ActiveSelf);
    }

    /// <summary>
    /// The third value is the distance from the middle of the bar in widths, and the volume is that
    /// plus one half: -0.5 gives 0, 0 gives 50 and 0.25 gives 75. The last row touches beyond the
    /// right end, where 0.55 would give 105, and must stop at 100.
    /// </summary>
    [Theory]
    [InlineData("Music", SoundKind.Music, -0.5f, 0)]
    [InlineData("Music", SoundKind.Music, 0f, 50)]
    [InlineData("Effects", SoundKind.Effects, 0.25f, 75)]
    [InlineData("Voice", SoundKind.Voice, 0.55f, 100)]
    public void A_slider_sets_its_volume_in_the_mixer_at_once_and_keeps_it(string slider, SoundKind kind, float along, int percent)
    {
        var h = OpenCorner();
        var bar = h.Get(slider + "Slider");
        var width = bar.Require<VolumeSlider>().Width;

        HoldAt(h, new Vector2(bar.Position.X + along * width, bar.Position.Y));

        // The mixer works with fractions from 0 to 1 while the settings keep whole percents, so 75
        // is 0.75 here and 75 in the two checks below.
        Assert.Equal(percent / 100f, h.Audio.Mixer.VolumeOf(kind), 2);
        Assert.Equal(percent, ParentsKit.SettingsOf(h).VolumeOf(kind));
        Assert.Equal(percent, ParentsKit.SettingsOf(h).Store.GetInt(kind switch
        {
            SoundKind.Music => ParentSettings.MusicKey,
            SoundKind.Voice => ParentSettings.VoiceKey,
            _ => ParentSettings.EffectsKey,
        }));
        // The other kinds stay where they were.
        foreach (var other in Enum.GetValues<SoundKind>().Where(k => k != kind))
            Assert.Equal(1f, h.Audio.Mixer.VolumeOf(other));
    }

    [Fact]
    public void The_music_that_already_plays_gets_quieter_as_its_slider_moves_and_a_voice_comes_out_at_the_voice_volume()
    {
        var h = OpenCorner();
        var music = h.Get("BgMusic").Require<SoundSource>();
        // The starting gain at full volume is 0.9, the music's own loudness. The mixer's volume
        // multiplies it and does not replace it.
        Assert.Equal(0.9f, h.Audio.GainNow(music)!.Value, 3);

        var bar = h.Get("MusicSlider");
        // 0.3 of the width left of the middle is 50 - 30 = 20 percent, so the music already
        // playing must drop to 0.9 x 0.2 = 0.18 without being started again.
        HoldAt(h, new Vector2(bar.Position.X - 0.3f * bar.Require<VolumeSlider>().Width, bar.Position.Y));
        Assert.Equal(0.9f * 0.2f, h.Audio.GainNow(music)!.Value, 3);

        // Using the voice slider makes the corner speak a sample. At the middle of the bar that is
        // 50 percent, and the sample must already use the new volume.
        var voice = h.Get("VoiceSlider");
        HoldAt(h, new Vector2(voice.Position.X, voice.Position.Y));
        var spoken = h.Audio.Played.Last(p => p.Source == "CornerVoice");
        Assert.Equal(0.5f, spoken.Gain, 3);
    }

    [Fact]
    public void The_volumes_saved_earlier_reach_the_mixer_when_the_game_starts()
    {
        var saved = ParentsKit.Saved((ParentSettings.MusicKey, 30), (ParentSettings.EffectsKey, 0), (ParentSettings.VoiceKey, 80));
        var h = ParentsKit.Start(0, saved, Store(("InitailScene", 1)));
        h.Step();

        Assert.Equal(0.3f, h.Audio.Mixer.VolumeOf(SoundKind.Music), 3);
        Assert.Equal(0f, h.Audio.Mixer.VolumeOf(SoundKind.Effects));
        Assert.Equal(0.8f, h.Audio.Mixer.VolumeOf(SoundKind.Voice), 3);
        // Saved volumes have to take hold without the corner ever being opened: the music starts
        // at 0.9 x 0.3 = 0.27.
        Assert.Equal(0.9f * 0.3f, h.Audio.GainNow(h.Get("BgMusic").Require<SoundSource>())!.Value, 3);
    }

    public static TheoryData<string> LanguageCodes() => new(Languages.All.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void A_language_chosen_in_the_corner_changes_the_texts_at_once_and_the_voices_from_the_next_scene(string code)
    {
        var language = Languages.All.Single(l => l.Code == code);
        var h = OpenCorner();

        h.Click("Lang_" + code);

        Assert.Equal(language, ParentsKit.SettingsOf(h).Language);
        Assert.Equal(language.Id, ParentsKit.SettingsOf(h).Store.GetInt(ParentSettings.LanguageKey));
        // The choice is stored by the click itself, while the labels are read only after a step.
        h.Step();
        Assert.Equal(Texts.Get(Words.CornerTitle, language), h.Get("CornerTitle").Require<Label>().Text);
        // These labels belong to panels that may be closed at this point, so FindAny reaches them.
        // A panel must not open later with its old language.
        Assert.Equal(Texts.Get(Words.PolicyTitle, language), h.FindAny("PolicyTitle")!.Require<Label>().Text);
        Assert.Equal(Texts.Get(Words.ExitQuestion, language), h.FindAny("ExitQuestion")!.Require<Label>().Text);
        Assert.Equal(Texts.Get(Words.GateHint, language), h.FindAny("GateHint")!.Require<Label>().Text);
        // The corner says the praise in the new voice at once...
        var sample = h.Audio.Played.Last(p => p.Source == "CornerVoice");
        Assert.Equal(Voices.Clip("greet3", language), sample.Clip);

        // ...and the next scene's praise voices are that language's recordings.
        h.Click("CornerClose");
        // Loads the scene directly, because its praise sources take their clips when the scene is
        // built and not when the language is chosen.
        h.Host.LoadScene(SceneIndex.Assembly);
        h.Step();
        for (var n = 1; n <= 8; n++)
            Assert.Equal(Voices.Clip("greet" + n, language), h.Get("greet" + n).Require<SoundSource>().Clip);
        Assert.Equal(SoundKind.Voice, h.Audio.Mixer.KindOf(h.Get("greet1").Require<SoundSource>().Clip));
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_grown_ups_choices()
    {
        var first = OpenCorner();
        var second = AnsweredMenu();

        first.Click("Lang_de");
        first.Click("Limit_10");
        // The second game runs a frame after the first has changed its settings, so a choice kept
        // in shared static state would show up here.
        second.Step();

        Assert.Equal(Languages.German, ParentsKit.SettingsOf(first).Language);
        Assert.Equal(Languages.English, ParentsKit.SettingsOf(second).Language);
        Assert.Equal(0, ParentsKit.SettingsOf(second).PlayLimitMinutes);
        Assert.Equal(Texts.Get(Words.GateHint, Languages.English), second.FindAny("GateHint")!.Require<Label>().Text);
    }

    [Fact]
    public void The_stuck_nudge_speaks_its_cue_in_the_chosen_language()
    {
        var h = ParentsKit.Start(0, ParentsKit.Saved((ParentSettings.LanguageKey, Languages.Italian.Id)), Store(("InitailScene", 1)));

        h.RunFor(15);

        var cue = h.Audio.Played.First(p => p.Source == "NudgeVoice").Clip;
        // Only the language folder and the kind of clip are checked, so the test does not depend
        // on which cue the nudge picks.
        Assert.StartsWith("it/cue_", cue);
        Assert.Equal(SoundKind.Voice, h.Audio.Mixer.KindOf(cue));
    }

    [Fact]
    public void The_marked_chips_follow_what_is_chosen()
    {
        // Starts from a stored refusal, so the No chip is marked first and the click on Yes has
        // something to change.
        var h = OpenCorner(answer: 2);
        Assert.Equal(ParentsCorner.Chosen, h.Get("AdsNo").Require<Sprite>().Color);
        Assert.Equal(ParentsCorner.NotChosen, h.Get("AdsYes").Require<Sprite>().Color);
        Assert.Equal(ParentsCorner.Chosen, h.Get("Limit_0").Require<Sprite>().Color);

        h.Click("Limit_20");
        h.Click("AdsYes");

        Assert.Equal(ParentsCorner.Chosen, h.Get("Limit_20").Require<Sprite>().Color);
        Assert.Equal(ParentsCorner.NotChosen, h.Get("Limit_0").Require<Sprite>().Color);
        Assert.Equal(ParentsCorner.Chosen, h.Get("AdsYes").Require<Sprite>().Color);
        Assert.Equal(20, ParentsKit.SettingsOf(h).PlayLimitMinutes);
    }

    /// <summary>What the ad service and the progress file hear when the privacy answer is given one way or the other.</summary>
    private static (List<AdCall> calls, int stored) Answer(int storedBefore, bool consent, bool inCorner)
    {
        var h = TestGame.Start(0, Store(("InitailScene", storedBefore)));
        h.Step();
        // Opens the corner on its control and skips the gate, since only the answer matters here.
        // On the other path, a stored 0 means the consent panel is already up, and any other value
        // means the privacy button must open it first.
        if (inCorner) h.Get("ParentsCornerControl").Require<ParentsCorner>().Open();
        else if (storedBefore != 0) h.Click("Privacybtn");
        // A launch with a stored answer already calls the ad service, so those calls are dropped
        // and only the ones caused by this answer remain.
        h.Ads.Calls.Clear();
        if (inCorner) h.Click(consent ? "AdsYes" : "AdsNo");
        else h.Click(consent ? "PolicyYes" : "PolicyClose");
        return (h.Ads.Calls.ToList(), h.Settings.GetInt("InitailScene"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(1, true)]
    public void The_privacy_answer_in_the_corner_tells_the_ad_service_exactly_what_the_consent_panel_tells_it_and_is_kept(int before, bool consent)
    {
        var (panelCalls, _) = Answer(before, consent, inCorner: false);
        var (cornerCalls, stored) = Answer(before, consent, inCorner: true);

        // Runs the same answer both ways and compares the calls in order, so the corner cannot
        // drift from the consent panel by a missing, extra or reordered call.
        Assert.Equal(panelCalls.Select(c => (c.Method, c.Consent, c.Placement)), cornerCalls.Select(c => (c.Method, c.Consent, c.Placement)));
        Assert.Equal(new AdCall(nameof(IAdMediation.Initialize), Consent: consent), cornerCalls[0]);
        Assert.Equal(consent ? 1 : 2, stored);

        // The next launch applies the answer from the corner, as it does the panel's.
        var next = AnsweredMenu(stored);
        // A launch with a stored answer makes exactly one call, and it must carry the choice made
        // in the corner: 1 gives true and 2 gives false.
        Assert.Equal(consent, Assert.Single(next.Ads.Calls).Consent);
    }

    [Theory]
    [InlineData("StartOver", 1, 0)]
    [InlineData("UnlockAll", 1, 1)]
    public void Start_over_and_unlock_write_every_truck_key_after_a_grown_ups_hold_only(string button, int first, int others)
    {
        // A mix of open and locked trucks, so that both starting over and unlocking must change
        // something, and a button that did nothing would be caught.
        var before = new[] { ("Truck0", 1), ("Truck1", 1), ("Truck2", 0), ("Truck3", 1), ("Truck4", 0) };
        var h = OpenCorner(1, before);

        // Two holds that are too short, one after the other, must not add up to a long one. The
        // progress has to be untouched after both.
        HoldOn(h, button, 1);
        HoldOn(h, button, Frames(1));
        Assert.All(before, kv => Assert.Equal(kv.Item2, h.Settings.GetInt(kv.Item1)));
        Assert.False(h.FindAny("CornerDone")!.ActiveSelf);

        HoldOn(h, button, Frames(2.1));

        Assert.Equal(first, h.Settings.GetInt("Truck0"));
        for (var k = 1; k <= 4; k++) Assert.Equal(others, h.Settings.GetInt("Truck" + k));
        Assert.True(h.Get("CornerDone").ActiveSelf);
        // The privacy answer lies in the same store as the trucks and must survive, or starting
        // over would bring the question back.
        Assert.Equal(1, h.Settings.GetInt("InitailScene"));
    }

    [Theory]
    [InlineData("StartOver", "StartOverHint", "UnlockAllHint")]
    [InlineData("UnlockAll", "UnlockAllHint", "StartOverHint")]
    public void Done_is_said_in_the_place_of_the_hint_under_the_button_used_and_the_hint_comes_back(string button, string used, string other)
    {
        var h = OpenCorner();

        HoldOn(h, button, Frames(2.1));

        var done = h.Get("CornerDone");
        // The message takes the exact place of the hint it replaces, so that hint has to be hidden
        // while it shows, and the other button's hint has to stay.
        Assert.Equal(h.FindAny(used)!.Position, done.Position);
        Assert.False(h.FindAny(used)!.ActiveSelf);
        Assert.True(h.FindAny(other)!.ActiveSelf);
        // Long enough for the message to run out by itself, with no further touch.
        h.RunFor(4.2);
        Assert.False(done.ActiveSelf);
        Assert.True(h.FindAny(used)!.ActiveSelf);
    }

    [Fact]
    public void The_licences_open_from_the_corner_in_the_computers_own_reader()
    {
        var h = OpenCorner();

        h.Click("CornerLicences");

        Assert.Equal(1, h.Platform.LicencesOpened);
        Assert.Equal(1, h.Log.Count("parents' corner: licences"));
        // The licences open through their own call on the platform, so no web address may be
        // opened for them.
        Assert.Empty(h.Platform.OpenedUrls);
    }

    [Fact]
    public void After_starting_over_the_selection_has_only_the_first_truck_open()
    {
        var h = OpenCorner(1, ("Truck0", 1), ("Truck1", 1), ("Truck2", 1), ("Truck3", 1), ("Truck4", 1));
        HoldOn(h, "StartOver", Frames(2.1));
        h.Click("CornerClose");
        // Goes through the selection scene because loading it must not open a truck again. The
        // first stays at 1, so there is still one to play.
        h.Host.LoadScene(SceneIndex.Selection);
        h.Step();
        Assert.Equal(0, h.Settings.GetInt("Truck1"));
        Assert.Equal(1, h.Settings.GetInt("Truck0"));
    }

    [Fact]
    public void The_corner_shows_the_version_and_where_the_progress_file_lives()
    {
        // The settings store is empty, so French comes from the default given here. Both labels
        // are built from the version and path set on this object, which shows that the corner does
        // not look them up itself.
        var parents = new ParentSettings(new Engine.Persistence.MemorySettingsStore(), Languages.French)
        {
            Version = "1.2.3",
            ProgressPath = "/home/ana/.local/share/tiny-truck-works/progress.json",
        };
        var h = ParentsKit.Start(0, parents, Store(("InitailScene", 1)));
        h.Step();
        h.Get("ParentsCornerControl").Require<ParentsCorner>().Open();
        h.Step();

        Assert.Equal("Version 1.2.3", h.Get("CornerVersion").Require<Label>().Text);
        Assert.Equal("La progression est enregistrée dans /home/ana/.local/share/tiny-truck-works/progress.json",
            h.Get("CornerProgress").Require<Label>().Text);
    }
}
