/*
 * Checks particle ageing, movement and limits, then colour gradients and the lookup of shaders by
 * name. Particles are set directly and advanced with Simulate, so no frame has to run. Gradients
 * are evaluated on their own, without a world.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Animation;

public class ParticlesAndGradientsTests : EngineTest
{
    [Fact]
    public void Particles_AgeAndMoveWhenSimulated_AndSpentOnesGo()
    {
        using var world = CreateWorld();
        var system = new EngineObject("sparks").AddComponent<ParticleSystem>();
        // Half a second is simulated. The first particle moves 1 × 0.5 along X and keeps 1 - 0.5 =
        // 0.5 of its lifetime; the second has only 0.2 left and is removed.
        system.SetParticles(new[]
        {
            new Particle(Vector3.Zero, 0, RgbaColor.White, 1, 1f, 1f) { Velocity = Vector3.UnitX },
            new Particle(Vector3.Zero, 0, RgbaColor.White, 1, 0.2f, 1f),
        }, 2);

        system.Simulate(0.5f, false, false, true);
        var buffer = new Particle[4];

        // The result is the number of particles written, so only buffer[0] holds one and the other
        // three slots must not be read as particles.
        Assert.Equal(1, system.GetParticles(buffer));
        Assert.Equal((new Vector3(0.5f, 0, 0), 0.5f), (buffer[0].Position, buffer[0].RemainingLifetime));
        Assert.Equal(0.5f, system.SimulatedTime);
    }

    [Fact]
    public void Particles_AreCappedByTheMaximum_AndReadIntoASmallerBufferAsFarAsItHolds()
    {
        using var world = CreateWorld();
        var system = new EngineObject("sparks").AddComponent<ParticleSystem>();
        system.Main.MaxParticles = 3;
        // Five particles are offered, the maximum of 3 keeps three, and a buffer with two slots
        // receives two.
        system.SetParticles(Enumerable.Repeat(new Particle(Vector3.Zero, 0, RgbaColor.White, 1, 1, 1), 5).ToArray(), 5);

        Assert.Equal(3, system.ParticleCount);
        Assert.Equal(2, system.GetParticles(new Particle[2]));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(2f, 1f)]
    public void AGradient_BlendsBetweenKeys_AndHoldsTheEnds(float time, float red)
    {
        // The keys are listed out of time order (1, 0, 0.5), so the gradient has to order them
        // before blending. Time 0.25 lies halfway between black at 0 and red 0.5 at 0.5, which
        // gives 0.25; times -1 and 2 take the end colours.
        var gradient = new ColorGradient
        {
            ColorKeys = new[] { new GradientColorKey(new RgbaColor(1, 0, 0, 1), 1f), new GradientColorKey(RgbaColor.Black, 0f), new GradientColorKey(new RgbaColor(0.5f, 0, 0, 1), 0.5f) },
        };

        Assert.Equal(red, gradient.Evaluate(time).R, 4);
        // No alpha keys are set, and the colour stays fully opaque at each tested time.
        Assert.Equal(1f, gradient.Evaluate(time).A);
    }

    [Fact]
    public void AGradient_IsOpaqueWhiteByDefault_AndShadersAreSharedByName()
    {
        Assert.Equal(RgbaColor.White, new ColorGradient().Evaluate(0.3f));
        // Both lookups must return the same instance, so a change made through one is seen through
        // the other.
        Assert.Same(ShaderLibrary.Find("WGUI/WMask"), ShaderLibrary.Find("WGUI/WMask"));
    }
}
