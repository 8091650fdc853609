using Engine.Audio;
using Engine.Hosting;

namespace Game.Parents;

/// <summary>
/// The recorded voices, in every language. A voice clip is named by its file ("greet3"), with the language's
/// folder in front for every language but English ("de/greet3"), so each language's recording is its own
/// clip and a change of language is heard from the next scene on.
/// </summary>
public static class Voices
{
    /// <summary>
    /// The recordings every language has: the eight praise phrases, the stuck nudge's cues and the grown-ups'
    /// gate telling a child to ask a grown-up.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        Enumerable.Range(1, 8).Select(n => $"greet{n}").Concat(Answers.NudgeCues.All).Append(GatePanel.AskVoice).ToArray();

    /// <summary>The clip of that recording in the language the host's grown-ups chose.</summary>
    public static string Clip(GameHost host, string name) => Clip(name, GrownUps.Of(host).Settings.Language);

    public static string Clip(string name, Language language) =>
        language == Languages.English ? name : InFolders.GetOrAdd((language.Code, name), static k => $"{k.Code}/{k.Name}");

    // Each language's names are made once, so a nudge or a praise in play makes no new text.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Code, string Name), string> InFolders = new();

    /// <summary>The file of a voice clip under the audio folder, or null when the clip is not a recorded voice.</summary>
    public static string? FileOf(string audioFolder, string clip)
    {
        var slash = clip.IndexOf('/');
        var name = slash < 0 ? clip : clip[(slash + 1)..];
        if (!Names.Contains(name)) return null;
        if (slash < 0) return Path.Combine(audioFolder, name + ".wav");
        // Only a language the game speaks names a folder, so no clip name can reach outside the audio folder.
        return Languages.All.FirstOrDefault(l => l.Code == clip[..slash]) is { } lang && lang != Languages.English
            ? Path.Combine(audioFolder, lang.Code, name + ".wav")
            : null;
    }

    /// <summary>Music is the tune, the recorded voices are voice, everything else is a sound effect.</summary>
    public static SoundKind KindOf(string clip)
    {
        if (clip == "Music") return SoundKind.Music;
        var slash = clip.IndexOf('/');
        return Names.Contains(slash < 0 ? clip : clip[(slash + 1)..]) ? SoundKind.Voice : SoundKind.Effects;
    }
}
