/*
 * Turns a tween's progress into the fraction of the way its value has gone. Tweener.Step calls
 * Evaluate with progress below 1 and applies exactly 1 itself on the last step; the tween then
 * blends start and end by the result. Evaluate picks one formula per ease and leaves the shared
 * shapes to the private helpers. Nothing is stored, and t is not clamped for every ease, so
 * callers keep it within 0 to 1: InCirc, for one, gives NaN above 1.
 */
namespace Platform.Tweening;

/// <summary>
/// The easing functions: 0 at t = 0 and 1 at t = 1; back and elastic eases overshoot on the way. The flash eases
/// have no flashes here and ease as linear, in-, out- and in-out-quad; the internal zero curve stays at 0 until the end.
/// </summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the back eases swing past the ends: InBack is negative until t passes Back /
    /// (Back + 1), about 0.63.
    /// </summary>
    private const float Back = 1.70158f;
    /// <summary>
    /// An angular factor: multiplied by t * 10 it gives the sine one full turn for every 0.3 of t.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>
    /// The in-out bounce and elastic eases squeeze a mirrored out curve into the first half and a
    /// plain one into the second: InOutBounce at 0.25 is (1 - OutBounce(0.5)) / 2 = (1 - 0.765625)
    /// / 2, about 0.117.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        Ease.InQuad or Ease.InFlash => Power(t, 2f),
        Ease.OutQuad or Ease.OutFlash or Ease.Unset => Out(t, 2f),
        Ease.InOutQuad or Ease.InOutFlash => InOut(t, 2f),
        Ease.InCubic => Power(t, 3f),
        Ease.OutCubic => Out(t, 3f),
        Ease.InOutCubic => InOut(t, 3f),
        Ease.InQuart => Power(t, 4f),
        Ease.OutQuart => Out(t, 4f),
        Ease.InOutQuart => InOut(t, 4f),
        Ease.InQuint => Power(t, 5f),
        Ease.OutQuint => Out(t, 5f),
        Ease.InOutQuint => InOut(t, 5f),
        Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f),
        Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        Ease.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
        Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
        Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
        Ease.InOutCirc => t < 0.5f ? (1f - MathF.Sqrt(1f - MathF.Pow(2f * t, 2f))) / 2f : (MathF.Sqrt(1f - MathF.Pow((-2f * t) + 2f, 2f)) + 1f) / 2f,
        Ease.InElastic => t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod),
        Ease.OutElastic => OutElastic(t),
        Ease.InOutElastic => t < 0.5f ? (1f - OutElastic(1f - (2f * t))) / 2f : (1f + OutElastic((2f * t) - 1f)) / 2f,
        Ease.InBack => ((Back + 1f) * t * t * t) - (Back * t * t),
        Ease.OutBack => 1f + ((Back + 1f) * MathF.Pow(t - 1f, 3f)) + (Back * MathF.Pow(t - 1f, 2f)),
        Ease.InOutBack => InOutBack(t),
        Ease.InBounce => 1f - OutBounce(1f - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
        Ease.InternalZero => t >= 1f ? 1f : 0f,
        _ => t,
    };

    private static float Power(float t, float p) => MathF.Pow(t, p);

    /// <summary>
    /// Power turned about the centre, so it starts fast and slows: Out(0.25, 2) is 1 - 0.75² =
    /// 0.4375.
    /// </summary>
    private static float Out(float t, float p) => 1f - MathF.Pow(1f - t, p);

    /// <summary>
    /// The factor 2^(p - 1) makes the halves meet at 0.5: for p = 3 and t = 0.5, 4 * 0.125 = 0.5.
    /// </summary>
    private static float InOut(float t, float p) => t < 0.5f ? MathF.Pow(2f, p - 1f) * MathF.Pow(t, p) : 1f - (MathF.Pow((-2f * t) + 2f, p) / 2f);

    /// <summary>
    /// The end is pinned because the decaying sine has not died out at t = 1; the formula alone
    /// would give about 1.0005.
    /// </summary>
    private static float OutElastic(float t) =>
        t <= 0f ? 0f : t >= 1f ? 1f : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f;

    /// <summary>
    /// Four parabolas, each shifted to its own lowest point and raised so that neighbours meet at
    /// 1: at t = 1 / d the first gives n / d² = 1 and the second 0.25 + 0.75 = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    private static float InOutBack(float t)
    {
        // Both halves use the same enlarged overshoot, and at t = 0.5 each gives 0.5, so the curve
        // has no jump.
        const float c = Back * 1.525f;
        return t < 0.5f
            ? MathF.Pow(2f * t, 2f) * (((c + 1f) * 2f * t) - c) / 2f
            : ((MathF.Pow((2f * t) - 2f, 2f) * (((c + 1f) * ((t * 2f) - 2f)) + c)) + 2f) / 2f;
    }
}
