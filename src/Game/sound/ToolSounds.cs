/*
 * Synthesises tool noises by layering struck tones, noise and filters into a one-second buffer.
 * The methods are independent, and the class holds no state. They share the rule that a loop's end
 * must meet its start, so modulations make whole cycles per loop, filters go through FilterLoop
 * and strikes pass wrap. The random generators have constant seeds, so adding or reordering a draw
 * changes the values after it.
 */
namespace Game.Sound;

/// <summary>The workshop tools, each a one-second loop that plays while the tool works.</summary>
internal static class ToolSounds
{
    public static float[] Wrench()
    {
        var buf = Dsp.Buffer(1.0);
        var noise = Dsp.Noise(buf.Length, 1401);
        // Kept apart from buf so that the band filter below shapes the clicks alone and leaves the
        // struck tones as they are.
        var ticks = new float[buf.Length];
        var rng = new Random(1402);
        Partial[] pawl = [new(1, 1, 0.012), new(1.47, 0.5, 0.008)];
        Partial[] body = [new(1, 1, 0.01)];
        // Two turns of the handle per loop: five crisp clicks forward, three soft ones back.
        foreach (double stroke in (double[])[0.02, 0.52])
        {
            for (int c = 0; c < 8; c++)
            {
                bool back = c >= 5;
                // For the stroke at 0.52 the forward clicks run from 0.52 to 0.672 and the soft
                // ones fall at 0.79, 0.84 and 0.89.
                double t = stroke + (back ? 0.27 + (c - 5) * 0.05 : c * 0.038);
                double gain = (back ? 0.35 : 1.0) * (0.85 + 0.15 * rng.NextDouble());
                Dsp.Burst(ticks, noise, Dsp.Samples(t), 0.0015, gain);
                Dsp.Strike(buf, t, 2600 * (0.98 + 0.04 * rng.NextDouble()), 0.3 * gain, pawl, attack: 0.0005, maxLength: 0.06, wrap: true);
                Dsp.Strike(buf, t, 420, 0.4 * gain, body, attack: 0.0008, maxLength: 0.05, wrap: true);
            }
        }
        var bp = new Svf(3000, 1.2);
        Dsp.FilterLoop(ticks, ref bp, FilterMode.Band);
        Dsp.Mix(buf, ticks, 0.9f);
        return buf;
    }

    public static float[] Screwdriver()
    {
        var buf = Dsp.Buffer(1.0);
        // The phase below closes only if f makes whole cycles over the buffer. The wobble term
        // returns to zero at the end, and its slope bends the pitch by 0.4 percent, about 0.9 Hz
        // at 220.
        double f = Dsp.FitToLoop(220, buf.Length);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Slight speed wobble (three per loop, integrated so the phase closes) and the
            // chatter of the bit turning the screw, eight times per loop.
            double phase = Dsp.TwoPi * f * (t + 0.004 / (Dsp.TwoPi * 3) * (1 - Math.Cos(Dsp.TwoPi * 3 * t)));
            double tone = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)
                + 0.12 * Math.Sin(4 * phase) + 0.08 * Math.Sin(6 * phase);
            double chatter = 0.85 + 0.15 * Math.Sin(Dsp.TwoPi * 8 * t);
            // The five sine levels add up to 1.9, so the tone stays within 0.665 and leaves
            // headroom for the grit.
            buf[i] = (float)(0.35 * tone * chatter);
        }
        var grit = Dsp.Noise(buf.Length, 1501);
        var bp = new Svf(1600, 0.9);
        Dsp.FilterLoop(grit, ref bp, FilterMode.Band);
        Dsp.Mix(buf, grit, 0.08f);
        var lp = new Svf(4000, 0.7);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        return buf;
    }

    public static float[] Spray()
    {
        var buf = Dsp.Noise(Dsp.Samples(1.0), 1601);
        var hp = new Svf(2500, 0.7);
        Dsp.FilterLoop(buf, ref hp, FilterMode.High);
        var bp = new Svf(5500, 0.6);
        Dsp.FilterLoop(buf, ref bp, FilterMode.Band);
        var lp = new Svf(8000, 0.7);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // The gain swings between 0.4 and 0.5, in three whole cycles so that the seam stays
            // level.
            buf[i] *= (float)(0.5 * (0.9 + 0.1 * Math.Sin(Dsp.TwoPi * 3 * t)));
        }

        // The mixing ball rattling in the can, two little shakes per loop.
        var rng = new Random(1602);
        Partial[] ball = [new(1, 1, 0.01), new(1.6, 0.4, 0.006)];
        // Struck after the filters, because the 2500 high-pass would thin out a ball pitched
        // between 1900 and 2400.
        foreach (double shake in (double[])[0.05, 0.55])
            foreach (double offset in (double[])[0.0, 0.065, 0.12])
                Dsp.Strike(buf, shake + offset, 1900 + 500 * rng.NextDouble(), 0.35, ball, attack: 0.0006, maxLength: 0.05, wrap: true);
        return buf;
    }

    public static float[] Welder()
    {
        var buf = Dsp.Buffer(1.0);
        MachineSounds.AddHum(buf, 100, [0.12, 0.09, 0.06, 0.04, 0.03, 0.02]);

        // Crackle: many small sparks of random strength, a few big ones.
        var noise = Dsp.Noise(buf.Length, 1701);
        var sparks = new float[buf.Length];
        var rng = new Random(1702);
        for (int k = 0; k < 160; k++)
        {
            // Cubing makes strong sparks rare: a draw of 0.5 gives a gain of 0.3, and one of 0.9
            // gives about 0.78.
            double strength = Math.Pow(rng.NextDouble(), 3);
            Dsp.Burst(sparks, noise, rng.Next(buf.Length), 0.0005 + 0.0015 * rng.NextDouble(), 0.2 + 0.8 * strength);
        }
        var hp = new Svf(1500, 0.7);
        Dsp.FilterLoop(sparks, ref hp, FilterMode.High);
        Dsp.Mix(buf, sparks, 1.0f);

        var hiss = Dsp.Noise(buf.Length, 1703);
        var bp = new Svf(3500, 0.8);
        Dsp.FilterLoop(hiss, ref bp, FilterMode.Band);
        Dsp.Mix(buf, hiss, 0.06f);

        var lp = new Svf(7000, 0.7);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        return buf;
    }
}
