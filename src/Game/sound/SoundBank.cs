namespace Game.Sound;

/// <summary>
/// Every sound of the game, made from code on demand. Each call builds fresh samples from fixed
/// seeds, so the same name always gives the same sound and callers may keep or change the array.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    private readonly record struct Recipe(string Name, bool Loop, float Peak, Func<float[]> Build);

    // Peaks: one-shots sit near 0.7; the hissy loops a little lower so long play stays easy on the
    // ear; the music is quiet because it plays under everything else.
    private static readonly Recipe[] Recipes =
    [
        new("TruckStart", false, 0.75f, EngineSounds.TruckStart),
        new("TruckMoving", true, 0.65f, EngineSounds.TruckMoving),
        new("TruckStop", false, 0.7f, EngineSounds.TruckStop),
        new("Click", false, 0.7f, UiSounds.Click),
        new("Click2", false, 0.6f, UiSounds.Click2),
        new("Drilling", true, 0.65f, MachineSounds.Drilling),
        new("Lifting", true, 0.6f, MachineSounds.Lifting),
        new("StoneCrush", true, 0.65f, MachineSounds.StoneCrush),
        new("Robot", false, 0.7f, MachineSounds.Robot),
        new("Pressure", false, 0.65f, MachineSounds.Pressure),
        new("Shower", true, 0.6f, WashSounds.Shower),
        new("HookGlapping", false, 0.7f, MachineSounds.HookGlapping),
        new("Benefit", false, 0.7f, UiSounds.Benefit),
        new("nonbenefit", false, 0.65f, UiSounds.NonBenefit),
        new("ToolWrench", true, 0.65f, ToolSounds.Wrench),
        new("ToolScrewdriver", true, 0.6f, ToolSounds.Screwdriver),
        new("ToolSpray", true, 0.6f, ToolSounds.Spray),
        new("ToolWelder", true, 0.6f, ToolSounds.Welder),
        new("Soap", true, 0.6f, WashSounds.Soap),
        new("Brush", true, 0.6f, WashSounds.Brush),
        new("Pump", false, 0.7f, MachineSounds.Pump),
        new("Servo", false, 0.65f, MachineSounds.Servo),
        new("Pop", false, 0.7f, UiSounds.Pop),
        new("Swoosh", false, 0.65f, UiSounds.Swoosh),
        new("task1", false, 0.7f, () => UiSounds.Task(1)),
        new("task2", false, 0.7f, () => UiSounds.Task(2)),
        new("task3", false, 0.7f, () => UiSounds.Task(3)),
        new("task4", false, 0.7f, () => UiSounds.Task(4)),
        new("task5", false, 0.7f, () => UiSounds.Task(5)),
        new("task6", false, 0.7f, () => UiSounds.Task(6)),
        new("task7", false, 0.7f, () => UiSounds.Task(7)),
        new("task8", false, 0.7f, () => UiSounds.Task(8)),
        new("Fanfare", false, 0.75f, UiSounds.Fanfare),
        new("Sparkle", false, 0.65f, UiSounds.Sparkle),
        new("Chirp", false, 0.5f, ScenerySounds.Chirp),
        new("Boing", false, 0.6f, ScenerySounds.Boing),
        new("Puff", false, 0.55f, ScenerySounds.Puff),
        new("Meow", false, 0.55f, ScenerySounds.Meow),
        new("Ding", false, 0.55f, ScenerySounds.Ding),
        new("Tap", false, 0.6f, AnswerSounds.Tap),
        new("Lift", false, 0.6f, AnswerSounds.Lift),
        new("Honk", false, 0.6f, AnswerSounds.Honk),
        new("Rev", false, 0.6f, AnswerSounds.Rev),
        new("Twinkle", false, 0.5f, AnswerSounds.Twinkle),
        new("Bump", false, 0.65f, AnswerSounds.Bump),
        new("Chime", false, 0.6f, AnswerSounds.Chime),
        new("CarEngine", true, 0.5f, AnswerSounds.CarEngine),
        new("Sprout", false, 0.65f, RewardSounds.Sprout),
        new("Bonus", false, 0.6f, RewardSounds.Bonus),
        new("Music", true, 0.35f, MusicTune.Build),
    ];

    /// <summary>
    /// Every made sound is brought to one loudness (gated, see <see cref="Dsp.GatedLoudness"/>) so none stands out:
    /// the answers and machines a little under the recorded voices (about -15 dBFS), the music well under them all.
    /// No sample is raised past the ceiling, so nothing clips.
    /// </summary>
    public const double SoundLoudness = -20, MusicLoudness = -27;

    public const float Ceiling = 0.95f;

    private static readonly string[] NameList = Array.ConvertAll(Recipes, r => r.Name);

    public static IReadOnlyList<string> Names => NameList;

    public static bool IsLoop(string name) => Find(name).Loop;

    public static SynthSound Make(string name)
    {
        var recipe = Find(name);
        float[] samples = recipe.Build();
        if (recipe.Loop)
            Dsp.RemoveOffset(samples); // a loop has no fade to hide a DC step when it starts or stops
        else
            Dsp.FadeEdges(samples, 0.002, 0.008);
        Dsp.Normalize(samples, recipe.Peak);
        Dsp.MatchLoudness(samples, recipe.Name == "Music" ? MusicLoudness : SoundLoudness, Ceiling);
        return new SynthSound(recipe.Name, samples, SampleRate, recipe.Loop);
    }

    private static Recipe Find(string name)
    {
        foreach (var recipe in Recipes)
            if (recipe.Name == name)
                return recipe;
        throw new ArgumentException(
            $"There is no sound called '{name}'. Use one of: {string.Join(", ", NameList)} (names are case-sensitive).",
            nameof(name));
    }
}
