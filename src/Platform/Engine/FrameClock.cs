using System.Diagnostics;

namespace Platform.Engine;

/// <summary>
/// The frame clock. Reads are safe from any thread; only the main thread sets the time scale.
/// Sums are kept in double so long runs of small frames do not drift.
/// </summary>
public sealed class FrameClock
{
    private readonly EngineWorld _world;
    private readonly Stopwatch? _wallClock;
    private double _time;
    private double _unscaledTime;
    private double _realTime;
    private float _timeScale = 1f;

    internal FrameClock(EngineWorld world, bool realTime)
    {
        _world = world;
        _wallClock = realTime ? Stopwatch.StartNew() : null;
    }

    /// <summary>Game time at the start of this frame, in seconds (scaled).</summary>
    public float Time => (float)Volatile.Read(ref _time);

    /// <summary>Game time of the last frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledTime => (float)Volatile.Read(ref _unscaledTime);

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds since the world started: the wall clock in real-time mode, else the sum of unscaled frame times.</summary>
    public float RealTimeSinceStart =>
        _wallClock is null ? (float)Volatile.Read(ref _realTime) : (float)_wallClock.Elapsed.TotalSeconds;

    /// <summary>The factor from unscaled to game time; 0 stops game time. Set on the main thread only.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _world.CheckAccess();
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Frames started so far; the frame being run counts.</summary>
    public int FrameCount { get; private set; }

    internal double PreciseTime => Volatile.Read(ref _time);

    internal void Advance(float deltaTime)
    {
        FrameCount++;
        UnscaledDeltaTime = deltaTime;
        DeltaTime = deltaTime * _timeScale;
        Volatile.Write(ref _time, _time + DeltaTime);
        Volatile.Write(ref _unscaledTime, _unscaledTime + deltaTime);
        Volatile.Write(ref _realTime, _realTime + deltaTime);
    }
}
