using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The parents' corner over the main menu: its small button under the privacy shield (behind the grown-ups'
/// gate) and the page itself, built hidden on the canvas above everything else of
/// the menu. The menu's grown-up texts are kept in the chosen language from here too.
/// </summary>
public static class ParentsCornerScene
{
    public const int ButtonOrder = 200;
    public const int Order = 700;

    public static readonly Vector2 ButtonAt = new(-548, 410);
    public const float ButtonScale = 0.5f;

    private static readonly Color Ink = new(0.17f, 0.18f, 0.26f, 1);
    private static readonly Color SoftInk = new(0.36f, 0.37f, 0.45f, 1);
    private static readonly Color DoneInk = new(0.13f, 0.55f, 0.25f, 1);

    /// <summary>The panel, and the inside of its inner frame line (canvas units): everything of the page stays in it.</summary>
    public static readonly Vector2 PanelAt = new(0, -5);
    public static readonly Vector2 PanelSize = new(1420, 960);
    public const float InsideLeft = -650, InsideRight = 650, InsideBottom = -410, InsideTop = 418;

    /// <summary>The two columns: the volumes on the left, language, ads and play time on the right.</summary>
    private const float LeftColumn = -325, RightColumn = 335;

    /// <summary>The row of the two big changes, and how large their buttons draw (their rings reach 135 art units out).</summary>
    private const float ChangesY = -292, ChangeScale = 0.56f;

    /// <summary>How wide the path of the progress file may run, and in how many lines at the most.</summary>
    public const float ProgressWrap = 1260;
    public const int ProgressLines = 2;
    public const float ProgressSize = 22;

    /// <summary>The small round button with a gear and a heart beside the privacy shield; only a grown-up gets through to the corner.</summary>
    public static Entity MenuButton(GameHost host)
    {
        var button = host.Ui("ParentsBtn").At(ButtonAt).Art("ui_parents", ButtonOrder).Scaled(ButtonScale);
        GrownUpGate.Guard(button);
        return button;
    }

    public static ParentsCorner Build(GameHost host, Entity button, Entity[] menuButtons)
    {
        var page = host.Ui("ParentsCorner");
        var dim = page.Child("CornerDim").Art("ui_dim", Order, new Color(1, 1, 1, 0.7f), new Vector2(GameHost.CanvasWidth, GameHost.CanvasHeight))
            .Tagged(ButtonClickSound.QuietTag);
        dim.Clickable(() => { });
        dim.Require<Engine.UI.Button>().Margin = 0;
        page.Child("CornerPanel").At(PanelAt).Art("ui_panel", Order + 1, size: PanelSize);
        Say(page.Child("CornerTitle").At(0, 388), Parents.Words.CornerTitle, 50);
        var close = page.Child("CornerClose").At(635, 400).Art("ui_close", Order + 3).Scaled(0.95f);

        var voiceSample = host.Obj("CornerVoice").Sound(Voices.Clip(host, "greet3"));
        var effectSample = host.Obj("CornerEffect").Sound("Pop", volume: Common.VolumeOf("Pop"));

        // Left: the three volumes.
        Slider(page, "Music", SoundKind.Music, Parents.Words.Music, 292, null);
        Slider(page, "Effects", SoundKind.Effects, Parents.Words.Effects, 166, effectSample.Require<SoundSource>());
        Slider(page, "Voice", SoundKind.Voice, Parents.Words.Voice, 40, voiceSample.Require<SoundSource>());

        var corner = host.Obj("ParentsCornerControl").With<ParentsCorner>(c =>
        {
            c.Page = page;
            c.MenuButtons = menuButtons;
            c.VoiceSample = voiceSample.Require<SoundSource>();
        });

        // Right: language, the privacy answer and the play-time limit.
        const float right = RightColumn;
        Say(page.Child("LanguageHeading").At(right, 320), Parents.Words.LanguageHeading, 38);
        var languages = new List<(Language, Entity)>();
        for (var i = 0; i < Languages.All.Count; i++)
        {
            var language = Languages.All[i];
            var chip = Chip(page, "Lang_" + language.Code, new Vector2(right + (i % 3 - 1) * 205, 252 - i / 3 * 80), 190, language.OwnName);
            chip.Clickable(() => corner.ChooseLanguage(language));
            languages.Add((language, chip));
        }
        corner.LanguageChips = languages.ToArray();

        Say(page.Child("PrivacyHeading").At(right, 92), Parents.Words.PrivacyHeading, 38);
        corner.AdsYesChip = Chip(page, "AdsYes", new Vector2(right - 155, 24), 300, Parents.Words.AdsAllowed, "ui_yes");
        corner.AdsYesChip.Clickable(() => corner.ChoosePrivacy(true));
        corner.AdsNoChip = Chip(page, "AdsNo", new Vector2(right + 155, 24), 300, Parents.Words.AdsRefused, "ui_no");
        corner.AdsNoChip.Clickable(() => corner.ChoosePrivacy(false));

        Say(page.Child("PlayTimeHeading").At(right, -62), Parents.Words.PlayTimeHeading, 38);
        var limits = new List<(int, Entity)>();
        // "No limit" takes more words than "10 min" in every language, so its chip is the wide one.
        const float OffWidth = 200, MinutesWidth = 128, Gap = 7;
        var left = right - (OffWidth + 3 * MinutesWidth + 3 * Gap) / 2;
        for (var i = 0; i < ParentSettings.PlayLimits.Length; i++)
        {
            var minutes = ParentSettings.PlayLimits[i];
            var width = minutes == 0 ? OffWidth : MinutesWidth;
            var at = new Vector2(left + width / 2, -130);
            left += width + Gap;
            var chip = minutes == 0
                ? Chip(page, "Limit_0", at, width, Parents.Words.PlayTimeOff)
                : Chip(page, "Limit_" + minutes, at, width, Parents.Words.Minutes, argument: minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
            chip.Clickable(() => corner.ChooseLimit(minutes));
            limits.Add((minutes, chip));
        }
        corner.LimitChips = limits.ToArray();

        // Left, under the volumes, beside the play time: the ways of playing. Tapping for dragging, keys and
        // gamepads are always on; one switch is chosen with its step (a chip per step, "off" beside them); motion is
        // lively or calm (fewer, softer sparkles and nothing that jitters).
        const float waysLabel = -560, waysChips = -470;
        Say(page.Child("WaysHeading").At(LeftColumn, -58), Parents.Words.WaysHeading, 38);
        Say(page.Child("AlwaysOn").At(LeftColumn, -96), Parents.Words.AlwaysOn, 20, color: SoftInk);
        Say(page.Child("OneSwitchHeading").At(waysLabel, -140), Parents.Words.OneSwitch, 26);
        var switches = new List<(int, Entity)>();
        var offChip = Chip(page, "Switch_0", new Vector2(waysChips + 45, -140), 90, Parents.Words.SwitchOff, height: 52, size: 24);
        offChip.Clickable(() => corner.ChooseSwitch(0));
        switches.Add((0, offChip));
        for (var i = 0; i < ParentSettings.SwitchSteps.Length; i++)
        {
            var ms = ParentSettings.SwitchSteps[i];
            var chip = Chip(page, "Switch_" + ms, new Vector2(waysChips + 143 + i * 86, -140), 82, Parents.Words.Seconds, argument: StepWords(ms), height: 52, size: 24);
            chip.Clickable(() => corner.ChooseSwitch(ms));
            switches.Add((ms, chip));
        }
        corner.SwitchChips = switches.ToArray();

        Say(page.Child("MotionHeading").At(waysLabel, -194), Parents.Words.MotionHeading, 26);
        corner.LivelyChip = Chip(page, "MotionLively", new Vector2(waysChips + 54, -194), 132, Parents.Words.MotionLively, height: 52, size: 24);
        corner.LivelyChip.Clickable(() => corner.ChooseCalm(false));
        corner.CalmChip = Chip(page, "MotionCalm", new Vector2(waysChips + 194, -194), 132, Parents.Words.MotionCalm, height: 52, size: 24);
        corner.CalmChip.Clickable(() => corner.ChooseCalm(true));

        // Bottom: the two big changes, each behind a confirming hold; "done" says itself where the button's hint was.
        corner.StartOverHint = HoldButton(page, "StartOver", "ui_restart", new Vector2(-560, ChangesY), 380, Parents.Words.StartOver, corner.StartOver);
        corner.UnlockAllHint = HoldButton(page, "UnlockAll", "ui_unlock", new Vector2(0, ChangesY), 520, Parents.Words.UnlockAll, corner.UnlockAll);
        var done = Say(page.Child("CornerDone").At(corner.StartOverHint.LocalPosition.X, corner.StartOverHint.LocalPosition.Y), Parents.Words.StartedOver, 24, color: DoneInk, wrap: 380);
        corner.Done = done;

        // The notices of everything the game ships, opened with the computer's own reader.
        var licences = Chip(page, "CornerLicences", new Vector2(-530, 386), 200, Parents.Words.Licences, height: 56, size: 24);
        licences.Clickable(corner.ShowLicences);

        var settings = GrownUps.Of(host).Settings;
        var about = page.Child("CornerAbout");
        Say(about.Child("CornerVersion").At(0, 340), Parents.Words.Version, 22, settings.Version.Length > 0 ? settings.Version : "-", SoftInk);
        var progress = Say(about.Child("CornerProgress").At(0, -381), settings.ProgressPath is null ? Parents.Words.ProgressInMemory : Parents.Words.ProgressFile,
            ProgressSize, settings.ProgressPath, SoftInk, wrap: ProgressWrap);
        var progressText = progress.Require<LocalText>();
        progressText.Fit = text => TextLines.Fit(text, ProgressWrap, ProgressSize, ProgressLines);
        progressText.Refresh();

        close.Clickable(corner.Close);
        button.Require<GrownUpGate>().Passed = corner.Open;

        if (host.Find("ExitPopUp")?.Get<ExitPopUp>() is { } exit)
        {
            exit.cornerPage = page;
            exit.gatePage = GatePanel.In(host).Page;
        }
        Translate(host);
        return corner;
    }

    /// <summary>A step in seconds as a child's clock says it: 1, 1½, 2, 3.</summary>
    private static string StepWords(int ms) =>
        (ms / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + (ms % 1000 == 500 ? "½" : "");

    /// <summary>A label that shows one grown-up text in the chosen language.</summary>
    private static Entity Say(Entity e, Words key, float size, string? argument = null, Color? color = null, float wrap = 0)
    {
        var text = Texts.Get(e.Host, key);
        e.Text(argument is null ? text : text.Replace("{0}", argument, StringComparison.Ordinal), size, Order + 3, wrap, color ?? Ink);
        return e.With<LocalText>(t =>
        {
            t.Key = key;
            t.Argument = argument;
        }).Entity;
    }

    private static Entity Chip(Entity page, string name, Vector2 at, float width, string text)
    {
        var chip = page.Child(name).At(at).Art("ui_chip", Order + 2, size: new Vector2(width, 72));
        chip.Child("Label").At(0, 3).Text(text, 28, Order + 3, color: Ink);
        return chip;
    }

    /// <summary>
    /// A chip with words in the chosen language; with an icon at its left end, the words take the middle of the
    /// room right of it, clear of the icon's circle.
    /// </summary>
    private static Entity Chip(Entity page, string name, Vector2 at, float width, Words key, string? icon = null, string? argument = null,
        float height = 72, float size = 28)
    {
        var chip = page.Child(name).At(at).Art("ui_chip", Order + 2, size: new Vector2(width, height));
        const float iconAt = 34, iconRadius = 30, gap = 12, end = 14;
        var labelX = icon is null ? 0 : (-width / 2 + iconAt + iconRadius + gap + width / 2 - end) / 2;
        Say(chip.Child("Label").At(labelX, 3), key, icon is null ? size : 26, argument);
        if (icon is not null) chip.Child("Icon").At(-width / 2 + iconAt, 3).Art(icon, Order + 3).Scaled(2 * iconRadius / 180f);
        return chip;
    }

    private static void Slider(Entity page, string name, SoundKind kind, Words key, float y, SoundSource? sample)
    {
        const float x = LeftColumn, width = 420;
        Say(page.Child(name + "Heading").At(x, y + 55), key, 38);
        // The frame is the bar's own picture, so the bar takes the finger above the page's veil.
        var bar = page.Child(name + "Slider").At(x, y - 10).Art("ui_bar_frame", Order + 2, size: new Vector2(width + 40, 64));
        var fill = bar.Child("Fill").Art("ui_bar_fill", Order + 3, size: new Vector2(width, 40));
        var knob = bar.Child("Knob").Art("ui_knob", Order + 4).Scaled(0.8f);
        bar.Clickable(() => { }).Tagged(ButtonClickSound.QuietTag);
        var button = bar.Require<Engine.UI.Button>();
        // The whole bar and a finger's height around it take the finger; the ends are reached exactly.
        button.Size = new Vector2(width + 60, 90);
        bar.With<VolumeSlider>(s =>
        {
            s.Kind = kind;
            s.Width = width;
            s.Knob = knob;
            s.Fill = fill;
            s.Sample = sample;
        });
        // A soft speaker at the quiet end and a loud one at the other say which way is louder, without words.
        // Each stands clear of the knob at its end of the bar (the knob's middle reaches the end, its edge 40 past it).
        bar.Child("Quiet").At(-width / 2 - 40 - 8 - 90 * 0.7f / 2, 0).Art("ui_sound_low", Order + 3).Scaled(0.7f);
        bar.Child("Loud").At(width / 2 + 40 + 8 + 110 * 0.7f / 2, 0).Art("ui_sound_high", Order + 3).Scaled(0.7f);
    }

    /// <summary>A round button that acts after a confirming hold, its words in the room to its right; gives back its hint line.</summary>
    private static Entity HoldButton(Entity page, string name, string art, Vector2 at, float room, Words key, Action confirmed)
    {
        var button = page.Child(name).At(at).Art(art, Order + 2).Scaled(ChangeScale);
        HoldToConfirm.Put(button, confirmed);
        var middle = at.X + 90 + room / 2;
        Say(page.Child(name + "Label").At(middle, at.Y + 24), key, 34, wrap: room);
        return Say(page.Child(name + "Hint").At(middle, at.Y - 26), Parents.Words.HoldHint, 24, color: SoftInk, wrap: room);
    }

    /// <summary>The menu's own grown-up texts, kept in the chosen language.</summary>
    private static void Translate(GameHost host)
    {
        var keys = new Dictionary<string, Words>
        {
            ["PolicyTitle"] = Parents.Words.PolicyTitle,
            ["PolicyText"] = Parents.Words.PolicyText,
            ["GateHint"] = Parents.Words.GateHint,
            ["ExitQuestion"] = Parents.Words.ExitQuestion,
        };
        foreach (var e in host.Entities)
            if (keys.TryGetValue(e.Name, out var key) && e.Get<Label>() is not null && e.Get<LocalText>() is null)
                e.With<LocalText>(t => t.Key = key);
    }
}
