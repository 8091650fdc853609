/*
 * Synthesises the wash loops by shaping noise with filters and slow swells; the soap and the
 * shower then get randomly placed bubbles on top. Each method works alone and keeps no state
 * between calls. For a seamless repeat, swells complete whole cycles per loop and bubbles pass
 * wrap, so one that starts near the end can carry on at the beginning.
 */
namespace Game.Sound;

/// <summary>The wash: soap foam, brush strokes and the water spray, all loops.</summary>
internal static class WashSounds
{
    public static float[] Soap()
    {
        var buf = Dsp.Buffer(1.5);
        // Taken from the real sample count, so that the random bubble times span exactly this
        // buffer.
        double seconds = buf.Length / (double)Dsp.Rate;

        // Squelch: a mid-range wet noise whose colour rises and falls twice per loop.
        var squelch = Dsp.Noise(buf.Length, 1801);
        Dsp.SweepLoop(squelch, i => 700 + 400 * Math.Sin(Dsp.TwoPi * 2 * i / squelch.Length), 2.0, FilterMode.Band);
        for (int i = 0; i < buf.Length; i++)
        {
            // Squaring the single sine cycle gives two swells per loop, from 0.3 to full. They
            // peak a quarter of the way through each colour cycle's later fall, not at its
            // brightest point.
            double x = Math.Sin(Math.PI * 2 * i / buf.Length);
            buf[i] += (float)(0.35 * (0.3 + 0.7 * x * x) * squelch[i]);
        }

        // Foam fizz: a faint high hiss with lots of tiny bubbles popping in it.
        var fizz = Dsp.Noise(buf.Length, 1802);
        var hp = new Svf(5000, 0.7);
        Dsp.FilterLoop(fizz, ref hp, FilterMode.High);
        Dsp.Mix(buf, fizz, 0.07f);
        var rng = new Random(1803);
        for (int k = 0; k < 45; k++)
            Dsp.Bubble(buf, rng.NextDouble() * seconds, 1400 + 2600 * rng.NextDouble(), 0.8,
                0.004 + 0.004 * rng.NextDouble(), 0.12 + 0.2 * rng.NextDouble(), wrap: true);
        return buf;
    }

    public static float[] Brush()
    {
        var buf = Dsp.Noise(Dsp.Samples(1.0), 1901);
        int half = buf.Length / 2;
        // Two strokes per loop: forward a little brighter than back.
        Dsp.SweepLoop(buf, i =>
        {
            // The centre climbs from 1950 to 3250 on the forward stroke and from 1425 to 2375 on
            // the way back. It jumps where the strokes meet, which is where the loudness below is
            // down to 0.15.
            double s = (i % half) / (double)half;
            double centre = i < half ? 2600 : 1900;
            return centre * (0.75 + 0.5 * s);
        }, 0.8, FilterMode.Band);

        var bristles = Dsp.Noise(buf.Length, 1902);
        var hp = new Svf(6000, 0.7);
        Dsp.FilterLoop(bristles, ref hp, FilterMode.High);
        for (int i = 0; i < buf.Length; i++)
        {
            double s = (i % half) / (double)half;
            double stroke = 0.15 + 0.85 * Math.Pow(Math.Sin(Math.PI * s), 1.5);
            buf[i] = (float)(stroke * (0.8 * buf[i] + 0.25 * bristles[i]));
        }
        return buf;
    }

    public static float[] Shower()
    {
        var buf = Dsp.Noise(Dsp.Samples(1.5), 2001);
        double seconds = buf.Length / (double)Dsp.Rate;
        var hp = new Svf(800, 0.7);
        Dsp.FilterLoop(buf, ref hp, FilterMode.High);
        var bp = new Svf(4500, 0.5);
        Dsp.FilterLoop(buf, ref bp, FilterMode.Band);
        var lp = new Svf(9000, 0.7);
        Dsp.FilterLoop(buf, ref lp, FilterMode.Low);
        for (int i = 0; i < buf.Length; i++)
        {
            double x = i / (double)buf.Length;
            // x is a fraction of the loop, so 3, 5 and 7 are cycles per 1.5 s. Being whole, they
            // close at the seam, and the flutter stays within 0.88 to 1.12.
            double flutter = 1 + 0.05 * Math.Sin(Dsp.TwoPi * 3 * x) + 0.04 * Math.Sin(Dsp.TwoPi * 5 * x + 1) + 0.03 * Math.Sin(Dsp.TwoPi * 7 * x + 2);
            buf[i] *= (float)(0.5 * flutter);
        }

        // Droplets landing: tiny high plips.
        var rng = new Random(2002);
        // Added after the filters and the flutter, so the plips keep their own pitch and level.
        for (int k = 0; k < 60; k++)
            Dsp.Bubble(buf, rng.NextDouble() * seconds, 1800 + 2700 * rng.NextDouble(), 0.3,
                0.003 + 0.003 * rng.NextDouble(), 0.1 + 0.15 * rng.NextDouble(), wrap: true);
        return buf;
    }
}
