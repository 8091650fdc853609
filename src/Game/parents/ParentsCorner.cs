using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The parents' corner: one calm page over the main menu, opened by a grown-up's hold on its small button.
/// Volumes, language, the privacy answer, a play-time limit, the ways of playing (one switch and its step),
/// starting over and unlocking every truck. The
/// play time stands still while it is open.
/// </summary>
public sealed class ParentsCorner : Behaviour
{
    public static readonly Color Chosen = new(1f, 0.82f, 0.32f, 1);
    public static readonly Color NotChosen = new(1f, 1f, 1f, 1);

    public Entity Page = null!;
    public Entity[] MenuButtons = Array.Empty<Entity>();
    public (Language language, Entity chip)[] LanguageChips = Array.Empty<(Language, Entity)>();
    public Entity AdsYesChip = null!;
    public Entity AdsNoChip = null!;
    public (int minutes, Entity chip)[] LimitChips = Array.Empty<(int, Entity)>();

    /// <summary>One switch: off (0), or on with its step in milliseconds.</summary>
    public (int stepMs, Entity chip)[] SwitchChips = Array.Empty<(int, Entity)>();

    /// <summary>Says "done" for a few seconds after start over or unlock, in the place of that button's hint.</summary>
    public Entity Done = null!;

    /// <summary>The hint lines under "Start over" and "Unlock every truck"; "done" takes the place of the one used.</summary>
    public Entity? StartOverHint;
    public Entity? UnlockAllHint;

    /// <summary>Speaks a praise in the chosen language, so the grown-up hears the new voice at once.</summary>
    public SoundSource? VoiceSample;

    private double _doneUntil;
    private Entity? _doneInPlaceOf;

    public bool IsOpen => Page.ActiveSelf;

    protected override void OnSceneStart()
    {
        Page.SetActive(false);
        HideDone();
    }

    public void Open()
    {
        if (IsOpen) return;
        Host.Log.Debug("parents' corner open");
        Page.SetActive(true);
        HideDone();
        foreach (var b in MenuButtons) b.SetActive(false);
        GrownUps.Of(Host).PlayTime.Pause(Host.Clock.Time);
        ShowChoices();
    }

    public void Close()
    {
        if (!IsOpen) return;
        Page.SetActive(false);
        foreach (var b in MenuButtons) b.SetActive(true);
        GrownUps.Of(Host).PlayTime.Resume(Host.Clock.Time);
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        // The back key closes the page when it is let go, so the same press never also asks to leave the game.
        if (Host.Input.BackReleased) Close();
        if (Done.ActiveSelf && Host.Clock.Time >= _doneUntil) HideDone();
    }

    public void ChooseLanguage(Language language)
    {
        GrownUps.Of(Host).Settings.ChooseLanguage(language);
        // Hidden pages (the privacy page, the exit dialog) get no frames, so their texts are told here.
        foreach (var e in Host.Entities)
            e.Get<LocalText>()?.Refresh();
        if (VoiceSample is not null)
        {
            VoiceSample.Clip = Voices.Clip("greet3", language);
            VoiceSample.Play();
        }
        ShowChoices();
    }

    /// <summary>The privacy answer, with the same effect as answering the consent panel: stored, and the ad service told.</summary>
    public void ChoosePrivacy(bool consent)
    {
        var first = Host.Settings.GetInt(SettingsKeys.Consent) == SettingsKeys.NeverAnswered;
        Host.Ads.Initialize(consent);
        Host.Settings.SetInt(SettingsKeys.Consent, consent ? SettingsKeys.Accepted : SettingsKeys.Refused);
        if (first)
        {
            // As the consent panel does on a first answer.
            MainMenu.cab = Host.Ads.CreateBanner();
            Host.Ads.ShowBanner(MainMenu.cab, 0);
        }
        ShowChoices();
    }

    public void ChooseLimit(int minutes)
    {
        var grownUps = GrownUps.Of(Host);
        grownUps.Settings.PlayLimitMinutes = minutes;
        // A new limit counts from now.
        grownUps.PlayTime.Restart(Host.Clock.Time);
        ShowChoices();
    }

    /// <summary>One switch off (0), or on with the focus stepping on every so many milliseconds.</summary>
    public void ChooseSwitch(int stepMs)
    {
        var settings = GrownUps.Of(Host).Settings;
        settings.SwitchMode = stepMs > 0;
        if (stepMs > 0) settings.SwitchStepMs = stepMs;
        ShowChoices();
    }

    /// <summary>Every truck locked again but the first.</summary>
    public void StartOver()
    {
        for (var k = 0; k < SettingsKeys.Trucks.Count; k++) Host.Settings.SetInt(SettingsKeys.Trucks[k], k == 0 ? 1 : 0);
        Host.Log.Debug("parents' corner: start over");
        SayDone(Words.StartedOver, StartOverHint);
    }

    public void UnlockAll()
    {
        foreach (var key in SettingsKeys.Trucks) Host.Settings.SetInt(key, 1);
        Host.Log.Debug("parents' corner: every truck unlocked");
        SayDone(Words.AllUnlocked, UnlockAllHint);
    }

    /// <summary>The licence notices of everything the game ships, in the computer's own reader.</summary>
    public void ShowLicences()
    {
        Host.Log.Debug("parents' corner: licences");
        Host.Platform.OpenLicences();
    }

    private void SayDone(Words what, Entity? inPlaceOf)
    {
        HideDone();
        var text = Done.Require<LocalText>();
        text.Key = what;
        text.Refresh();
        if (inPlaceOf is not null)
        {
            Done.LocalPosition = inPlaceOf.LocalPosition;
            Done.Require<Label>().WrapWidth = inPlaceOf.Require<Label>().WrapWidth;
            inPlaceOf.SetActive(false);
            _doneInPlaceOf = inPlaceOf;
        }
        Done.SetActive(true);
        _doneUntil = Host.Clock.Time + 4;
        Find("Sparkle")?.Get<SoundSource>()?.Play();
    }

    private void HideDone()
    {
        Done.SetActive(false);
        _doneInPlaceOf?.SetActive(true);
        _doneInPlaceOf = null;
    }

    /// <summary>Colours the chosen language, privacy answer and limit.</summary>
    public void ShowChoices()
    {
        var settings = GrownUps.Of(Host).Settings;
        foreach (var (language, chip) in LanguageChips) Tint(chip, language == settings.Language);
        var answer = Host.Settings.GetInt(SettingsKeys.Consent);
        Tint(AdsYesChip, answer == SettingsKeys.Accepted);
        Tint(AdsNoChip, answer == SettingsKeys.Refused);
        foreach (var (minutes, chip) in LimitChips) Tint(chip, minutes == settings.PlayLimitMinutes);
        foreach (var (ms, chip) in SwitchChips) Tint(chip, settings.SwitchMode ? ms == settings.SwitchStepMs : ms == 0);
    }

    private static void Tint(Entity chip, bool chosen) => chip.Require<Sprite>().Color = chosen ? Chosen : NotChosen;
}
