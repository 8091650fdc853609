/*
 * Renders one-shot interface sounds from struck partials, swept sines and filtered noise. Both
 * clicks come from Blip, while Twinkles and Horn add notes to a buffer their caller has made, so
 * layers can overlap. The note and partial tables are shared and only read. Where FadeOut is used
 * it comes last and ends at the buffer's length, so it covers the tails of all the layers. Random
 * draws are seeded, so their order matters to the result.
 */
namespace Game.Sound;

/// <summary>Clicks, pops, chimes and the celebration: short, bright and round.</summary>
internal static class UiSounds
{
    /// <summary>
    /// Whole-number ratios let the partials fuse into one clear pitch, unlike the 2.76 and 5.4 in
    /// Glitter, which give a glassy ring.
    /// </summary>
    private static readonly Partial[] Bell =
    [
        new(1, 1.0, 0.38), new(2, 0.28, 0.16), new(3, 0.1, 0.08),
    ];

    private static readonly Partial[] Glitter =
    [
        new(1, 1.0, 0.09), new(2.76, 0.25, 0.05), new(5.4, 0.08, 0.03),
    ];

    /// <summary>
    /// There is no fade-out, so the length must outlast the decay: 0.08 s is over five times 0.014,
    /// which leaves about 0.3 percent of the level.
    /// </summary>
    public static float[] Click() => Blip(0.08, 950, 520, 0.012, 0.014, body: 0);

    public static float[] Click2() => Blip(0.1, 520, 300, 0.015, 0.02, body: 0.6);

    /// <summary>A sine that drops in pitch as it decays: a "pop" rather than a "tick".</summary>
    private static float[] Blip(double seconds, double fromHz, double toHz, double sweepTau, double tau, double body)
    {
        var buf = Dsp.Buffer(seconds);
        double phase = 0, bodyPhase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // For Click the pitch starts at 950 Hz and has dropped to about 678 after 12 ms, on
            // its way to 520.
            double f = toHz + (fromHz - toHz) * Math.Exp(-t / sweepTau);
            // The phase is summed step by step because the frequency changes; multiplying the
            // current frequency by t would give the wrong pitch.
            phase += Dsp.TwoPi * f / Dsp.Rate;
            bodyPhase += Dsp.TwoPi * 160 / Dsp.Rate;
            double env = Dsp.SmoothStep(t / 0.001) * Math.Exp(-t / tau);
            // The thud has its own 25 ms decay and is added outside env, so in Click2 it outlasts
            // the 20 ms tone. A body of 0 removes it.
            double thud = body * Dsp.SmoothStep(t / 0.002) * Math.Exp(-t / 0.025) * Math.Sin(bodyPhase);
            buf[i] = (float)(env * (Math.Sin(phase) + 0.15 * Math.Sin(2 * phase)) + thud);
        }
        return buf;
    }

    public static float[] Pop()
    {
        var buf = Dsp.Buffer(0.1);
        Dsp.Bubble(buf, 0.002, 480, 1.6, 0.016, 1.0);
        return buf;
    }

    public static float[] Swoosh()
    {
        var buf = Dsp.Noise(Dsp.Samples(0.4), 401);
        var bp = new Svf(500, 1.2);
        var lp = new Svf(5000, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double x = i / (double)buf.Length;
            // The sweep peaks at x = 0.385, close to the loudness peak at 0.4, and stays at zero
            // from x = 0.77, where the cap holds the sine at its end.
            double sweep = Math.Sin(Math.PI * Math.Min(1, x * 1.3));
            bp.Set(350 + 2200 * sweep * sweep, 1.2);
            double env = x < 0.4 ? Dsp.SmoothStep(x / 0.4) : 1 - Dsp.SmoothStep((x - 0.4) / 0.6);
            // The filters carry state from sample to sample, so each must run exactly once per
            // sample and in order, with the band's centre set just before.
            buf[i] = (float)(env * lp.Run(bp.Run(buf[i], FilterMode.Band), FilterMode.Low));
        }
        return buf;
    }

    public static float[] Benefit()
    {
        var buf = Dsp.Buffer(0.4);
        Dsp.Strike(buf, 0.0, Dsp.Midi(84), 0.8, Bell);
        // Seven semitones, a fifth, above the first note, and struck while that one still rings.
        Dsp.Strike(buf, 0.11, Dsp.Midi(91), 1.0, Bell);
        Dsp.FadeOut(buf, 0.3, 0.4);
        return buf;
    }

    /// <summary>A soft, wobbly "boing" that drops a little: a friendly "not quite".</summary>
    public static float[] NonBenefit()
    {
        var buf = Dsp.Buffer(0.4);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Falls from 280 Hz towards 185, reaching about 220 after 0.1 s. The 9 Hz wobble
            // applied next starts at 8 percent and dies away too.
            double f = 185 + 95 * Math.Exp(-t / 0.1);
            f *= 1 + 0.08 * Math.Exp(-t / 0.15) * Math.Sin(Dsp.TwoPi * 9 * t);
            phase += Dsp.TwoPi * f / Dsp.Rate;
            double env = Dsp.SmoothStep(t / 0.006) * Math.Exp(-t / 0.13);
            buf[i] = (float)(env * (Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase)));
        }
        Dsp.FadeOut(buf, 0.3, 0.4);
        return buf;
    }

    // Eight reward arpeggios in C major (MIDI notes, seconds between notes). Each climbs a little
    // higher than the one before and is struck with a brighter tone.
    private static readonly (int[] Notes, double Step)[] TaskTunes =
    [
        ([72, 76, 79], 0.09),
        ([76, 79, 84], 0.085),
        ([79, 76, 79, 84], 0.075),
        ([72, 79, 84, 88], 0.08),
        ([84, 79, 84, 88], 0.075),
        ([79, 84, 88, 91], 0.07),
        ([84, 88, 91, 96], 0.065),
        ([84, 88, 91, 96, 100], 0.055),
    ];

    /// <summary>
    /// Takes a number from 1 to 8; anything else throws at the table lookup. The 7 that scales
    /// brightness to 0..1 is the table length less one, so the two must change together.
    /// </summary>
    public static float[] Task(int number)
    {
        var (notes, step) = TaskTunes[number - 1];
        double b = (number - 1) / 7.0;
        Partial[] tone =
        [
            new(1, 1.0, 0.3),
            new(2, 0.15 + 0.25 * b, 0.14),
            new(3, 0.05 + 0.15 * b, 0.07),
            new(4, 0.1 * b, 0.05),
        ];
        var buf = Dsp.Buffer(0.5);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Dsp.Strike(buf, i * step, Dsp.Midi(notes[i]), last ? 1.0 : 0.75, tone);
        }
        // Tunes 6, 7 and 8 get 2, 3 and 4 twinkles, starting with the last note; for tune 8 that
        // is at 0.22 s.
        if (number >= 6)
            Twinkles(buf, new Random(500 + number), (notes.Length - 1) * step, 0.45, 2 + number - 6, 0.25);
        Dsp.FadeOut(buf, 0.38, 0.5);
        return buf;
    }

    public static float[] Fanfare()
    {
        var buf = Dsp.Buffer(1.8);
        // "ta-ta-ta-taaa, ta-taaaa" climbing the C major chord.
        (int Note, double Start, double Length)[] tune =
        [
            (67, 0.00, 0.11), (72, 0.14, 0.11), (76, 0.28, 0.11), (79, 0.42, 0.2),
            (76, 0.66, 0.1), (84, 0.80, 0.85),
        ];
        foreach (var (note, start, length) in tune)
            Horn(buf, start, length, Dsp.Midi(note), 0.5);
        // A quieter chord under the final high note, with the same start and length. Its release
        // is over by 1.73 s, inside the buffer.
        foreach (int note in (int[])[60, 64, 67])
            Horn(buf, 0.80, 0.85, Dsp.Midi(note), 0.22);
        Twinkles(buf, new Random(601), 0.85, 1.6, 14, 0.3);
        Dsp.FadeOut(buf, 1.7, 1.8);
        return buf;
    }

    public static float[] Sparkle()
    {
        var buf = Dsp.Buffer(0.8);
        Twinkles(buf, new Random(701), 0.0, 0.6, 20, 0.9);

        // A faint airy shimmer behind the twinkles.
        var air = Dsp.Noise(buf.Length, 702);
        var hp = new Svf(7000, 0.7);
        for (int i = 0; i < air.Length; i++)
        {
            double x = i / (double)air.Length;
            // Rises over the first tenth, holds until 0.2 and is gone by 0.9 of the buffer.
            double env = Dsp.SmoothStep(x / 0.1) * (1 - Dsp.SmoothStep((x - 0.2) / 0.7));
            buf[i] += (float)(0.06 * env * hp.Run(air[i], FilterMode.High));
        }
        Dsp.FadeOut(buf, 0.7, 0.8);
        return buf;
    }

    /// <summary>High glassy pings on the C major pentatonic, thinning out towards the end.</summary>
    private static void Twinkles(float[] buf, Random rng, double from, double to, int count, double gain)
    {
        int[] notes = [96, 98, 100, 103, 105, 108];
        for (int i = 0; i < count; i++)
        {
            // Each twinkle has its own slot and moves by at most 0.6 of it, so they stay in time
            // order. The power below then widens the gaps: x = 0.5 lands at 0.41 of the span.
            double x = (i + 0.6 * rng.NextDouble()) / count;
            double t = from + (to - from) * Math.Pow(x, 1.3);
            int note = notes[rng.Next(notes.Length)];
            Dsp.Strike(buf, t, Dsp.Midi(note), gain * (1 - 0.6 * x) * (0.7 + 0.3 * rng.NextDouble()), Glitter, maxLength: 0.4);
        }
    }

    /// <summary>A warm, brassy held note: harmonics that open up on the attack and mellow as it holds.</summary>
    private static void Horn(float[] buf, double startSeconds, double length, double freq, double gain)
    {
        const int Harmonics = 8;
        int start = Dsp.Samples(startSeconds);
        // The extra 0.08 s leaves room for the release after the held length. The loop also stops
        // at the buffer's end, so a late note is cut short.
        int total = Dsp.Samples(length + 0.08);
        double blare = 1, blareDecay = Dsp.DecayPerSample(0.07);
        // Each pair is the cosine and sine of a running phase, starting at angle zero; Advance
        // turns it by one sample's step.
        double re = 1, im = 0, vibRe = 1, vibIm = 0, w = Dsp.TwoPi * freq / Dsp.Rate, vibW = Dsp.TwoPi * 5.5 / Dsp.Rate;
        for (int n = 0; n < total && start + n < buf.Length; n++)
        {
            double t = n / (double)Dsp.Rate;
            double vibrato = 1 + 0.004 * Dsp.SmoothStep((t - 0.15) / 0.2) * vibIm;
            Dsp.Advance(ref vibRe, ref vibIm, vibW);
            Dsp.Advance(ref re, ref im, w * vibrato);
            // Climbs from 0.3 towards 0.65 on the attack, then sinks back as blare decays.
            // Harmonic k is weighted by bright to the power k - 1, over k: at 0.5 the third gets
            // 0.083.
            double bright = 0.3 + 0.35 * blare * Dsp.SmoothStep(t / 0.015);
            blare *= blareDecay;
            // sin(k·φ) for k = 1.. by the Chebyshev recurrence, without a sine call per harmonic.
            double c2 = 2 * re;
            // The recurrence starts from sin(0) = 0 and sin(φ) = im.
            double prev = 0, cur = im, sum = 0, weight = 1;
            // The 9000 Hz limit drops harmonics only for notes above 1125 Hz; the highest fanfare
            // note, about 1047 Hz, keeps all eight.
            for (int k = 1; k <= Harmonics && freq * k < 9000; k++)
            {
                sum += cur * weight / k;
                double next = c2 * cur - prev;
                prev = cur;
                cur = next;
                weight *= bright;
            }
            double env = Dsp.Adsr(t, 0.02, 0.1, 0.8, 0.07, length);
            buf[start + n] += (float)(gain * env * sum);
        }
    }
}
