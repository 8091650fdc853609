/*
 * Shapes a tween's progress without keeping state: Apply pins both ends, resolves Default through
 * ServiceDefault, then evaluates one curve, leaving the piecewise bounce to OutBounce.
 */
namespace Engine.Tweens;

/// <summary>Easing curves. Every curve not named here falls back to the one service default, OutQuad.</summary>
public enum Ease
{
    Default,
    Linear,
    OutQuad,
    InOutSine,
    OutBack,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    public const Ease ServiceDefault = Ease.OutQuad;

    /// <summary>Maps linear progress 0..1 to eased progress; 0 and 1 map to themselves exactly.</summary>
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        // Needed for an exact landing: OutElastic's formula would give about 1.0005 at t = 1.
        if (t >= 1f) return 1f;
        switch (ease == Ease.Default ? ServiceDefault : ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Overshoots before settling: t = 0.5 gives about 1.088, so callers must accept
            // results above 1.
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    var u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.OutElastic:
                {
                    const float c4 = 2f * MathF.PI / 3f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
                }
            // OutQuad and undefined enum values land here, whatever ServiceDefault says; t = 0.5
            // gives 0.75.
            default:
                return 1f - (1f - t) * (1f - t);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Since n equals d squared, neighbouring arcs meet at 1: t = 2/d shifts to 0.5/d, giving
        // 0.25 + 0.75.
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
