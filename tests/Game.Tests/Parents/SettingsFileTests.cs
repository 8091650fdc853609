using Engine.Audio;
using Engine.Persistence;
using Game.Parents;

namespace Game.Tests.Parents;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>Each test's own data folder, removed when the test ends, passed or failed.</summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ttw-settings-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        if (contents is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), contents);
        var warnings = new List<string>();

        var progress = new FileSettingsStore(Path.Combine(dir, "progress.json"), warnings.Add);
        var settings = new ParentSettings(new FileSettingsStore(Path.Combine(dir, "settings.json"), warnings.Add), Languages.Italian);

        foreach (var kind in Enum.GetValues<SoundKind>()) Assert.Equal(100, settings.VolumeOf(kind));
        Assert.Equal(Languages.Italian, settings.Language);
        Assert.Equal(0, settings.PlayLimitMinutes);
        Assert.Equal(new[] { 2, 1, 1, 1, 0, 1 }, new[] { "InitailScene", "Truck0", "Truck1", "Truck2", "Truck3", "Truck4" }.Select(progress.GetInt));
        Assert.Equal(OldProgress, File.ReadAllText(Path.Combine(dir, "progress.json")));
        Assert.DoesNotContain(warnings, w => w.Contains("progress.json", StringComparison.Ordinal) && !w.Contains("settings.json", StringComparison.Ordinal));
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

        var next = new ParentSettings(new FileSettingsStore(Path.Combine(dir, "settings.json"), _ => { }), Languages.English);

        Assert.Equal(35, next.VolumeOf(SoundKind.Music));
        Assert.Equal(100, next.VolumeOf(SoundKind.Effects));
        Assert.Equal(0, next.VolumeOf(SoundKind.Voice));
        Assert.Equal(Languages.Portuguese, next.Language);
        Assert.Equal(20, next.PlayLimitMinutes);
        Assert.Equal(OldProgress, File.ReadAllText(Path.Combine(dir, "progress.json")));
        Assert.Equal(new[] { "progress.json", "settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_language_from_the_command_line_wins_until_a_grown_up_chooses_one()
    {
        var settings = new ParentSettings(new MemorySettingsStore(), Languages.English, Languages.German);
        settings.Store.SetInt(ParentSettings.LanguageKey, Languages.French.Id);
        Assert.Equal(Languages.German, settings.Language);

        settings.ChooseLanguage(Languages.Spanish);
        Assert.Equal(Languages.Spanish, settings.Language);
    }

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
        Assert.Equal(expected, Languages.FromComputer(n => env.GetValueOrDefault(n)).Code);
    }

    [Fact]
    public void The_windows_locale_names_the_language_there() =>
        Assert.Equal("pt-BR", Languages.FromComputer(_ => null, "pt-BR").Code);
}
