namespace Platform.Engine.Effects;

/// <summary>A particle emitter. It draws nothing: it records each play and stop, and whether it is playing.</summary>
public sealed class ParticleSystem : EngineComponent
{
    private readonly List<string> _calls = new();

    public bool IsPlaying { get; private set; }

    /// <summary>"play" and "stop" in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public int PlayCount => _calls.Count(c => c == "play");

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
}
