using System.Globalization;
using Game.Sound;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Whether the sounds sit together: each clip's loudness, measured on its own samples, lies within 3 dB of the
/// level for its kind (the voices on top, the answers to a finger and the machines beneath them, the music lowest),
/// and no clip reaches full scale.
/// </summary>
public class LoudnessTests(ITestOutputHelper output)
{
    public enum Kind { Voice, Sound, Music }

    /// <summary>Loudness targets per kind, in dB of full scale (gated RMS, see <see cref="Loudness"/>).</summary>
    private static double TargetOf(Kind k) => k switch { Kind.Voice => -15, Kind.Sound => -20, _ => -27 };

    private const double Spread = 3;

    private static Kind KindOf(string name) =>
        name == "Music" ? Kind.Music : Game.Parents.Voices.Names.Contains(name) ? Kind.Voice : Kind.Sound;

    public static TheoryData<string> Clips()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.Names) d.Add(n);
        foreach (var f in Directory.GetFiles(Engine.Hosting.HeadlessHost.FindAssets("audio")!, "*.wav").Order(StringComparer.Ordinal))
            d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_as_loud_as_its_kind_and_never_clips(string name)
    {
        var samples = Samples(name, out var rate);
        var kind = KindOf(name);
        var loudness = Loudness(samples, rate);
        var peak = samples.Max(MathF.Abs);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {kind}, {loudness:0.0} dBFS, peak {peak:0.000}"));
        Assert.True(peak < 0.99f, $"{name} reaches {peak:0.000} of full scale: it would clip");
        Assert.True(Math.Abs(loudness - TargetOf(kind)) <= Spread,
            string.Create(CultureInfo.InvariantCulture, $"{name} ({kind}) is {loudness:0.0} dBFS; {kind} clips belong within {Spread} dB of {TargetOf(kind)} dBFS"));
    }

    /// <summary>
    /// Gated RMS: the mean power of the 50 ms windows that lie within 20 dB of the clip's loudest window, so a short
    /// click and a long hum are judged by how loud they sound while they sound, not by their silences.
    /// </summary>
    private static double Loudness(float[] s, int rate)
    {
        var n = Math.Max(1, rate / 20);
        var powers = new List<double>();
        for (var start = 0; start < s.Length; start += n / 2)
        {
            double sum = 0;
            var end = Math.Min(s.Length, start + n);
            for (var i = start; i < end; i++) sum += s[i] * (double)s[i];
            powers.Add(sum / n);
            if (end == s.Length) break;
        }
        var loudest = powers.Max();
        var gated = powers.Where(p => p >= loudest / 100).ToList();
        return 10 * Math.Log10(gated.Average() + 1e-12);
    }

    private static float[] Samples(string name, out int rate)
    {
        var file = Path.Combine(Engine.Hosting.HeadlessHost.FindAssets("audio")!, name + ".wav");
        if (!File.Exists(file))
        {
            var sound = SoundBank.Make(name);
            rate = sound.SampleRate;
            return sound.Samples;
        }
        return ReadWav(file, out rate);
    }

    /// <summary>Mono 16-bit PCM, as the voice script writes it.</summary>
    private static float[] ReadWav(string path, out int rate)
    {
        var b = File.ReadAllBytes(path);
        rate = BitConverter.ToInt32(b, 24);
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = BitConverter.ToInt32(b, at + 4);
            if (id == "data")
            {
                var data = new float[size / 2];
                for (var i = 0; i < data.Length; i++) data[i] = BitConverter.ToInt16(b, at + 8 + 2 * i) / 32768f;
                return data;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }
}
