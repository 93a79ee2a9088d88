namespace Platform.Engine.Effects;

/// <summary>Which scale applies to an emitter: its hierarchy's, its own, or its shape's only.</summary>
public enum ParticleScalingMode
{
    Hierarchy = 0,
    Local = 1,
    Shape = 2,
}
