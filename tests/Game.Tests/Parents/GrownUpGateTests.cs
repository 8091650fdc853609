/*
 * Plays the real game in a headless host to check the gate that stands before the parents' corner,
 * the store page and the way out of the goodnight scene. Most tests start a scene through Menu or
 * Goodnight, press a grown-up button, and then let GateKit read the task and tap the digits, or do
 * something other than answer. They judge by what the game did: the corner's active flag, opened
 * addresses, log lines and the current scene. Two tests draw from a seeded Random and print the
 * seed, so that a failure can be played again.
 */
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;
using Game.Flow;
using Game.Parents;
using Game.Tests.Support;
using Xunit.Abstractions;
using static Game.Tests.Flow.FlowKit;

namespace Game.Tests.Parents;

public class GrownUpGateTests(ITestOutputHelper output)
{
    /// <summary>
    /// Starts on the menu with the language already saved and the privacy question already
    /// answered. Without a stored InitailScene the question would come first and keep the grown-up
    /// button hidden.
    /// </summary>
    private static HeadlessHost Menu(Language language)
    {
        var h = ParentsKit.Start(SceneIndex.MainMenu, ParentsKit.Saved((ParentSettings.LanguageKey, language.Id)), Store(("InitailScene", 1)));
        h.Step(Frames(4)); // the rate button bounces into place
        return h;
    }

    /// <summary>
    /// Starts straight in the goodnight scene, with a play limit of 10 saved, so no test has to
    /// play until the limit runs out.
    /// </summary>
    private static HeadlessHost Goodnight(Language language)
    {
        var h = ParentsKit.Start(SceneIndex.Goodnight,
            ParentsKit.Saved((ParentSettings.LanguageKey, language.Id), (ParentSettings.PlayLimitKey, 10)), Store(("InitailScene", 1)));
        h.Step();
        return h;
    }

    /// <summary>
    /// The closed corner still exists as an inactive object, so it is looked up with FindAny and
    /// judged by ActiveSelf. If there were no such object at all, this would throw instead of
    /// reporting it closed.
    /// </summary>
    private static bool CornerOpen(HeadlessHost h) => h.FindAny("ParentsCorner")!.ActiveSelf;

    /// <summary>
    /// Builds every combination of place, language and input, so each language in Languages.All
    /// adds 3 x 2 = 6 rows. The language travels as its code because xUnit can list and rerun rows
    /// made of plain strings and flags one by one.
    /// </summary>
    public static TheoryData<string, string, bool> EveryGateInEveryLanguage()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var place in new[] { "corner", "store", "goodnight" })
            foreach (var language in Languages.All)
                foreach (var keyboard in new[] { false, true })
                    data.Add(place, language.Code, keyboard);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryGateInEveryLanguage))]
    public void A_grown_up_gets_through_every_gate_by_reading_it_in_every_language_with_the_keys_or_the_keyboard(string place, string code, bool keyboard)
    {
        var language = Languages.All.Single(l => l.Code == code);
        var h = place == "goodnight" ? Goodnight(language) : Menu(language);
        // Any place other than the first two falls to the goodnight button, just as the default
        // case below checks the goodnight outcome. A new place needs its own arm in both switches.
        var button = place switch { "corner" => "ParentsBtn", "store" => "rate", _ => "GoodnightBtn" };

        GateKit.Pass(h, button, language, keyboard);
        h.Step();

        switch (place)
        {
            // The corner and the store share the menu, so each case also checks that the other
            // one's effect did not happen.
            case "corner":
                Assert.True(CornerOpen(h));
                Assert.Empty(h.Platform.OpenedUrls);
                break;
            case "store":
                // The rate button's own handler, as it always ran: its line, then the store page.
                Assert.Equal(1, h.Log.Count("rate"));
                Assert.Equal(new[] { h.Platform.StorePageUrl }, h.Platform.OpenedUrls);
                Assert.False(CornerOpen(h));
                break;
            // Leaving the goodnight scene must load the menu once; the count of the log line would
            // show a second load that the scene number alone would hide.
            default:
                Assert.Equal(SceneIndex.MainMenu, h.Host.CurrentScene);
                Assert.Equal(1, h.Log.Count("good morning: on to scene 0"));
                break;
        }
    }

    /// <summary>
    /// Frames last 0.02 seconds here, the default step of ParentsKit.Start, so 102 frames are 2.04
    /// seconds, 250 are 5 and 500 are 10.
    /// </summary>
    [Theory]
    [InlineData("ParentsBtn", 1)]
    [InlineData("ParentsBtn", 102)]   // the two seconds that used to open it
    [InlineData("ParentsBtn", 500)]   // ten seconds
    [InlineData("rate", 1)]
    [InlineData("rate", 250)]
    public void A_press_or_a_hold_of_any_length_only_asks_for_a_grown_up(string button, int frames)
    {
        var h = Menu(Languages.English);

        HoldOn(h, button, frames);
        // A few more frames after the release, so that an effect which comes late would still be
        // seen by the checks below.
        h.Step(5);

        Assert.True(GateKit.GateOpen(h));
        Assert.False(CornerOpen(h));
        Assert.Empty(h.Platform.OpenedUrls);
        Assert.Equal(0, h.Log.Count("rate"));
        Assert.Null(h.Host.RequestedScene);
    }

    [Fact]
    public void A_wrong_digit_closes_the_gate_and_every_gate_of_the_scene_waits_a_moment_before_it_asks_anew()
    {
        var h = Menu(Languages.English);
        h.Click("ParentsBtn");
        var first = GateKit.AskedFor(h, Languages.English);
        var answer = GateKit.Answer(h, Languages.English);
        // The first digit is right, so it is the second one alone that shuts the gate.
        GateKit.TapDigit(h, answer[0]);

        // Adding 5 and wrapping at 10 gives a real digit that is never the right one: 3 becomes 8,
        // and 7 becomes 12 % 10 = 2.
        GateKit.TapDigit(h, (answer[1] + 5) % 10);

        Assert.False(GateKit.GateOpen(h));
        Assert.False(CornerOpen(h));
        // Both grown-up buttons of the menu are shut for the wait; play is not.
        Assert.False(ButtonOf(h, "ParentsBtn").Interactable);
        Assert.False(ButtonOf(h, "rate").Interactable);
        Assert.True(ButtonOf(h, "play").Interactable);
        // The wrong answer was given at the corner's gate, yet the store's button must not offer a
        // fresh try during the wait.
        h.Click("rate");
        Assert.False(GateKit.GateOpen(h));

        // Uses the panel's own constant, so the test follows when the length of the wait changes.
        h.RunFor(GatePanel.WaitAfterWrong);
        Assert.True(ButtonOf(h, "ParentsBtn").Interactable);
        h.Click("ParentsBtn");
        Assert.True(GateKit.GateOpen(h));
        Assert.NotEqual(first, GateKit.AskedFor(h, Languages.English));
    }

    [Theory]
    [InlineData("beside")]
    [InlineData("close")]
    [InlineData("back")]
    public void The_close_button_a_tap_beside_the_panel_and_the_back_key_close_it_without_a_wait_and_nothing_else(string how)
    {
        var h = Menu(Languages.English);
        h.Click("ParentsBtn");

        switch (how)
        {
            // A point of the canvas outside the panel. If the panel grows or moves to cover it,
            // this row no longer tests a tap beside it.
            case "beside": GateKit.TapCanvas(h, new System.Numerics.Vector2(-700, -450)); break;
            case "close": h.Click("GateClose"); break;
            default:
                h.HoldBack();
                h.Step(3);
                h.ReleaseBack();
                h.Step();
                break;
        }

        Assert.False(GateKit.GateOpen(h));
        Assert.False(CornerOpen(h));
        // The back key also has a meaning on the menu, where it asks about leaving the game. One
        // press must close the gate and not raise that question as well.
        Assert.False(h.FindAny("ExitPopBg")!.ActiveSelf);
        // Unlike after a wrong digit, the button works at once, because closing the gate is not a
        // failed answer.
        Assert.True(ButtonOf(h, "ParentsBtn").Interactable);
        h.Click("ParentsBtn");
        Assert.True(GateKit.GateOpen(h));
    }

    [Fact]
    public void Taps_on_the_panel_that_miss_every_key_change_nothing()
    {
        var h = Menu(Languages.English);
        h.Click("ParentsBtn");
        // The answer is read before the stray taps and entered after them. If a miss counted as a
        // digit, or drew a new task, these digits would no longer open the corner.
        var answer = GateKit.Answer(h, Languages.English);

        foreach (var name in new[] { "GateTitle", "GateTask", "GateSlot0", "GateSlot5", "GateKeysHint" }) HoldOn(h, name, 2);

        Assert.True(GateKit.GateOpen(h));
        foreach (var d in answer) GateKit.TapDigit(h, d);
        Assert.True(CornerOpen(h));
    }

    [Fact]
    public void Each_time_it_asks_it_draws_new_numbers_and_a_new_order_of_keys_that_no_press_pattern_can_follow()
    {
        // Without the variable, each run uses the same seed and so the same draws. A value that is
        // not a whole number makes int.Parse throw, which fails the test.
        var seed = Environment.GetEnvironmentVariable("TTW_GATE_SEED") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 20261224;
        output.WriteLine($"gate seed {seed} (set TTW_GATE_SEED to play it again)");
        var h = Menu(Languages.English);
        // Has to be set before the first click, since the gate draws its numbers when it asks.
        GrownUps.Of(h.Host).GateDraws = new Random(seed);
        var tasks = new HashSet<string>();
        var orders = new HashSet<string>();
        const int times = 40;
        for (var i = 0; i < times; i++)
        {
            h.Click("ParentsBtn");
            // Entry k is the digit printed on key k, so the joined text records the order of the
            // keys from GateKey0 to GateKey9.
            var shown = Enumerable.Range(0, 10).Select(k => h.Get("GateKey" + k).Children.Single(c => c.Name == "Digit").Require<Label>().Text).ToArray();
            // Sorted, the labels must equal 0 to 9, which proves that each digit is on exactly one
            // key, with none missing or doubled.
            Assert.Equal(Enumerable.Range(0, 10).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), shown.Order());
            var answer = GateKit.Answer(h, Languages.English);
            Assert.Equal(GatePanel.Digits, answer.Length);
            Assert.All(GateKit.AskedFor(h, Languages.English), n => Assert.InRange(n, 10, 99));
            // Compares each digit with the one before it, starting at the second. An answer
            // holding 4 and then 5 would fail, as would 5 and 5.
            for (var d = 1; d < answer.Length; d++)
                Assert.False(GatePanel.TooClose(answer[d - 1], answer[d]), $"{string.Concat(answer)}: the same key or its neighbour twice in a row");
            tasks.Add(string.Concat(answer));
            orders.Add(string.Concat(shown));
            h.Click("GateClose");
        }
        // With 40 rounds at least 39 must differ, which leaves room for one chance repeat but not
        // for a generator that is stuck.
        Assert.True(tasks.Count >= times - 1, $"only {tasks.Count} different questions in {times}");
        Assert.True(orders.Count >= times - 1, $"only {orders.Count} different orders of the keys in {times}");
    }

    /// <summary>
    /// The top row runs from 1 to 9 and then 0, so closeness goes by place and not by value: 9 and
    /// 0 are neighbours, while 0 and 1 sit at opposite ends.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, true)]
    [InlineData(6, 5, true)]
    [InlineData(9, 0, true)]   // side by side on the top row
    [InlineData(0, 1, false)]
    [InlineData(3, 7, false)]
    public void Keys_next_to_each_other_on_the_top_row_count_as_too_close(int a, int b, bool close) =>
        Assert.Equal(close, GatePanel.TooClose(a, b));

    // Written out by hand, as each language's readers write them; the gate reads every one of its numbers this way.
    [Theory]
    [InlineData("en", 17, "seventeen")]
    [InlineData("en", 40, "forty")]
    [InlineData("en", 93, "ninety-three")]
    [InlineData("de", 21, "einundzwanzig")]
    [InlineData("de", 37, "siebenunddreißig")]
    [InlineData("de", 16, "sechzehn")]
    [InlineData("de", 90, "neunzig")]
    [InlineData("fr", 21, "vingt et un")]
    [InlineData("fr", 71, "soixante et onze")]
    [InlineData("fr", 77, "soixante-dix-sept")]
    [InlineData("fr", 80, "quatre-vingts")]
    [InlineData("fr", 81, "quatre-vingt-un")]
    [InlineData("fr", 91, "quatre-vingt-onze")]
    [InlineData("fr", 99, "quatre-vingt-dix-neuf")]
    [InlineData("es", 16, "dieciséis")]
    [InlineData("es", 22, "veintidós")]
    [InlineData("es", 26, "veintiséis")]
    [InlineData("es", 31, "treinta y uno")]
    [InlineData("es", 70, "setenta")]
    [InlineData("it", 21, "ventuno")]
    [InlineData("it", 23, "ventitré")]
    [InlineData("it", 38, "trentotto")]
    [InlineData("it", 17, "diciassette")]
    [InlineData("it", 96, "novantasei")]
    [InlineData("pt-BR", 16, "dezesseis")]
    [InlineData("pt-BR", 19, "dezenove")]
    [InlineData("pt-BR", 27, "vinte e sete")]
    [InlineData("pt-BR", 53, "cinquenta e três")]
    public void Numbers_are_written_out_as_each_language_writes_them(string code, int n, string words) =>
        Assert.Equal(words, NumberWords.Say(n, Languages.All.Single(l => l.Code == code)));

    [Fact]
    public void The_rate_button_the_menu_has_switched_off_asks_nothing()
    {
        var h = Menu(Languages.English);
        // Calls the button's handler directly and clicks the rate button with no step in between,
        // while the menu is on its way out. Ending in the selection scene shows that the late
        // click did not stop the change.
        h.Get("MainMenu").Require<MainMenu>().loadscene();

        h.Click("rate");

        Assert.Equal(0, h.Log.Count("grown-up gate: asked"));
        Assert.Empty(h.Platform.OpenedUrls);
        Assert.Equal(SceneIndex.Selection, h.Host.CurrentScene);
    }

    [Fact]
    public void While_the_gate_asks_for_a_grown_up_the_stuck_nudge_wants_nothing_of_the_child()
    {
        var h = Menu(Languages.English);
        h.Click("ParentsBtn");

        // Longer than the 15 that the nudge test in ParentsCornerTests needs to hear a cue on the
        // menu, so silence here is due to the open gate.
        h.RunFor(20);

        Assert.True(GateKit.GateOpen(h));
        Assert.Empty(h.Get(Game.Answers.TouchAnswers.ObjectName).Require<Game.Answers.StuckNudge>().Given);
    }

    public static TheoryData<string> LanguageCodes() => new(Languages.All.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void The_gate_tells_the_child_who_cannot_read_it_to_ask_a_grown_up_in_the_chosen_language(string code)
    {
        var language = Languages.All.Single(l => l.Code == code);
        var h = Menu(language);

        h.Click("ParentsBtn");

        // The clip must be the chosen language's recording and be known to the mixer as a voice,
        // or the voice slider would not govern it.
        var said = h.Audio.Played.Last(p => p.Source == "GateVoice");
        Assert.Equal(Voices.Clip(GatePanel.AskVoice, language), said.Clip);
        Assert.Equal(SoundKind.Voice, h.Audio.Mixer.KindOf(said.Clip));
        Assert.Equal(Texts.Get(Words.GateTitle, language), h.Get("GateTitle").Require<Label>().Text);
    }

    [Fact]
    public void A_toddler_left_alone_with_the_grown_ups_places_gets_into_none_and_changes_nothing()
    {
        var seed = Environment.GetEnvironmentVariable("TTW_TODDLER_SEED") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 7;
        output.WriteLine($"toddler seed {seed} (set TTW_TODDLER_SEED to play it again)");
        const int events = 6_000;

        // Both runs use the same seed and number of events, one from the menu and one from the
        // goodnight scene.
        var runs = new[] { ToddlerRun.Menu(seed, events, ToddlerRun.GameKeyboard), ToddlerRun.Goodnight(seed, events, ToddlerRun.GameKeyboard) };

        foreach (var r in runs)
        {
            output.WriteLine(r.ToString());
            // The child did reach the gate, often: it is the gate that held.
            Assert.True(r.GatesShown > 50, $"the toddler met the gate only {r.GatesShown} times in the {r.Place}");
            // Seven counters compared as one tuple, so a failure shows all of them together and
            // not just the first that moved.
            Assert.Equal((0, 0, 0, 0, 0, 0, 0), (r.CornerOpened, r.StoreOpened, r.GoodnightLeft, r.StartedOver, r.Unlocked, r.SettingsChanged, r.ProgressChanged));
        }
    }
}
