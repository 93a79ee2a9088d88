using System.Diagnostics;
using Platform.Engine;

namespace Tavrel.Player;

/// <summary>Runs the world's frames at about 60 a second of wall time until a condition holds or the time is up.</summary>
public sealed class RealTimeRun
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    private readonly EngineWorld _world;
    private readonly TimeSpan _limit;
    private readonly Stopwatch _clock = new();

    public RealTimeRun(EngineWorld world, double seconds)
    {
        _world = world;
        _limit = TimeSpan.FromSeconds(seconds);
    }

    public int Frames { get; private set; }

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>True when the condition came to hold within the time.</summary>
    public bool Until(Func<bool> done)
    {
        _clock.Start();
        var last = TimeSpan.Zero;
        while (!done() && _clock.Elapsed < _limit)
        {
            var now = _clock.Elapsed;
            _world.RunFrame((float)(now - last).TotalSeconds);
            last = now;
            Frames++;
            var rest = FrameTime - (_clock.Elapsed - now);
            if (rest > TimeSpan.Zero)
            {
                // The player's own pacing of real time; the game and the kit never wait this way.
                Thread.Sleep(rest);
            }
        }

        return done();
    }
}
