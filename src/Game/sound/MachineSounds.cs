/*
 * Synthesises the sounds of the work scenes as mono float buffers, each public method allocating a
 * buffer, adding layers of strikes, filtered noise and tones to it, and returning it for
 * SoundBank.Make to level. Drilling, Lifting and StoneCrush are played as loops, so their layers
 * must complete whole cycles or wrap past the end, and they filter with FilterLoop. The other
 * builders are one-shots whose layers stop or fade before the buffer ends. Nothing is shared
 * between calls, and the fixed seeds make results repeatable, so adding, removing or reordering a
 * random draw changes everything drawn after it.
 */
namespace Game.Sound;

/// <summary>The work scenes and the fuel pump: drill, lifter, mixer, robot arm, claw, pump.</summary>
internal static class MachineSounds
{
    public static float[] Drilling()
    {
        // 25 blows a second: 1764 samples apart, so exactly 25 fit the one-second loop.
        var buf = Dsp.Buffer(1.0);
        const int Blows = 25;
        int spacing = buf.Length / Blows;
        var rng = new Random(801);
        var noise = Dsp.Noise(buf.Length, 802);
        // The rattle has its own buffer so that the narrow band-pass below shapes only the noise
        // bursts and leaves the tonal strikes in buf alone.
        var rattle = new float[buf.Length];
        Partial[] ring = [new(1, 0.5, 0.016), new(1.72, 0.3, 0.011), new(2.9, 0.12, 0.007)];
        Partial[] thud = [new(1, 0.7, 0.016)];
        for (int k = 0; k < Blows; k++)
        {
            double gain = 0.75 + 0.25 * rng.NextDouble();
            int start = k * spacing;
            for (int n = 0; n < 500; n++)
            {
                int idx = (start + n) % buf.Length;
                // Indexing the noise by loop position rather than by n gives each blow a different
                // slice, so the bursts do not sound identical. A burst lasts 500 samples, well
                // inside the 1764 spacing, so bursts never overlap.
                rattle[idx] += (float)(gain * noise[idx] * Math.Exp(-n / (0.005 * Dsp.Rate)));
            }
            double t = start / (double)Dsp.Rate;
            // A strike may last 0.08 s, or 3528 samples, which is two spacings. The last blow
            // starts at 42336 and can run 1764 samples past the end, so wrap carries its tail onto
            // the first blow.
            Dsp.Strike(buf, t, 1250 * (0.97 + 0.06 * rng.NextDouble()), gain, ring, attack: 0.0008, maxLength: 0.08, wrap: true);
            Dsp.Strike(buf, t, 115, gain, thud, attack: 0.001, maxLength: 0.08, wrap: true);
        }
        var bp = new Svf(1900, 1.3);
        Dsp.FilterLoop(rattle, ref bp, FilterMode.Band);
        Dsp.Mix(buf, rattle, 0.8f);
        AddHum(buf, 150, [0.12, 0.06, 0.03]);
        var lp = new Svf(4500, 0.7);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        return buf;
    }

    public static float[] Lifting()
    {
        var buf = Dsp.Buffer(1.5);
        double seconds = buf.Length / (double)Dsp.Rate;
        AddHum(buf, 110, [0.3, 0.18, 0.1, 0.05, 0.03]);

        // The hydraulic whine sways gently in pitch, two sways per loop.
        double whine = Dsp.FitToLoop(660, buf.Length);
        // The depth is a fraction of the pitch: differentiating the phase below gives whine * (1 +
        // depth * sin), so 660 Hz moves between about 652 and 668 Hz. Basing swayHz on the real
        // buffer length keeps the sway at two full cycles even if the duration changes.
        double swayHz = 2 / seconds, depth = 0.012;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Integrated vibrato: returns to a whole number of cycles at the loop point.
            double phase = Dsp.TwoPi * whine * (t + depth / (Dsp.TwoPi * swayHz) * (1 - Math.Cos(Dsp.TwoPi * swayHz * t)));
            // Four swells per loop, between 0.6 and 1.0, so the level also meets itself at the
            // seam.
            double swell = 0.8 + 0.2 * Math.Sin(Dsp.TwoPi * 4 / seconds * t);
            buf[i] += (float)(swell * (0.22 * Math.Sin(phase) + 0.06 * Math.Sin(2 * phase)));
        }

        var fluid = Dsp.Noise(buf.Length, 901);
        var bp = new Svf(1200, 0.8);
        Dsp.FilterLoop(fluid, ref bp, FilterMode.Band);
        Dsp.Mix(buf, fluid, 0.12f);
        return buf;
    }

    public static float[] StoneCrush()
    {
        var buf = Dsp.Buffer(1.5);
        double seconds = buf.Length / (double)Dsp.Rate;
        // The rumble, slosh and gravel all follow this rate, so they stay locked to the same turn
        // and end the loop where they began.
        double turnHz = 2 / seconds; // the drum turns twice per loop
        var rng = new Random(1001);

        var rumble = Dsp.Noise(buf.Length, 1002);
        var lp = new Svf(170, 0.9);
        Dsp.FilterLoop(rumble, ref lp, FilterMode.Low);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            buf[i] += (float)(2.0 * rumble[i] * (0.7 + 0.3 * Math.Sin(Dsp.TwoPi * turnHz * t)));
        }

        // The wet slosh of the mix rolling round, swelling with each turn.
        var slosh = Dsp.Noise(buf.Length, 1004);
        // The band centre moves between 250 and 650 Hz once per turn. The loudness below uses the
        // same rate shifted by 2.0 radians, so the slosh is loudest at a different moment from
        // when it is brightest.
        Dsp.SweepLoop(slosh, i => 450 + 200 * Math.Sin(Dsp.TwoPi * turnHz * i / Dsp.Rate), 1.5, FilterMode.Band);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            buf[i] += (float)(0.3 * slosh[i] * (0.6 + 0.4 * Math.Sin(Dsp.TwoPi * turnHz * t + 2.0)));
        }
        AddHum(buf, 80, [0.12, 0.07]);

        // Gravel: tiny clicks that bunch up where the stones tumble over the top of the drum.
        var grit = new float[buf.Length];
        var grainNoise = Dsp.Noise(buf.Length, 1003);
        int grains = 0;
        while (grains < 170)
        {
            double t = rng.NextDouble() * seconds;
            double density = 0.5 + 0.5 * Math.Sin(Dsp.TwoPi * turnHz * t - 1.0);
            // Rejection sampling: a random time is kept with a probability from 0.4 to 1.0 that
            // follows density. Rejected times are not counted, so the loop still ends with exactly
            // 170 grains. Density peaks where the sine's angle is 1 + π/2, at about 0.31 s and
            // again 0.75 s later.
            if (rng.NextDouble() > 0.4 + 0.6 * density) continue;
            grains++;
            double gain = 0.3 + 0.7 * rng.NextDouble();
            // Decay time in samples, about 44 to 132 at 44100 Hz. The loop below stops after six
            // of them, when the grain is down to about 0.25 % and can be cut without a click.
            double tau = (0.001 + 0.002 * rng.NextDouble()) * Dsp.Rate;
            int start = Dsp.Samples(t);
            for (int n = 0; n < (int)(tau * 6); n++)
            {
                int idx = (start + n) % buf.Length;
                grit[idx] += (float)(gain * grainNoise[idx] * Math.Exp(-n / tau));
            }
        }
        var bp = new Svf(2300, 0.9);
        Dsp.FilterLoop(grit, ref bp, FilterMode.Band);
        var soft = new Svf(4500, 0.7);
        Dsp.FilterLoop(grit, ref soft, FilterMode.Low);
        Dsp.Mix(buf, grit, 0.9f);

        // A few heavier stones knocking against the drum.
        Partial[] knock = [new(1, 1, 0.03), new(2.3, 0.3, 0.015)];
        for (int k = 0; k < 6; k++)
        {
            // Each knock gets its own 0.25 s slot and lands in the first 30 % of it, so
            // neighbouring knocks are 0.175 to 0.325 s apart: uneven, but never bunched.
            double t = (k + 0.3 * rng.NextDouble()) * seconds / 6;
            Dsp.Strike(buf, t, 260 + 80 * rng.NextDouble(), 0.25, knock, attack: 0.002, maxLength: 0.15, wrap: true);
        }
        return buf;
    }

    public static float[] Robot()
    {
        var buf = Dsp.Buffer(1.5);

        // "Bzzzt": a soft square-ish buzz.
        double phase = 0;
        for (int i = 0; i < Dsp.Samples(0.36); i++)
        {
            double t = i / (double)Dsp.Rate;
            phase += Dsp.TwoPi * 140 / Dsp.Rate;
            double sq = 0;
            // The first five odd harmonics, each at 1/k, are the start of a square wave's Fourier
            // series; stopping at the ninth (1260 Hz) keeps the buzz soft.
            for (int k = 1; k <= 9; k += 2) sq += Math.Sin(k * phase) / k;
            double env = Dsp.Adsr(t, 0.012, 0.05, 0.8, 0.03, 0.31) * (0.85 + 0.15 * Math.Sin(Dsp.TwoPi * 30 * t));
            buf[i] += (float)(0.4 * env * sq);
        }

        // "Whirr": the servo spins up and holds.
        Whirr(buf, 0.38, 0.68, 320, 620, 0.45);

        // The cute "bee-boo" at the end.
        Beep(buf, 1.12, 0.09, Dsp.Midi(88), 0.4);
        // The parts are timed not to overlap: buzz to 0.36 s, whirr from 0.38 to 1.06 s, first
        // beep from 1.12 to 1.24 s, and this one from 1.25 to 1.42 s, inside the 1.5 s buffer.
        Beep(buf, 1.25, 0.14, Dsp.Midi(91), 0.4);

        var lp = new Svf(3500, 0.7);
        Dsp.Filter(buf, ref lp, FilterMode.Low);
        return buf;
    }

    public static float[] Pressure()
    {
        var buf = Dsp.Buffer(2.0);
        var rng = new Random(1101);

        var hiss = Dsp.Noise(buf.Length, 1102);
        var bp = new Svf(2500, 0.9);
        var lp = new Svf(6000, 0.7);
        for (int i = 0; i < hiss.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double env = Dsp.SmoothStep(t / 0.15) * (1 - Dsp.SmoothStep((t - 1.55) / 0.4)) * (0.9 + 0.1 * Math.Sin(Dsp.TwoPi * 3 * t));
            // Both filters carry state from one sample to the next, so the noise must pass through
            // them in order, one call per sample. The envelope reaches zero at 1.95 s, just before
            // the buffer ends.
            buf[i] += (float)(0.35 * env * lp.Run(bp.Run(hiss[i], FilterMode.Band), FilterMode.Low));
        }

        // Fuel glugging down the hose.
        double time = 0.22;
        while (time < 1.7)
        {
            double f = 180 + 140 * rng.NextDouble();
            Dsp.Bubble(buf, time, f, 0.5 + 0.4 * rng.NextDouble(), 0.04 + 0.02 * rng.NextDouble(), 0.55 + 0.3 * rng.NextDouble());
            // About three gaps in ten are a quick 0.07 s double glug; the rest are 0.14 to 0.22 s,
            // which keeps the rhythm irregular.
            time += rng.NextDouble() < 0.3 ? 0.07 : 0.14 + 0.08 * rng.NextDouble();
        }
        return buf;
    }

    public static float[] HookGlapping()
    {
        var buf = Dsp.Buffer(0.35);
        Partial[] clack = [new(1, 1.0, 0.05), new(1.72, 0.6, 0.035), new(2.86, 0.4, 0.025), new(4.3, 0.2, 0.015)];
        Partial[] clink = [new(1, 1.0, 0.11), new(1.53, 0.5, 0.07), new(2.31, 0.3, 0.045)];
        Dsp.Strike(buf, 0.0, 760, 0.6, clack, attack: 0.0008);
        Dsp.Strike(buf, 0.0, 140, 0.5, [new(1, 1, 0.03)], attack: 0.001);
        Dsp.Strike(buf, 0.11, 2100, 0.35, clink, attack: 0.0008);

        var click = Dsp.Noise(Dsp.Samples(0.02), 1201);
        var bp = new Svf(2000, 1.0);
        for (int i = 0; i < click.Length; i++)
            buf[i] += (float)(0.5 * Math.Exp(-i / (0.003 * Dsp.Rate)) * bp.Run(click[i], FilterMode.Band));
        // The clink starts late and has the longest ring, so the fade brings it to silence exactly
        // at the end of the buffer.
        Dsp.FadeOut(buf, 0.28, 0.35);
        return buf;
    }

    public static float[] Pump()
    {
        var buf = Dsp.Buffer(0.6);
        Dsp.Strike(buf, 0.0, 90, 0.9, [new(1, 1, 0.06), new(2, 0.3, 0.03)], attack: 0.002);
        Dsp.Strike(buf, 0.0, 520, 0.25, [new(1, 1, 0.04), new(1.6, 0.4, 0.025)], attack: 0.001);
        var click = Dsp.Noise(Dsp.Samples(0.03), 1301);
        var lp = new Svf(1500, 0.7);
        // The click is 0.03 s long with a 0.005 s decay, six time constants, so it has all but
        // vanished when the loop stops.
        for (int i = 0; i < click.Length; i++)
            buf[i] += (float)(0.5 * Math.Exp(-i / (0.005 * Dsp.Rate)) * lp.Run(click[i], FilterMode.Low));

        double[] glugs = [0.16, 0.25, 0.31, 0.40, 0.47];
        var rng = new Random(1302);
        foreach (double t in glugs)
            Dsp.Bubble(buf, t, 220 + 160 * rng.NextDouble(), 0.6, 0.035, 0.45 + 0.2 * rng.NextDouble());
        Dsp.FadeOut(buf, 0.5, 0.6);
        return buf;
    }

    public static float[] Servo()
    {
        var buf = Dsp.Buffer(0.5);
        Whirr(buf, 0.0, 0.48, 420, 680, 1.0);
        return buf;
    }

    /// <summary>A small electric motor with gear buzz, gliding from one pitch to another.</summary>
    private static void Whirr(float[] buf, double startSeconds, double length, double fromHz, double toHz, double gain)
    {
        int start = Dsp.Samples(startSeconds);
        int total = Dsp.Samples(length);
        double phase = 0;
        // Stops at the end of the buffer instead of wrapping, so this suits one-shots only.
        for (int n = 0; n < total && start + n < buf.Length; n++)
        {
            double t = n / (double)Dsp.Rate;
            double glide = Dsp.SmoothStep(t / (length * 0.6));
            // The pitch reaches toHz after 60 % of the length, then sags 40 Hz over the last 0.1 s
            // as the motor lets go. For Servo that is 420 to 680 Hz by 0.288 s, ending near 640
            // Hz.
            double f = fromHz + (toHz - fromHz) * glide - 40 * Dsp.SmoothStep((t - length + 0.1) / 0.1);
            // Summing the phase step by step keeps the wave continuous while f changes; computing
            // it as f * t would bend the pitch wrongly during the glide.
            phase += Dsp.TwoPi * f / Dsp.Rate;
            double tone = Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.15 * Math.Sin(3 * phase);
            double gears = 0.75 + 0.25 * Math.Sin(Dsp.TwoPi * 55 * t);
            double env = Dsp.SmoothStep(t / 0.03) * (1 - Dsp.SmoothStep((t - (length - 0.1)) / 0.1));
            buf[start + n] += (float)(gain * 0.5 * env * gears * tone);
        }
    }

    private static void Beep(float[] buf, double startSeconds, double length, double freq, double gain)
    {
        int start = Dsp.Samples(startSeconds);
        // Runs 0.03 s beyond length to leave room for the 0.03 s release passed to Adsr.
        int total = Dsp.Samples(length + 0.03);
        for (int n = 0; n < total && start + n < buf.Length; n++)
        {
            double t = n / (double)Dsp.Rate;
            double env = Dsp.Adsr(t, 0.006, 0.03, 0.7, 0.03, length);
            double phase = Dsp.TwoPi * freq * t;
            buf[start + n] += (float)(gain * env * (Math.Sin(phase) + 0.12 * Math.Sin(2 * phase)));
        }
    }

    /// <summary>A steady motor hum whose harmonics fit the loop exactly.</summary>
    internal static void AddHum(float[] buf, double freq, double[] harmonicGains)
    {
        // Once the fundamental makes a whole number of cycles in the buffer, so does every
        // multiple of it. For example, 110 Hz over 1.5 s is 165 cycles, and its second harmonic
        // 330.
        double f = Dsp.FitToLoop(freq, buf.Length);
        for (int k = 0; k < harmonicGains.Length; k++)
        {
            double w = Dsp.TwoPi * f * (k + 1) / Dsp.Rate;
            // The point (re, im) is turned by angle w for each sample, so im follows sin(w * i)
            // from zero without a Math.Sin call per sample.
            double cosW = Math.Cos(w), sinW = Math.Sin(w), re = 1, im = 0, g = harmonicGains[k];
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] += (float)(g * im);
                // The new re is held aside because the im update still needs the old one.
                double nre = re * cosW - im * sinW;
                im = re * sinW + im * cosW;
                re = nre;
            }
        }
    }
}
