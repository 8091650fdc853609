using Engine.Audio;
using Engine.Persistence;

namespace Game.Parents;

/// <summary>
/// What a grown-up set in the parents' corner, kept in a settings file of its own (settings.json beside the
/// progress file, so the progress keys and their file stay as they are). A key never written reads as the
/// default: full volume, the computer's own language, no time limit, switch mode off with its step of 1.5 s. A
/// whole number the corner cannot set (a volume of -5, a language of 99, a limit of 7 minutes, a step of 900 ms) is
/// said once, when the settings are read, and put back to the default in the file, as the game does with every
/// other damaged value.
/// </summary>
public sealed class ParentSettings
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string VoiceKey = "VoiceVolume";
    public const string LanguageKey = "Language";
    public const string PlayLimitKey = "PlayLimitMinutes";
    public const string SwitchKey = "SwitchMode";
    public const string SwitchStepKey = "SwitchStepMs";

    /// <summary>The play-time limits a grown-up can choose, in minutes; 0 is no limit.</summary>
    public static readonly int[] PlayLimits = { 0, 10, 20, 30 };

    /// <summary>How often the focus steps on by itself in switch mode, the times a grown-up can choose (milliseconds).</summary>
    public static readonly int[] SwitchSteps = { 1000, 1500, 2000, 3000 };
    public const int DefaultSwitchStepMs = 1500;

    private readonly ISettingsStore _store;

    public ParentSettings(ISettingsStore store, Language systemLanguage, Language? languageOverride = null, Action<string>? warn = null)
    {
        _store = store;
        SystemLanguage = systemLanguage;
        LanguageOverride = languageOverride;
        PutRight(warn ?? (_ => { }));
    }

    /// <summary>Each key holding what the corner could never have set, named in one warning and set back to its default.</summary>
    private void PutRight(Action<string> warn)
    {
        var where = _store is FileSettingsStore file ? file.FilePath : "The parents' settings";
        foreach (var (key, valid, fallback, range) in Rules)
        {
            if (!_store.HasKey(key)) continue;
            var v = _store.GetInt(key);
            if (valid(v)) continue;
            warn($"{where}: {key} is {v}, which the parents' corner cannot set ({range}); it is {fallback} again.");
            _store.SetInt(key, fallback);
        }
    }

    private static readonly (string key, Func<int, bool> valid, int fallback, string range)[] Rules =
    [
        (MusicKey, IsVolume, 100, "0 to 100"),
        (EffectsKey, IsVolume, 100, "0 to 100"),
        (VoiceKey, IsVolume, 100, "0 to 100"),
        (LanguageKey, v => v == 0 || Languages.ById(v) is not null, 0, "0 for the computer's language, or " + string.Join(", ", Languages.All.Select(l => $"{l.Id} {l.OwnName}"))),
        (PlayLimitKey, v => Array.IndexOf(PlayLimits, v) >= 0, 0, "minutes, one of " + string.Join(", ", PlayLimits)),
        (SwitchKey, v => v is 0 or 1, 0, "0 off or 1 on"),
        (SwitchStepKey, v => Array.IndexOf(SwitchSteps, v) >= 0, DefaultSwitchStepMs, "milliseconds, one of " + string.Join(", ", SwitchSteps)),
    ];

    private static bool IsVolume(int v) => v is >= 0 and <= 100;

    public ISettingsStore Store => _store;
    public Language SystemLanguage { get; }

    /// <summary>The language asked for on the command line (for development); it wins over the saved one and is never saved.</summary>
    public Language? LanguageOverride { get; set; }

    /// <summary>The game's version and where the progress file lives, shown in the corner.</summary>
    public string Version { get; set; } = "";
    public string? ProgressPath { get; set; }

    /// <summary>Tells when anything here changed, so texts and the mixer follow at once.</summary>
    public int Revision { get; private set; }

    public Language Language => LanguageOverride ?? Languages.ById(_store.GetInt(LanguageKey)) ?? SystemLanguage;

    /// <summary>A grown-up's choice of language; it is saved, and the command line's choice gives way to it.</summary>
    public void ChooseLanguage(Language language)
    {
        LanguageOverride = null;
        Write(LanguageKey, language.Id);
    }

    public int VolumeOf(SoundKind kind)
    {
        var key = KeyOf(kind);
        var v = _store.GetInt(key);
        return _store.HasKey(key) && v is >= 0 and <= 100 ? v : 100;
    }

    public void SetVolume(SoundKind kind, int percent) => Write(KeyOf(kind), Math.Clamp(percent, 0, 100));

    public int PlayLimitMinutes
    {
        get
        {
            var v = _store.GetInt(PlayLimitKey);
            return Array.IndexOf(PlayLimits, v) >= 0 ? v : 0;
        }
        set => Write(PlayLimitKey, Array.IndexOf(PlayLimits, value) >= 0 ? value : 0);
    }

    /// <summary>Switch mode (1): the focus steps on by itself and one key or button plays the whole game; 0 is off.</summary>
    public bool SwitchMode
    {
        get => _store.GetInt(SwitchKey) == 1;
        set => Write(SwitchKey, value ? 1 : 0);
    }

    public int SwitchStepMs
    {
        get
        {
            var v = _store.GetInt(SwitchStepKey);
            return Array.IndexOf(SwitchSteps, v) >= 0 ? v : DefaultSwitchStepMs;
        }
        set => Write(SwitchStepKey, Array.IndexOf(SwitchSteps, value) >= 0 ? value : DefaultSwitchStepMs);
    }

    /// <summary>Gives the mixer the kinds of the game's clips and the three volumes.</summary>
    public void ApplyTo(AudioMixer mixer)
    {
        mixer.KindOf = Voices.KindOf;
        foreach (var kind in Enum.GetValues<SoundKind>()) mixer.SetVolume(kind, VolumeOf(kind) / 100f);
    }

    private static string KeyOf(SoundKind kind) => kind switch
    {
        SoundKind.Music => MusicKey,
        SoundKind.Voice => VoiceKey,
        _ => EffectsKey,
    };

    private void Write(string key, int value)
    {
        if (_store.HasKey(key) && _store.GetInt(key) == value) return;
        _store.SetInt(key, value);
        Revision++;
    }
}
