namespace Platform.Engine.Rendering;

/// <summary>
/// A colour gradient over times 0 to 1: colour keys and alpha keys, each blended linearly between neighbours and
/// held at the end keys; a time outside 0 to 1 is clamped. The default is opaque white.
/// </summary>
public sealed class ColorGradient
{
    private GradientColorKey[] _colorKeys = { new(RgbaColor.White, 0f), new(RgbaColor.White, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    /// <summary>The colour keys in time order.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = value.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The alpha keys in time order.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = value.OrderBy(k => k.Time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public RgbaColor Evaluate(float time)
    {
        var t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var (r, g, b) = Blend(_colorKeys, t, k => k.Time, (k0, k1, f) =>
            (Lerp(k0.Color.R, k1.Color.R, f), Lerp(k0.Color.G, k1.Color.G, f), Lerp(k0.Color.B, k1.Color.B, f)), (1f, 1f, 1f));
        var a = Blend(_alphaKeys, t, k => k.Time, (k0, k1, f) => Lerp(k0.Alpha, k1.Alpha, f), 1f);
        return new RgbaColor(r, g, b, a);
    }

    private static TValue Blend<TKey, TValue>(TKey[] keys, float t, Func<TKey, float> time, Func<TKey, TKey, float, TValue> mix, TValue none)
    {
        if (keys.Length == 0)
        {
            return none;
        }

        if (t <= time(keys[0]))
        {
            return mix(keys[0], keys[0], 0f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= time(keys[i]))
            {
                var span = time(keys[i]) - time(keys[i - 1]);
                return mix(keys[i - 1], keys[i], span <= 0f ? 1f : (t - time(keys[i - 1])) / span);
            }
        }

        return mix(keys[^1], keys[^1], 0f);
    }

    private static float Lerp(float a, float b, float f) => a + ((b - a) * f);
}
