using Platform.Engine.Animation;

namespace Platform.Engine.Effects;

/// <summary>A particle value given by a curve, a lower curve of a pair, or a constant.</summary>
public sealed class ParticleMinMaxCurve
{
    public AnimationCurve? CurveMin { get; set; }

    public AnimationCurve? Curve { get; set; }

    public float Constant { get; set; }
}
