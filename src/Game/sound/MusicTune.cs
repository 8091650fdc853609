namespace Game.Sound;

/// <summary>
/// The background tune: eight bars in C major at 110 bpm, a marimba melody over a round bass and
/// soft chord taps. Every note is written with wrap-round, so the tails of the last bar ring on
/// into the first and the loop has no seam.
/// </summary>
internal static class MusicTune
{
    // One eighth note in whole samples (110 bpm), so every note starts on an exact sample and
    // the loop is exactly 64 eighths long.
    private const int Eighth = 12027;
    private const int Bars = 8;
    private const int BeatsPerBar = 4;

    private static readonly (double Beat, double Length, int Note)[] Melody =
    [
        (0, 1, 76), (1, 1, 79), (2, 1.5, 84), (3.5, 0.5, 79),
        (4, 1, 81), (5, 0.5, 79), (5.5, 0.5, 76), (6, 1, 72), (7, 1, 76),
        (8, 1, 77), (9, 1, 81), (10, 1, 84), (11, 1, 81),
        (12, 1.5, 79), (13.5, 0.5, 77), (14, 0.5, 76), (14.5, 0.5, 74), (15, 1, 74),
        (16, 0.5, 76), (16.5, 0.5, 79), (17, 1, 84), (18, 1, 88), (19, 1, 84),
        (20, 1, 84), (21, 0.5, 81), (21.5, 0.5, 84), (22, 1, 88), (23, 1, 81),
        (24, 1, 81), (25, 1, 84), (26, 1, 83), (27, 1, 86),
        (28, 2, 84), (30, 1, 79), (31, 0.5, 76), (31.5, 0.5, 74),
    ];

    // Chord per half bar: C | Am | F | G | C | Am | F G | C
    private static readonly int[][] HalfBarChords =
    [
        [48, 60, 64, 67], [43, 60, 64, 67],
        [45, 57, 60, 64], [52, 57, 60, 64],
        [41, 57, 60, 65], [48, 57, 60, 65],
        [43, 59, 62, 67], [50, 59, 62, 67],
        [48, 60, 64, 67], [43, 60, 64, 67],
        [45, 57, 60, 64], [52, 57, 60, 64],
        [41, 57, 60, 65], [43, 59, 62, 67],
        [48, 60, 64, 67], [43, 60, 64, 67],
    ];

    private static readonly Partial[] Bass = [new(1, 1, 0.6), new(2, 0.3, 0.3), new(3, 0.08, 0.15)];

    public static float[] Build()
    {
        var buf = new float[Eighth * 2 * BeatsPerBar * Bars];
        double beatSeconds = 2.0 * Eighth / Dsp.Rate;
        Span<Partial> marimba = stackalloc Partial[3];

        foreach (var (beat, length, note) in Melody)
        {
            double f = Dsp.Midi(note);
            Mallet(marimba, f);
            Dsp.Strike(buf, At(beat), f, 0.55, marimba, attack: 0.003, maxLength: length * beatSeconds + 0.3, wrap: true);
        }

        for (int h = 0; h < HalfBarChords.Length; h++)
        {
            int[] chord = HalfBarChords[h];
            double start = h * 2;
            // The bass note holds for most of the half bar; the chord taps land on the off-beat.
            Dsp.Strike(buf, At(start), Dsp.Midi(chord[0]), 0.5, Bass, attack: 0.006, maxLength: 1.8 * beatSeconds, wrap: true);
            for (int k = 1; k < chord.Length; k++)
            {
                double f = Dsp.Midi(chord[k]);
                Mallet(marimba, f);
                Dsp.Strike(buf, At(start + 1), f, 0.16, marimba, attack: 0.004, maxLength: 0.6, wrap: true);
            }
        }

        // A whisper of a shaker on the off-beat eighths keeps it bouncing. The hits never overlap,
        // so a few filtered hits are made once and laid down in turn.
        var hits = new float[3][];
        for (int h = 0; h < hits.Length; h++)
        {
            var hit = Dsp.Noise(Dsp.Samples(0.08), 2101 + h);
            for (int i = 0; i < hit.Length; i++) hit[i] *= (float)Math.Exp(-i / (0.012 * Dsp.Rate));
            var hp = new Svf(7000, 0.7);
            Dsp.Filter(hit, ref hp, FilterMode.High);
            Dsp.FadeEdges(hit, 0, 0.01);
            hits[h] = hit;
        }
        for (int e = 1, h = 0; e < buf.Length / Eighth; e += 2, h++)
        {
            var hit = hits[h % hits.Length];
            for (int i = 0; i < hit.Length; i++) buf[e * Eighth + i] += 0.05f * hit[i];
        }
        return buf;
    }

    private static double At(double beat) => beat * 2 * Eighth / (double)Dsp.Rate;

    /// <summary>A wooden bar: the fundamental rings, the bright fourth partial dies fast.</summary>
    private static void Mallet(Span<Partial> partials, double freq)
    {
        double ring = Math.Clamp(0.35 * Math.Pow(440 / freq, 0.3), 0.18, 0.6);
        partials[0] = new Partial(1, 1, ring);
        partials[1] = new Partial(4, 0.22, 0.05);
        partials[2] = new Partial(10, 0.04, 0.012);
    }
}
