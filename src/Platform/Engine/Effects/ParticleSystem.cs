namespace Platform.Engine.Effects;

/// <summary>
/// A particle emitter. It emits nothing by itself: it records each play and stop, holds the particles a test puts
/// in (<see cref="SetParticles"/>), and ages and moves them when simulated.
/// </summary>
public sealed class ParticleSystem : EngineComponent
{
    private readonly List<string> _calls = new();
    private readonly List<Particle> _particles = new();

    public bool IsPlaying { get; private set; }

    /// <summary>"play" and "stop" in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public int PlayCount => _calls.Count(c => c == "play");

    public ParticleMainSettings Main { get; } = new();

    public ParticleTextureSheet TextureSheetAnimation { get; } = new();

    /// <summary>The live particles.</summary>
    public int ParticleCount => _particles.Count;

    /// <summary>Seconds simulated by <see cref="Simulate"/> so far.</summary>
    public float SimulatedTime { get; private set; }

    public void Play()
    {
        CheckAlive();
        _calls.Add("play");
        IsPlaying = true;
    }

    public void Stop()
    {
        CheckAlive();
        _calls.Add("stop");
        IsPlaying = false;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> of the array (at most the maximum count).</summary>
    public void SetParticles(Particle[] particles, int count)
    {
        CheckAlive();
        ArgumentNullException.ThrowIfNull(particles);
        _particles.Clear();
        _particles.AddRange(particles.Take(Math.Min(Math.Min(count, particles.Length), Main.MaxParticles)));
    }

    /// <summary>Copies the live particles into the buffer, as many as fit, and returns how many it copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        CheckAlive();
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Math.Min(buffer.Length, _particles.Count);
        _particles.CopyTo(0, buffer, 0, count);
        return count;
    }

    /// <summary>Advances the particles: each ages by the time and moves by its velocity; spent ones go.</summary>
    public void Simulate(float seconds, bool withChildren, bool restart, bool fixedTimeStep)
    {
        CheckAlive();
        if (restart)
        {
            SimulatedTime = 0f;
        }

        SimulatedTime += seconds;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p = p with { RemainingLifetime = p.RemainingLifetime - seconds, Position = p.Position + (p.Velocity * seconds) };
            if (p.RemainingLifetime <= 0f)
            {
                _particles.RemoveAt(i);
            }
            else
            {
                _particles[i] = p;
            }
        }
    }
}
