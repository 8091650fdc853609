namespace Game.Sound;

/// <summary>The truck's diesel: single firings ("chugs") that blur into a rumble as they speed up.</summary>
internal static class EngineSounds
{
    private const double IdleRate = 20; // firings per second at a steady idle

    public static float[] TruckStart()
    {
        var buf = Dsp.Buffer(1.2);
        var noise = Dsp.Noise(buf.Length, 101);
        var rng = new Random(102);

        // The starter motor cranks first ("rr-rr-rr"), fading as the engine catches.
        double phase = 0;
        int crankEnd = Dsp.Samples(0.75);
        for (int i = 0; i < crankEnd; i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += Dsp.TwoPi * (150 + 25 * t) / Dsp.Rate;
            double tone = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase);
            double crank = 0.55 + 0.45 * Math.Sin(Dsp.TwoPi * 7 * t);
            double env = Dsp.SmoothStep(t / 0.05) * (1 - Dsp.SmoothStep((t - 0.45) / 0.3));
            buf[i] += (float)(0.14 * tone * crank * env);
        }

        // A few separate chugs, each a little stronger, then firings that speed up into a rumble
        // and settle at idle.
        double[] chugs = [0.10, 0.33, 0.50, 0.63];
        for (int c = 0; c < chugs.Length; c++)
            Thump(buf, noise, chugs[c], 0.55 + 0.12 * c, 95, 0.045, wrap: false);

        double time = 0.72;
        while (time < 1.2)
        {
            double rate = time < 0.95 ? 10 + (time - 0.72) / 0.23 * 14 : 24 - Dsp.SmoothStep((time - 0.95) / 0.2) * 4;
            Thump(buf, noise, time, 0.8 + 0.1 * rng.NextDouble(), 100, 0.032, wrap: false);
            time += 1 / rate;
        }

        var lp = new Svf(800, 0.8);
        Dsp.Filter(buf, ref lp, FilterMode.Low);
        Dsp.FadeOut(buf, 1.08, 1.2);
        return buf;
    }

    public static float[] TruckMoving()
    {
        // 40 firings in 2 s; a slow swing in their timing (one cycle per loop) keeps it alive
        // without breaking the loop.
        var buf = Dsp.Buffer(2.0);
        int firings = (int)(IdleRate * 2.0);
        var noise = Dsp.Noise(buf.Length, 201);
        var rng = new Random(202);
        double period = 2.0 / firings;
        for (int k = 0; k < firings; k++)
        {
            double t = k * period + 0.004 * Math.Sin(Dsp.TwoPi * k / firings);
            double accent = k % 4 == 0 ? 1.0 : 0.85;
            Thump(buf, noise, t, accent * (0.9 + 0.1 * rng.NextDouble()), 100, 0.032, wrap: true);
        }

        // A soft, steady hum underneath, tuned to whole cycles of the loop.
        MachineSounds.AddHum(buf, IdleRate * 6, [0.08, 0.04]);

        var lp = new Svf(800, 0.8);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        return buf;
    }

    public static float[] TruckStop()
    {
        var buf = Dsp.Buffer(0.9);
        var noise = Dsp.Noise(buf.Length, 301);

        // The engine winds down: firings come slower and softer.
        double time = 0, rate = IdleRate;
        while (time < 0.8)
        {
            double gain = 0.8 * Math.Exp(-time / 0.45);
            Thump(buf, noise, time, gain, 95 - 20 * time, 0.035, wrap: false);
            rate = Math.Max(4, IdleRate * Math.Exp(-time / 0.35));
            time += 1 / rate;
        }
        var lp = new Svf(750, 0.8);
        Dsp.Filter(buf, ref lp, FilterMode.Low);

        // The air brake: a soft "pssh" of band-limited noise over the first half.
        var hiss = Dsp.Noise(buf.Length, 302);
        var bp = new Svf(3200, 0.7);
        var soften = new Svf(7000, 0.7);
        for (int i = 0; i < hiss.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = Dsp.SmoothStep((t - 0.03) / 0.03) * Math.Exp(-Math.Max(0, t - 0.06) / 0.13);
            double x = soften.Run(bp.Run(hiss[i], FilterMode.Band), FilterMode.Low);
            buf[i] += (float)(0.55 * env * x);
        }
        Dsp.FadeOut(buf, 0.75, 0.9);
        return buf;
    }

    /// <summary>One firing: a low thump whose pitch drops a little, with a puff of noise on top.</summary>
    private static void Thump(float[] buf, float[] noise, double startSeconds, double gain, double bodyHz, double tau, bool wrap)
    {
        int start = Dsp.Samples(startSeconds);
        int length = Dsp.Samples(tau * 6);
        if (!wrap) length = Math.Min(length, buf.Length - start);
        double w = Dsp.TwoPi * bodyHz / Dsp.Rate;
        double glide = 1, glideDecay = Dsp.DecayPerSample(0.008);
        double body = 1, bodyDecay = Dsp.DecayPerSample(tau);
        double puff = 1, puffDecay = Dsp.DecayPerSample(0.012);
        double onset = 1, onsetDecay = Dsp.DecayPerSample(0.002);
        double click = 1, clickDecay = Dsp.DecayPerSample(0.001);
        double c = 1, s = 0;
        int idx = start % buf.Length;
        for (int n = 0; n < length; n++)
        {
            Dsp.Advance(ref c, ref s, w * (1 + 0.5 * glide));
            // Second harmonic, a little ahead in phase: sin(2φ + 0.5).
            double second = 2 * s * c * 0.8776 + (1 - 2 * s * s) * 0.4794;
            double env = (1 - onset) * body;
            if (length - n < 100) env *= (length - n) / 100.0;
            buf[idx] += (float)(gain * (env * (s + 0.35 * second) + 0.45 * noise[idx] * puff * (1 - click)));
            glide *= glideDecay;
            body *= bodyDecay;
            puff *= puffDecay;
            onset *= onsetDecay;
            click *= clickDecay;
            if (++idx == buf.Length) idx = 0;
        }
    }
}
