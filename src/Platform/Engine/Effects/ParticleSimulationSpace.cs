namespace Platform.Engine.Effects;

/// <summary>Whether particle positions are in the emitter's own space or in the world.</summary>
public enum ParticleSimulationSpace
{
    Local = 0,
    World = 1,
}
