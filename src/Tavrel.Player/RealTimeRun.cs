using System.Diagnostics;
using Platform.Engine;

namespace Tavrel.Player;

/// <summary>Runs the world's frames at about 60 a second of wall time until a condition holds, the time is up or the run is stopped.</summary>
public sealed class RealTimeRun
{
    private static readonly TimeSpan SixtyASecond = TimeSpan.FromSeconds(1.0 / 60);

    // Frames brought forward by a wake still leave this much between their starts.
    private static readonly TimeSpan ShortestFrame = TimeSpan.FromMilliseconds(4);

    private readonly EngineWorld _world;
    private readonly TimeSpan _limit;
    private readonly TimeSpan _frameTime;
    private readonly Stopwatch _clock = new();

    public RealTimeRun(EngineWorld world, double seconds)
        : this(world, TimeSpan.FromSeconds(seconds))
    {
    }

    public RealTimeRun(EngineWorld world, TimeSpan limit)
        : this(world, limit, SixtyASecond)
    {
    }

    // A longer frame lets a test tell a woken frame from a timed one by a wide margin.
    internal RealTimeRun(EngineWorld world, TimeSpan limit, TimeSpan frameTime)
    {
        _world = world;
        _limit = limit;
        _frameTime = frameTime;
    }

    public int Frames { get; private set; }

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>
    /// True when the condition came to hold within the time. <paramref name="beforeFrame"/> and
    /// <paramref name="afterFrame"/> run around each frame on this thread; a stop ends the wait between frames at once,
    /// and a signal of <paramref name="wake"/> brings the next frame forward (input is answered without waiting out
    /// the frame's time).
    /// </summary>
    public bool Until(Func<bool> done, CancellationToken stop = default, Action? beforeFrame = null, Action? afterFrame = null, WaitHandle? wake = null)
    {
        var waits = wake is null ? new[] { stop.WaitHandle } : new[] { stop.WaitHandle, wake };
        _clock.Start();
        var last = TimeSpan.Zero;
        while (!done() && !stop.IsCancellationRequested && _clock.Elapsed < _limit)
        {
            var now = _clock.Elapsed;
            beforeFrame?.Invoke();
            _world.RunFrame((float)(now - last).TotalSeconds);
            afterFrame?.Invoke();
            last = now;
            Frames++;
            var rest = _frameTime - (_clock.Elapsed - now);
            if (rest > TimeSpan.Zero)
            {
                // The player's own pacing of real time; the game and the kit never wait this way.
                if (WaitHandle.WaitAny(waits, rest) == 1 && (rest = ShortestFrame - (_clock.Elapsed - now)) > TimeSpan.Zero)
                {
                    stop.WaitHandle.WaitOne(rest);
                }
            }
        }

        return done();
    }
}
