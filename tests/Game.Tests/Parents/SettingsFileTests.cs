/*
 * Checks how the grown-ups' choices are read from and written to settings.json, and how the game
 * picks its first language. The file tests work in a temporary folder with real FileSettingsStore
 * objects and stand in for the next launch by building a second store over the same file. Bad
 * values must fall back to defaults with a warning, and progress.json beside them must stay as it
 * was. The last tests need no files: they give Languages a code, or a set of environment values,
 * and compare the language that comes back.
 */
using Engine.Audio;
using Engine.Persistence;
using Game.Parents;

namespace Game.Tests.Parents;

/// <summary>
/// xUnit builds a new instance for each test and each row of a theory and disposes of it
/// afterwards, so no row sees another's files.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>Each test's own data folder, removed when the test ends, passed or failed.</summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ttw-settings-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The values are deliberately uneven: a store that was reset, or that unlocked every truck,
    /// would not match them.
    /// </summary>
    private const string OldProgress = "{ \"InitailScene\": 2, \"Truck0\": 1, \"Truck1\": 1, \"Truck2\": 1, \"Truck3\": 0, \"Truck4\": 1 }";

    [Theory]
    [InlineData(null)]                                        // never written: a first launch after an update
    [InlineData("")]
    [InlineData("{ \"MusicVolume\": 40, ")]                   // cut off by a kill before the save was atomic
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"MusicVolume\": 400, \"EffectsVolume\": -3, \"VoiceVolume\": 101, \"Language\": 99, \"PlayLimitMinutes\": 7 }")]
    public void A_missing_damaged_or_strange_settings_file_gives_the_defaults_and_keeps_every_unlock(string? contents)
    {
        var dir = _dir;
        File.WriteAllText(Path.Combine(dir, "progress.json"), OldProgress);
        // A null row writes no file at all, which is a different case from the empty file in the
        // row after it.
        if (contents is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), contents);
        var warnings = new List<string>();

        var progress = new FileSettingsStore(Path.Combine(dir, "progress.json"), warnings.Add);
        // Italian is passed as the default so that getting it back proves the fallback was used,
        // and not a language fixed in the code.
        var settings = new ParentSettings(new FileSettingsStore(Path.Combine(dir, "settings.json"), warnings.Add), Languages.Italian, warn: warnings.Add);

        foreach (var kind in Enum.GetValues<SoundKind>()) Assert.Equal(100, settings.VolumeOf(kind));
        Assert.Equal(Languages.Italian, settings.Language);
        Assert.Equal(0, settings.PlayLimitMinutes);
        Assert.Equal(new[] { 2, 1, 1, 1, 0, 1 }, new[] { "InitailScene", "Truck0", "Truck1", "Truck2", "Truck3", "Truck4" }.Select(progress.GetInt));
        // Compares the raw text, since reading the keys alone would not notice that the file had
        // been rewritten.
        Assert.Equal(OldProgress, File.ReadAllText(Path.Combine(dir, "progress.json")));
        Assert.DoesNotContain(warnings, w => w.Contains("progress.json", StringComparison.Ordinal) && !w.Contains("settings.json", StringComparison.Ordinal));
        // A damaged file is one warning; a file of numbers out of range, one for each of them.
        Assert.Equal(contents switch { null => 0, _ when contents.Contains("400", StringComparison.Ordinal) => 5, _ => 1 }, warnings.Count);
    }

    [Theory]
    [InlineData("MusicVolume", -5, 100)]
    [InlineData("EffectsVolume", 101, 100)]
    [InlineData("VoiceVolume", int.MinValue, 100)]
    [InlineData("Language", 99, 0)]
    [InlineData("Language", -1, 0)]
    [InlineData("PlayLimitMinutes", 7, 0)]
    [InlineData("PlayLimitMinutes", -10, 0)]
    [InlineData("SwitchMode", 2, 0)]
    [InlineData("SwitchStepMs", 900, 1500)]
    public void A_whole_number_the_corner_cannot_set_is_said_once_and_put_back_to_its_default(string key, int value, int fallback)
    {
        var file = Path.Combine(_dir, "settings.json");
        // Puts a good MusicVolume of 40 beside the bad value, as in a file with Language 99 and
        // MusicVolume 40. When MusicVolume is itself the bad key, it stands there twice with the
        // same value and must still give one warning.
        File.WriteAllText(file, $"{{ \"{key}\": {value}, \"MusicVolume\": {(key == "MusicVolume" ? value : 40)} }}");
        var warnings = new List<string>();

        var settings = new ParentSettings(new FileSettingsStore(file, warnings.Add), Languages.Italian, warn: warnings.Add);

        var warning = Assert.Single(warnings);
        // The warning has to name the file, the key and the value found, so that a grown-up can
        // tell what was put back.
        Assert.Contains(file, warning, StringComparison.Ordinal);
        Assert.Contains($"{key} is {value}", warning, StringComparison.Ordinal);
        Assert.Equal(fallback, settings.Store.GetInt(key));
        // The good value beside it is kept, and the next launch reads the file put right without a word.
        if (key != "MusicVolume") Assert.Equal(40, settings.VolumeOf(SoundKind.Music));
        // A second store reads the file afresh. Its silence shows that the default was written to
        // disk and not just used in memory.
        var again = new List<string>();
        var next = new ParentSettings(new FileSettingsStore(file, again.Add), Languages.Italian, warn: again.Add);
        Assert.Empty(again);
        Assert.Equal(fallback, next.Store.GetInt(key));
    }

    [Fact]
    public void Every_value_the_corner_can_set_is_read_without_a_word()
    {
        var store = new MemorySettingsStore();
        // Takes values from the ends of the ranges, such as 0 and 100 for volumes, where a wrong
        // comparison would refuse a good value.
        foreach (var (key, value) in new[] { ("MusicVolume", 0), ("EffectsVolume", 100), ("VoiceVolume", 55), ("Language", 0), ("PlayLimitMinutes", 30), ("SwitchMode", 1), ("SwitchStepMs", 3000) })
            store.SetInt(key, value);
        var warnings = new List<string>();

        var settings = new ParentSettings(store, Languages.English, warn: warnings.Add);

        Assert.Empty(warnings);
        Assert.Equal((0, 55, 30), (settings.VolumeOf(SoundKind.Music), settings.VolumeOf(SoundKind.Voice), settings.PlayLimitMinutes));
        Assert.Equal((true, 3000), (settings.SwitchMode, settings.SwitchStepMs));
        // Reuses the one store and overwrites its language each time, so that every language's Id
        // is shown to lead back to that same language.
        foreach (var language in Languages.All)
        {
            store.SetInt("Language", language.Id);
            Assert.Equal(language, new ParentSettings(store, Languages.English, warn: warnings.Add).Language);
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void Choices_are_saved_in_settings_json_and_read_back_by_the_next_launch_while_progress_json_is_left_alone()
    {
        var dir = _dir;
        File.WriteAllText(Path.Combine(dir, "progress.json"), OldProgress);
        var first = new ParentSettings(new FileSettingsStore(Path.Combine(dir, "settings.json"), _ => { }), Languages.English);
        first.SetVolume(SoundKind.Music, 35);
        first.SetVolume(SoundKind.Voice, 0);
        first.ChooseLanguage(Languages.Portuguese);
        first.PlayLimitMinutes = 20;

        // Built from the file and not from the first object, so only what reached the disk can be
        // read here. The effects volume was never set and has to come back as 100.
        var next = new ParentSettings(new FileSettingsStore(Path.Combine(dir, "settings.json"), _ => { }), Languages.English);

        Assert.Equal(35, next.VolumeOf(SoundKind.Music));
        Assert.Equal(100, next.VolumeOf(SoundKind.Effects));
        Assert.Equal(0, next.VolumeOf(SoundKind.Voice));
        Assert.Equal(Languages.Portuguese, next.Language);
        Assert.Equal(20, next.PlayLimitMinutes);
        Assert.Equal(OldProgress, File.ReadAllText(Path.Combine(dir, "progress.json")));
        // Just these two names may remain, so a temporary file left behind by a save would fail
        // the test.
        Assert.Equal(new[] { "progress.json", "settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_language_from_the_command_line_wins_until_a_grown_up_chooses_one()
    {
        // The third argument is the command line's language. It wins over the French stored below,
        // but ChooseLanguage has to end its hold, or a choice in the corner would seem to do
        // nothing.
        var settings = new ParentSettings(new MemorySettingsStore(), Languages.English, Languages.German);
        settings.Store.SetInt(ParentSettings.LanguageKey, Languages.French.Id);
        Assert.Equal(Languages.German, settings.Language);

        settings.ChooseLanguage(Languages.Spanish);
        Assert.Equal(Languages.Spanish, settings.Language);
    }

    /// <summary>
    /// Case, the separator and anything after a dot or an at sign make no difference, and an
    /// unknown region falls back to its language: fr-CA gives French, and pt_PT gives the one
    /// Portuguese there is. Unknown languages, an empty code and C give null, not English, so the
    /// caller can go on looking.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("fr-CA", "fr")]
    [InlineData("es_MX", "es")]
    [InlineData("IT", "it")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("pt-br", "pt-BR")]
    [InlineData("en_GB@euro", "en")]
    [InlineData("ja_JP", null)]
    [InlineData("", null)]
    [InlineData("C", null)]
    public void A_language_code_as_computers_write_it_names_a_language_the_game_speaks(string code, string? expected) =>
        Assert.Equal(expected, Languages.FromCode(code)?.Code);

    /// <summary>
    /// The locale comes from LC_ALL, then LC_MESSAGES, then LANG. With a real locale, the LANGUAGE
    /// list is then searched from left to right, so ja:it:de skips ja and gives Italian even though
    /// LANG is English. If nothing matches, the result is English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", null, "de")]
    [InlineData(null, "fr_FR.UTF-8", "en_US.UTF-8", null, "fr")]           // LC_MESSAGES before LANG
    [InlineData("es_ES.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", null, "es")]  // LC_ALL before both
    [InlineData(null, null, "en_US.UTF-8", "ja:it:de", "it")]              // the first LANGUAGE the game speaks
    [InlineData(null, null, "C.UTF-8", "de", "en")]                        // LANGUAGE counts only with a real locale
    [InlineData(null, null, "ja_JP.UTF-8", null, "en")]
    [InlineData(null, null, null, null, "en")]
    public void The_computers_own_language_is_the_default_else_english(string? all, string? messages, string? lang, string? list, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = list };
        // The environment is passed in as a function, so the rows do not depend on the settings of
        // the computer that runs them, and an unset variable reads as null.
        Assert.Equal(expected, Languages.FromComputer(n => env.GetValueOrDefault(n)).Code);
    }

    /// <summary>
    /// No environment variable is set here, so the answer can come only from the locale name given
    /// as the second argument.
    /// </summary>
    [Fact]
    public void The_windows_locale_names_the_language_there() =>
        Assert.Equal("pt-BR", Languages.FromComputer(_ => null, "pt-BR").Code);
}
