namespace Game.Sound;

/// <summary>The little voices of the picture: a bird's chirp, a flower's boing, a cloud's puff, a cat, a bell.</summary>
internal static class ScenerySounds
{
    /// <summary>Two quick rising whistles, the second a little higher.</summary>
    public static float[] Chirp()
    {
        var buf = Dsp.Buffer(0.32);
        Whistle(buf, 0.0, 0.09, 2600, 3900);
        Whistle(buf, 0.13, 0.11, 2900, 4400);
        return buf;
    }

    private static void Whistle(float[] buf, double start, double length, double fromHz, double toHz)
    {
        int s = Dsp.Samples(start), n = Dsp.Samples(length);
        double phase = 0;
        for (int i = 0; i < n && s + i < buf.Length; i++)
        {
            double x = i / (double)n;
            double f = fromHz + (toHz - fromHz) * Math.Sin(x * Math.PI / 2) + 180 * Math.Sin(Dsp.TwoPi * 38 * i / Dsp.Rate);
            phase += Dsp.TwoPi * f / Dsp.Rate;
            double env = Math.Sin(Math.PI * x);
            buf[s + i] += (float)(env * env * Math.Sin(phase));
        }
    }

    /// <summary>A springy "boing": a low tone whose pitch wobbles up and settles.</summary>
    public static float[] Boing()
    {
        var buf = Dsp.Buffer(0.45);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double f = 220 + 160 * Math.Exp(-t / 0.12) * (1 + 0.5 * Math.Sin(Dsp.TwoPi * 11 * t));
            phase += Dsp.TwoPi * f / Dsp.Rate;
            double env = Dsp.SmoothStep(t / 0.004) * Math.Exp(-t / 0.16);
            buf[i] = (float)(env * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)));
        }
        return buf;
    }

    /// <summary>A soft breathy puff, like blowing out a candle.</summary>
    public static float[] Puff()
    {
        var buf = Dsp.Noise(Dsp.Samples(0.35), 811);
        var lp = new Svf(900, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            double x = i / (double)buf.Length;
            lp.Set(1400 - 900 * x, 0.8);
            double env = Dsp.SmoothStep(x / 0.12) * (1 - Dsp.SmoothStep((x - 0.25) / 0.75));
            buf[i] = (float)(env * lp.Run(buf[i], FilterMode.Low));
        }
        return buf;
    }

    /// <summary>A short friendly "mew": a nasal tone that rises then falls.</summary>
    public static float[] Meow()
    {
        var buf = Dsp.Buffer(0.5);
        double phase = 0;
        var formant = new Svf(1500, 2.5);
        for (int i = 0; i < buf.Length; i++)
        {
            double x = i / (double)buf.Length;
            double f = 520 + 260 * Math.Sin(Math.PI * Math.Min(1, x * 1.4)) - 120 * x;
            phase += Dsp.TwoPi * f / Dsp.Rate;
            formant.Set(1100 + 900 * Math.Sin(Math.PI * x), 2.5);
            double saw = 0;
            for (int k = 1; k <= 6; k++) saw += Math.Sin(k * phase) / k;
            double env = Dsp.SmoothStep(x / 0.08) * (1 - Dsp.SmoothStep((x - 0.55) / 0.45));
            buf[i] = (float)(env * (0.5 * saw + formant.Run(saw, FilterMode.Band)));
        }
        return buf;
    }

    private static readonly Partial[] Bell =
    [
        new(1, 1.0, 0.6), new(2.4, 0.3, 0.25), new(3.9, 0.12, 0.12),
    ];

    /// <summary>A small round bell: a window lighting up, a lamp clicking on.</summary>
    public static float[] Ding()
    {
        var buf = Dsp.Buffer(0.7);
        Dsp.Strike(buf, 0.0, Dsp.Midi(88), 1.0, Bell);
        Dsp.FadeOut(buf, 0.55, 0.7);
        return buf;
    }
}
