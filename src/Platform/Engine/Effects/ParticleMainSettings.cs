/*
 * Holds the settable options a ParticleSystem exposes as Main.
 */
namespace Platform.Engine.Effects;

/// <summary>An emitter's main settings.</summary>
public sealed class ParticleMainSettings
{
    /// <summary>
    /// Read only when SetParticles runs, so lowering it later removes no particles already held.
    /// </summary>
    public int MaxParticles { get; set; } = 1000;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;
}
