namespace Game.Sound;

/// <summary>
/// The game's answers to a finger: short, soft and quick to start (each begins within a few milliseconds), so a
/// press is heard at once, under the voices and beside the machines.
/// </summary>
internal static class AnswerSounds
{
    private static readonly Partial[] Glass =
    [
        new(1, 1.0, 0.25), new(2.0, 0.35, 0.12), new(3.0, 0.15, 0.07),
    ];

    /// <summary>A button going down: a small woody tick with a soft low knock under it.</summary>
    public static float[] Tap()
    {
        var buf = Dsp.Buffer(0.12);
        Dsp.Strike(buf, 0.0, 1250, 0.7, [new(1, 1.0, 0.025), new(2.7, 0.3, 0.012)]);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += Dsp.TwoPi * (240 - 500 * t) / Dsp.Rate;
            buf[i] += (float)(0.6 * Math.Exp(-t / 0.02) * Math.Sin(phase));
        }
        return buf;
    }

    /// <summary>Something taken up by a finger: a rising bubbly "bloop".</summary>
    public static float[] Lift()
    {
        var buf = Dsp.Buffer(0.22);
        Dsp.Bubble(buf, 0.0, 520, 2.2, 0.05, 1.0);
        Dsp.Bubble(buf, 0.06, 780, 1.8, 0.04, 0.5);
        return buf;
    }

    /// <summary>A toy horn: two bright reedy notes, "beep-beep".</summary>
    public static float[] Honk()
    {
        var buf = Dsp.Buffer(0.42);
        Horn(buf, 0.0, 0.15, Dsp.Midi(69));
        Horn(buf, 0.2, 0.2, Dsp.Midi(69));
        return buf;
    }

    private static void Horn(float[] buf, double start, double length, double freq)
    {
        int s = Dsp.Samples(start), n = Dsp.Samples(length);
        double phase = 0;
        var formant = new Svf(1800, 1.8);
        for (int i = 0; i < n && s + i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += Dsp.TwoPi * freq * (1 + 0.004 * Math.Sin(Dsp.TwoPi * 6 * t)) / Dsp.Rate;
            double tone = 0, tone2 = 0;
            for (int k = 1; k <= 7; k++)
            {
                tone += Math.Sin(k * phase) / k;
                tone2 += Math.Sin(k * phase * 1.26) / k; // a major third above, as small horns do
            }
            double env = Dsp.SmoothStep(t / 0.008) * (1 - Dsp.SmoothStep((t - (length - 0.03)) / 0.03));
            double x = 0.5 * (tone + 0.7 * tone2);
            buf[s + i] += (float)(env * (0.4 * x + formant.Run(x, FilterMode.Band)));
        }
    }

    /// <summary>An engine revving up and easing back: a pedal pressed.</summary>
    public static float[] Rev()
    {
        var buf = Dsp.Buffer(0.6);
        var noise = Dsp.Noise(buf.Length, 907);
        var lp = new Svf(700, 0.9);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double rpm = 38 + 46 * Math.Sin(Math.PI * Math.Min(1, t / 0.5));
            phase += Dsp.TwoPi * rpm / Dsp.Rate;
            double firing = Math.Pow(0.5 + 0.5 * Math.Sin(phase), 6);
            double tone = firing * (0.8 + 0.4 * noise[i]) + 0.25 * Math.Sin(3 * phase);
            double env = Dsp.SmoothStep(t / 0.01) * (1 - Dsp.SmoothStep((t - 0.4) / 0.2));
            lp.Set(500 + 900 * Math.Sin(Math.PI * Math.Min(1, t / 0.5)), 0.9);
            buf[i] = (float)(env * lp.Run(tone, FilterMode.Low));
        }
        return buf;
    }

    /// <summary>A press on nothing: a soft twinkle of three little glassy notes going up.</summary>
    public static float[] Twinkle()
    {
        var buf = Dsp.Buffer(0.45);
        Dsp.Strike(buf, 0.0, Dsp.Midi(91), 0.6, Glass);
        Dsp.Strike(buf, 0.06, Dsp.Midi(95), 0.5, Glass);
        Dsp.Strike(buf, 0.12, Dsp.Midi(98), 0.45, Glass);
        Dsp.FadeOut(buf, 0.35, 0.45);
        return buf;
    }

    /// <summary>The car touching a kerb: a dull rubbery bump.</summary>
    public static float[] Bump()
    {
        var buf = Dsp.Buffer(0.25);
        var noise = Dsp.Noise(buf.Length, 913);
        double phase = 0;
        var lp = new Svf(400, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += Dsp.TwoPi * (110 - 120 * t) / Dsp.Rate;
            double env = Dsp.SmoothStep(t / 0.003) * Math.Exp(-t / 0.05);
            buf[i] = (float)(env * (Math.Sin(phase) + 0.5 * lp.Run(noise[i], FilterMode.Low)));
        }
        return buf;
    }

    /// <summary>The car parked: a happy rising three-note chime.</summary>
    public static float[] Chime()
    {
        var buf = Dsp.Buffer(1.0);
        Dsp.Strike(buf, 0.0, Dsp.Midi(79), 0.8, Glass);
        Dsp.Strike(buf, 0.12, Dsp.Midi(83), 0.8, Glass);
        Dsp.Strike(buf, 0.24, Dsp.Midi(86), 0.9, Glass);
        Dsp.Strike(buf, 0.24, Dsp.Midi(91), 0.4, Glass);
        Dsp.FadeOut(buf, 0.8, 1.0);
        return buf;
    }

    /// <summary>The little car's engine while it rolls: a light, quick purr that loops.</summary>
    public static float[] CarEngine()
    {
        var buf = Dsp.Buffer(1.0);
        var noise = Dsp.Noise(buf.Length, 919);
        const int firings = 56;
        for (int k = 0; k < firings; k++)
        {
            int s = Dsp.Samples(k / (double)firings);
            for (int i = 0; i < Dsp.Samples(0.014); i++)
            {
                int at = (s + i) % buf.Length;
                double t = i / (double)Dsp.Rate;
                buf[at] += (float)(Math.Exp(-t / 0.004) * (0.6 * Math.Sin(Dsp.TwoPi * 150 * t) + 0.4 * noise[at]));
            }
        }
        MachineSounds.AddHum(buf, firings * 2, [0.06, 0.03]);
        var lp = new Svf(1200, 0.8);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        return buf;
    }
}
