namespace Platform.Engine.Effects;

/// <summary>The component that would draw an emitter's particles; drawing is off when it is disabled.</summary>
public sealed class ParticleSystemRenderer : EngineComponent
{
}
