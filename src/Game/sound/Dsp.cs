using System.Runtime.CompilerServices;

namespace Game.Sound;

/// <summary>Small building blocks shared by the sound recipes. Everything runs on plain arrays.</summary>
internal static class Dsp
{
    public const int Rate = SoundBank.SampleRate;
    public const double TwoPi = 2 * Math.PI;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    public static float[] Noise(int length, int seed)
    {
        var rng = new Random(seed);
        var noise = new float[length];
        for (int i = 0; i < noise.Length; i++)
            noise[i] = rng.NextSingle() * 2f - 1f;
        return noise;
    }

    /// <summary>Equal-tempered pitch of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>A frequency nudged to the nearest one that fits a whole number of cycles into a loop.</summary>
    public static double FitToLoop(double freq, int loopSamples)
    {
        double loopSeconds = loopSamples / (double)Rate;
        return Math.Max(1, Math.Round(freq * loopSeconds)) / loopSeconds;
    }

    /// <summary>Decay factor per sample for an exponential fall by 1/e every <paramref name="tau"/> seconds.</summary>
    public static double DecayPerSample(double tau) => Math.Exp(-1.0 / (tau * Rate));

    /// <summary>Smooth 0..1 ramp (raised cosine).</summary>
    public static double SmoothStep(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    /// <summary>Attack-decay-sustain-release envelope for a note held <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double release, double hold)
    {
        if (t < 0) return 0;
        double level;
        if (t < attack) level = SmoothStep(t / attack);
        else if (t < attack + decay) level = 1 - (1 - sustain) * SmoothStep((t - attack) / decay);
        else level = sustain;
        if (t > hold) level *= 1 - SmoothStep((t - hold) / release);
        return level;
    }

    /// <summary>Scales the sound so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (float s in buf) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        float scale = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= scale;
    }

    /// <summary>
    /// How loud a sound is while it sounds, in dB of full scale: the mean power of its 50 ms windows (half
    /// overlapping) that lie within 20 dB of its loudest one, so silences and tails do not count.
    /// </summary>
    public static double GatedLoudness(float[] buf)
    {
        int n = Math.Max(1, Rate / 20);
        double loudest = 0;
        for (int start = 0; start < buf.Length; start += n / 2) loudest = Math.Max(loudest, WindowPower(buf, start, n));
        double sum = 0;
        int count = 0;
        for (int start = 0; start < buf.Length; start += n / 2)
        {
            double p = WindowPower(buf, start, n);
            if (p < loudest / 100) continue;
            sum += p;
            count++;
        }
        return 10 * Math.Log10(sum / Math.Max(1, count) + 1e-12);
    }

    private static double WindowPower(float[] buf, int start, int n)
    {
        double sum = 0;
        int end = Math.Min(buf.Length, start + n);
        for (int i = start; i < end; i++) sum += buf[i] * (double)buf[i];
        return sum / n;
    }

    /// <summary>Scales the sound to that loudness, but never so far that a sample passes the ceiling.</summary>
    public static void MatchLoudness(float[] buf, double targetDb, float ceiling)
    {
        double gain = Math.Pow(10, (targetDb - GatedLoudness(buf)) / 20);
        float peak = 0;
        foreach (float x in buf) peak = Math.Max(peak, Math.Abs(x));
        if (peak * gain > ceiling) gain = ceiling / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * gain);
    }

    public static void RemoveOffset(float[] buf)
    {
        double sum = 0;
        foreach (float s in buf) sum += s;
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>Short raised-cosine fades so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(float[] buf, double fadeIn, double fadeOut)
    {
        int n = Math.Min(Samples(fadeIn), buf.Length);
        for (int i = 0; i < n; i++) buf[i] *= (float)SmoothStep(i / (double)n);
        int m = Math.Min(Samples(fadeOut), buf.Length);
        for (int i = 0; i < m; i++) buf[buf.Length - 1 - i] *= (float)SmoothStep(i / (double)m);
    }

    /// <summary>Fades a one-shot out between two times; silence after the second.</summary>
    public static void FadeOut(float[] buf, double from, double to)
    {
        int a = Math.Min(Samples(from), buf.Length), b = Math.Min(Samples(to), buf.Length);
        for (int i = a; i < buf.Length; i++)
            buf[i] *= i >= b ? 0f : (float)(1 - SmoothStep((i - a) / (double)(b - a)));
    }

    /// <summary>Gentle saturation that rounds peaks instead of clipping them.</summary>
    public static void SoftSaturate(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    public static void Mix(float[] dst, float[] src, float gain)
    {
        for (int i = 0; i < dst.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>
    /// Filters a looping buffer in place. The filter runs over the loop twice and keeps the second
    /// pass, so its state at the seam is the one it would have had if the loop had been playing
    /// for ever: the end flows into the start.
    /// </summary>
    public static void FilterLoop(float[] buf, ref Svf filter, FilterMode mode)
    {
        var copy = filter;
        Filter(buf, ref copy, mode, write: false);
        filter = copy;
        Filter(buf, ref filter, mode);
    }

    /// <summary>
    /// Like <see cref="FilterLoop"/>, for a filter whose frequency follows <paramref name="freqAt"/>
    /// (sample index → Hz); the sweep must itself repeat with the loop.
    /// </summary>
    public static void SweepLoop(float[] buf, Func<int, double> freqAt, double q, FilterMode mode)
    {
        var filter = new Svf(freqAt(0), q);
        for (int i = 0; i < buf.Length; i++)
        {
            filter.Set(freqAt(i), q);
            filter.Run(buf[i], mode);
        }
        for (int i = 0; i < buf.Length; i++)
        {
            filter.Set(freqAt(i), q);
            buf[i] = (float)filter.Run(buf[i], mode);
        }
    }

    /// <summary>Adds a short decaying noise burst (a tick, a grain) into a track, wrapping round its end.</summary>
    public static void Burst(float[] track, float[] noise, int start, double tau, double gain)
    {
        double tauSamples = tau * Rate;
        int length = (int)(tauSamples * 6);
        double env = gain, decay = Math.Exp(-1 / tauSamples);
        for (int n = 0; n < length; n++)
        {
            int idx = (start + n) % track.Length;
            track[idx] += (float)(env * noise[idx]);
            env *= decay;
        }
    }

    public static void Filter(float[] buf, ref Svf filter, FilterMode mode, bool write = true)
    {
        // One loop per mode, so the per-sample work is only the filter itself.
        switch (mode)
        {
            case FilterMode.Low:
                for (int i = 0; i < buf.Length; i++) { double y = filter.Low(buf[i]); if (write) buf[i] = (float)y; }
                break;
            case FilterMode.Band:
                for (int i = 0; i < buf.Length; i++) { double y = filter.Band(buf[i]); if (write) buf[i] = (float)y; }
                break;
            default:
                for (int i = 0; i < buf.Length; i++) { double y = filter.High(buf[i]); if (write) buf[i] = (float)y; }
                break;
        }
    }

    /// <summary>
    /// Adds a struck, bell- or bar-like tone made of decaying partials. With <paramref name="wrap"/>
    /// the tail that runs past the end continues at the start (for loops).
    /// </summary>
    public static void Strike(float[] buf, double startSeconds, double freq, double gain,
        ReadOnlySpan<Partial> partials, double attack = 0.002, double maxLength = 2.0, bool wrap = false)
    {
        int start = Samples(startSeconds);
        int length = Samples(maxLength);
        if (!wrap) length = Math.Min(length, buf.Length - start);
        if (wrap) length = Math.Min(length, buf.Length);
        int attackSamples = Math.Min(length, Math.Max(1, Samples(attack)));
        int releaseSamples = Math.Min(length - attackSamples, Samples(0.02));
        foreach (var p in partials)
        {
            double f = freq * p.Ratio;
            if (f >= Rate * 0.45) continue;
            // A rotating phasor gives sin(n·w) without a sine call per sample.
            double w = TwoPi * f / Rate;
            double cosW = Math.Cos(w), sinW = Math.Sin(w);
            double re = 1, im = 0;
            double env = gain * p.Gain;
            double decay = DecayPerSample(p.Decay);
            // Stop once the partial is inaudible; the release ramp covers a cut at maxLength.
            int audible = (int)Math.Min(length, Math.Ceiling(Math.Log(1e-5 / Math.Max(env, 1e-12)) / Math.Log(decay)) + 1);
            int fullUntil = Math.Max(attackSamples, length - releaseSamples);
            int idx = start % buf.Length;
            int n = 0;
            // Three stretches (attack, body, release) keep the long body loop free of branches
            // other than the wrap-round.
            for (; n < Math.Min(attackSamples, audible); n++)
            {
                buf[idx] += (float)(im * env * SmoothStep(n / (double)attackSamples));
                Rotate(ref re, ref im, cosW, sinW);
                env *= decay;
                if (++idx == buf.Length) idx = 0;
            }
            int bodyEnd = Math.Min(fullUntil, audible);
            while (n < bodyEnd)
            {
                int run = Math.Min(bodyEnd - n, buf.Length - idx);
                var span = buf.AsSpan(idx, run);
                for (int j = 0; j < span.Length; j++)
                {
                    span[j] += (float)(im * env);
                    Rotate(ref re, ref im, cosW, sinW);
                    env *= decay;
                }
                n += run;
                idx += run;
                if (idx == buf.Length) idx = 0;
            }
            for (; n < audible; n++)
            {
                buf[idx] += (float)(im * env * ((length - n) / (double)releaseSamples));
                Rotate(ref re, ref im, cosW, sinW);
                env *= decay;
                if (++idx == buf.Length) idx = 0;
            }
        }
    }

    /// <summary>
    /// Turns the unit phasor (cos φ, sin φ) on by a small angle θ (below about one radian), for
    /// tones whose pitch glides. Cheaper than a sine call per sample; the last step pulls the
    /// phasor back to unit length so the level never drifts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Advance(ref double re, ref double im, double theta)
    {
        double t2 = theta * theta;
        double c = 1 - t2 * (0.5 - t2 * (1.0 / 24 - t2 / 720));
        double s = theta * (1 - t2 * (1.0 / 6 - t2 * (1.0 / 120 - t2 / 5040)));
        double nre = re * c - im * s;
        double nim = re * s + im * c;
        double fix = 1.5 - 0.5 * (nre * nre + nim * nim);
        re = nre * fix;
        im = nim * fix;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rotate(ref double re, ref double im, double cosW, double sinW)
    {
        double nre = re * cosW - im * sinW;
        im = re * sinW + im * cosW;
        re = nre;
    }

    /// <summary>Adds a rising "plip" – the sound of a small bubble or pop.</summary>
    public static void Bubble(float[] buf, double startSeconds, double freq, double rise, double tau, double gain, bool wrap = false)
    {
        int start = Samples(startSeconds);
        int length = Samples(tau * 6);
        if (!wrap) length = Math.Min(length, buf.Length - start);
        int attack = Samples(0.0015);
        double re = 1, im = 0, env = 1, decay = DecayPerSample(tau);
        double w0 = TwoPi * freq / Rate;
        int idx = start % buf.Length;
        for (int n = 0; n < length; n++)
        {
            // The pitch climbs by `rise` along the same curve the level falls.
            Advance(ref re, ref im, w0 * (1 + rise * (1 - env)));
            double shape = n < attack ? SmoothStep(n / (double)attack) : 1;
            if (length - n < 64) shape *= (length - n) / 64.0;
            buf[idx] += (float)(gain * env * shape * im);
            env *= decay;
            if (++idx == buf.Length) idx = 0;
        }
    }
}

internal readonly record struct Partial(double Ratio, double Gain, double Decay);

internal enum FilterMode { Low, Band, High }

/// <summary>
/// State-variable filter (trapezoidal form): stays stable while its frequency moves, which the
/// swishes and sweeps rely on. Band output is scaled to unity gain at the centre.
/// </summary>
internal struct Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    public Svf(double freq, double q) { _ic1 = _ic2 = 0; _a1 = _a2 = _a3 = _k = 0; Set(freq, q); }

    public void Set(double freq, double q)
    {
        freq = Math.Clamp(freq, 10, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * freq / Dsp.Rate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Run(double x, FilterMode mode) => mode switch
    {
        FilterMode.Low => Low(x),
        FilterMode.Band => Band(x),
        _ => High(x),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Low(double x)
    {
        Step(x, out _, out double v2);
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Band(double x)
    {
        Step(x, out double v1, out _);
        return _k * v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double High(double x)
    {
        Step(x, out double v1, out double v2);
        return x - _k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(double x, out double v1, out double v2)
    {
        double v3 = x - _ic2;
        v1 = _a1 * _ic1 + _a2 * v3;
        v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
    }
}
