namespace Game.Sound;

/// <summary>The extra rewards at the end of a mini game: a flower springing up, a bonus caught after the win.</summary>
internal static class RewardSounds
{
    private static readonly Partial[] Glass =
    [
        new(1, 1.0, 0.3), new(2.01, 0.35, 0.14), new(3.98, 0.12, 0.06),
    ];

    /// <summary>A quick upward "fwip" as a stem shoots up, then a round bell where the flower opens.</summary>
    public static float[] Sprout()
    {
        var buf = Dsp.Buffer(0.7);
        double phase = 0;
        int glide = Dsp.Samples(0.22);
        for (int i = 0; i < glide; i++)
        {
            double x = i / (double)glide;
            double f = 260 + 900 * x * x;
            phase += Dsp.TwoPi * f / Dsp.Rate;
            double env = Dsp.SmoothStep(x / 0.15) * (1 - Dsp.SmoothStep((x - 0.7) / 0.3));
            buf[i] = (float)(0.55 * env * (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)));
        }
        Dsp.Strike(buf, 0.2, Dsp.Midi(88), 0.8, Glass);
        Dsp.Strike(buf, 0.26, Dsp.Midi(95), 0.45, Glass);
        Dsp.FadeOut(buf, 0.55, 0.7);
        return buf;
    }

    /// <summary>A bright, coin-like triple bell climbing the major chord: a present, not a score.</summary>
    public static float[] Bonus()
    {
        var buf = Dsp.Buffer(0.6);
        Dsp.Strike(buf, 0.0, Dsp.Midi(91), 0.7, Glass);
        Dsp.Strike(buf, 0.07, Dsp.Midi(95), 0.75, Glass);
        Dsp.Strike(buf, 0.14, Dsp.Midi(98), 0.9, Glass);
        Dsp.FadeOut(buf, 0.45, 0.6);
        return buf;
    }
}
