/*
 * Checks that the languages in Languages.All are complete, with recordings on disk and texts in
 * the table, and that clip names lead to the right mixer kind and file. The recording test reads
 * the real assets folder, while the others need only tables and strings.
 */
using Engine.Hosting;
using Game.Parents;

namespace Game.Tests.Parents;

public class LanguageContentTests
{
    /// <summary>
    /// Pairs each language with each voice name, so a missing recording fails as a case of its own.
    /// </summary>
    public static TheoryData<string, string> EveryVoiceFile()
    {
        var data = new TheoryData<string, string>();
        foreach (var l in Languages.All)
            foreach (var name in Voices.Names) data.Add(l.Code, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryVoiceFile))]
    public void Every_language_has_every_voice_recording(string code, string name)
    {
        var audio = HeadlessHost.FindAssets("audio") ?? throw new DirectoryNotFoundException("no assets/audio folder");
        var language = Languages.All.Single(l => l.Code == code);
        var path = Voices.FileOf(audio, Voices.Clip(name, language));

        Assert.NotNull(path);
        Assert.True(File.Exists(path), $"{path} is missing; run tools/make-voices.sh {code}");
        // The length limit below is a 44-byte header plus 0.3 seconds at 22050 two-byte samples,
        // 13274 bytes together.
        var bytes = File.ReadAllBytes(path);
        // Bytes 4 to 7 hold the size, which differs from file to file, so they are skipped.
        Assert.Equal("RIFF"u8.ToArray(), bytes[0..4]);
        Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
        // A phrase that lost its words to the silence trim, or a take of nothing, would be far shorter.
        Assert.True(bytes.Length > 44 + 0.3 * 22050 * 2, $"{path} is too short to hold a spoken phrase");
    }

    [Fact]
    public void Every_language_has_every_grown_up_text_with_the_same_blanks_as_english()
    {
        // Sorting both sides ignores their order, yet a language missing from the table or one too
        // many in it still fails.
        Assert.Equal(Languages.All.Select(l => l.Code).Order(), Texts.Table.Keys.Order());
        foreach (var language in Languages.All)
            foreach (var key in Enum.GetValues<Words>())
            {
                Assert.True(Texts.Table[language.Code].TryGetValue(key, out var text) && text.Trim().Length > 0, $"{language.Code} has no text for {key}");
                Assert.Equal(Texts.Table["en"][key].Contains("{0}"), text!.Contains("{0}"));
            }
    }

    [Theory]
    [InlineData("greet1", SoundKindName.Voice)]
    [InlineData("de/greet8", SoundKindName.Voice)]
    [InlineData("Music", SoundKindName.Music)]
    [InlineData("Click", SoundKindName.Effects)]
    [InlineData("Fanfare", SoundKindName.Effects)]
    public void The_mixer_hears_the_tune_as_music_the_recordings_as_voice_and_the_rest_as_effects(string clip, SoundKindName kind) =>
        Assert.Equal(kind.ToString(), Voices.KindOf(clip).ToString());

    /// <summary>
    /// Compared by name with what Voices.KindOf returns, so the spelling of the members matters.
    /// </summary>
    public enum SoundKindName { Effects, Music, Voice }

    /// <summary>
    /// Refused are climbing paths, folders that are not voice folders (en among them), and a name
    /// in a voice folder that is no voice.
    /// </summary>
    [Theory]
    [InlineData("../greet1")]
    [InlineData("../../etc/greet1")]
    [InlineData("xx/greet1")]
    [InlineData("en/greet1")]
    [InlineData("de/Music")]
    [InlineData("de/../greet1")]
    public void A_clip_name_never_names_a_file_outside_the_voice_folders(string clip) =>
        Assert.Null(Voices.FileOf("/game/assets/audio", clip));
}
