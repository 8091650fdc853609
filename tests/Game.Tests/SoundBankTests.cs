/*
 * Holds the sound bank to a hand-written table of names and loop flags. The table is compared with
 * the bank's own list of names and also supplies the theory rows, so a new row there brings its
 * sound under the general checks and, if flagged as looping, under the seam check. Those tests
 * call SoundBank.Make and inspect the samples it returns. The last theory leaves the bank aside
 * and reads recorded wave files from the assets folder.
 */
using Game.Sound;

namespace Game.Tests;

public class SoundBankTests
{
    // Every sound the scenes ask for by name, and whether the player must loop it.
    private static readonly (string Name, bool Loop)[] Expected =
    [
        ("TruckStart", false), ("TruckMoving", true), ("TruckStop", false),
        ("Click", false), ("Click2", false),
        ("Drilling", true), ("Lifting", true), ("StoneCrush", true), ("Robot", false),
        ("Pressure", false), ("Shower", true), ("HookGlapping", false),
        ("Benefit", false), ("nonbenefit", false),
        ("ToolWrench", true), ("ToolScrewdriver", true), ("ToolSpray", true), ("ToolWelder", true),
        ("Soap", true), ("Brush", true),
        ("Pump", false), ("Servo", false), ("Pop", false), ("Swoosh", false),
        ("task1", false), ("task2", false), ("task3", false), ("task4", false),
        ("task5", false), ("task6", false), ("task7", false), ("task8", false),
        ("Fanfare", false), ("Sparkle", false), ("Music", true),
        ("Chirp", false), ("Boing", false), ("Puff", false), ("Meow", false), ("Ding", false),
        ("Tap", false), ("Lift", false), ("Honk", false), ("Rev", false), ("Twinkle", false), ("Bump", false),
        ("Chime", false), ("CarEngine", true), ("Sprout", false), ("Bonus", false),
    ];

    /// <summary>
    /// xUnit finds this by name through MemberData, so it must stay public and static, and its
    /// column order must match the parameters of the theory it feeds.
    /// </summary>
    public static TheoryData<string, bool> ExpectedSounds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var (name, loop) in Expected) data.Add(name, loop);
        return data;
    }

    /// <summary>The sounds the player loops: only these have a seam where the end runs into the start.</summary>
    public static TheoryData<string> LoopedSounds()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Expected.Where(e => e.Loop)) data.Add(name);
        return data;
    }

    [Fact]
    public void The_bank_offers_exactly_the_sounds_the_scenes_ask_for()
    {
        // Both sides are sorted, so order in the table is free, but a missing, extra or repeated
        // name on either side fails. Ordinal sorting keeps the result independent of the machine's
        // culture.
        Assert.Equal(Expected.Select(e => e.Name).Order(StringComparer.Ordinal),
            SoundBank.Names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ExpectedSounds))]
    public void Each_sound_is_audible_bounded_and_the_same_every_time(string name, bool loop)
    {
        var sound = SoundBank.Make(name);
        var again = SoundBank.Make(name);

        Assert.Equal(name, sound.Name);
        Assert.Equal(loop, sound.Loop);
        Assert.Equal(SoundBank.SampleRate, sound.SampleRate);
        // This must come before the RMS step, which divides by the sample count.
        Assert.NotEmpty(sound.Samples);

        double sumSquares = 0;
        for (int i = 0; i < sound.Samples.Length; i++)
        {
            float s = sound.Samples[i];
            Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, $"{name}: sample {i} is {s}");
            sumSquares += s * s;
        }
        double rms = Math.Sqrt(sumSquares / sound.Samples.Length);
        Assert.True(rms > 0.01, $"{name} is nearly silent (RMS {rms:F4})");

        // Two calls must give separate arrays. If they shared one, the content comparison that
        // follows would pass without proving anything.
        Assert.NotSame(sound.Samples, again.Samples);
        Assert.True(sound.Samples.AsSpan().SequenceEqual(again.Samples), $"{name} came out different on the second call");
    }

    [Theory]
    [MemberData(nameof(LoopedSounds))]
    public void A_loop_runs_from_its_end_into_its_start_without_a_jump(string name)
    {
        float[] s = SoundBank.Make(name).Samples;

        // How far a sample strays from the straight line through its two neighbours. A seam
        // that breaks a waveform strays much further than anything inside a smooth loop; in
        // noisy loops the inside strays a lot anyway, so only a gross jump stands out there.
        static float Bend(float before, float at, float after) => Math.Abs(before - 2 * at + after);
        // Bend gives twice the distance from the neighbours' midpoint: 0.1, 0.2, 0.3 gives 0,
        // while 0.1, 0.2, 0.9 gives 0.6. The loop skips the first and last samples, which lack a
        // neighbour inside the array.
        float largestInside = 0;
        for (int i = 1; i < s.Length - 1; i++) largestInside = Math.Max(largestInside, Bend(s[i - 1], s[i], s[i + 1]));
        // Two triples straddle the seam, one centred on the last sample and one on the first, so a
        // break on either side of the join is caught.
        float atSeam = Math.Max(Bend(s[^2], s[^1], s[0]), Bend(s[^1], s[0], s[1]));

        Assert.True(atSeam <= largestInside,
            $"{name}: the waveform bends by {atSeam:F4} where the end runs into the start, more than anywhere inside the loop ({largestInside:F4}), so it clicks on every repeat");
    }

    /// <summary>
    /// "Drill" is only the start of a real name and "click" differs from one only in case, so the
    /// lookup must match whole names exactly.
    /// </summary>
    [Theory]
    [InlineData("Drill")]
    [InlineData("click")]
    [InlineData("")]
    public void An_unknown_name_is_refused_with_the_names_that_exist(string name)
    {
        // Assert.Throws wants exactly this type; a derived exception such as ArgumentNullException
        // would fail.
        var error = Assert.Throws<ArgumentException>(() => SoundBank.Make(name));
        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains("Drilling", error.Message);
        Assert.Contains("Music", error.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_recorded_praise_prompts_are_wave_files(int number)
    {
        var audio = Engine.Hosting.HeadlessHost.FindAssets("audio")
                    ?? throw new DirectoryNotFoundException($"No assets/audio folder above {AppContext.BaseDirectory}.");
        string path = Path.Combine(audio, $"greet{number}.wav");
        Assert.True(File.Exists(path), $"{path} is missing; run tools/make-voices.sh");

        byte[] bytes = File.ReadAllBytes(path);
        // The header slices below reach up to byte 12, so a shorter file must fail here with its
        // path rather than as a range error.
        Assert.True(bytes.Length > 12, $"{path} is empty");
        Assert.Equal("RIFF"u8.ToArray(), bytes[0..4]);
        Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
        // At least 0.4 s of 16-bit mono at 22050 Hz: a take that lost its words to the silence
        // trim would be far shorter.
        Assert.True(bytes.Length > 44 + 0.4 * 22050 * 2, $"{path} is too short to hold a spoken phrase");
    }
}
