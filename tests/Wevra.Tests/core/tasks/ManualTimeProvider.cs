/*
 * Gives tests a TimeProvider whose time starts at a fixed instant. CreateTimer registers a
 * ManualTimer in the provider's list, and Advance keeps picking the earliest timer due by its
 * target, sets the clock to that due time and fires it, until none is left. Provider and timers
 * share _gate, which guards the clock, the list and the due times.
 */
namespace Wevra.Tests.Core.Tasks;

/// <summary>A clock that moves only when told to; due timers fire on the thread that calls <see cref="Advance"/>.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    /// <summary>
    /// One timestamp unit is one tick, matching the UtcTicks returned by GetTimestamp; the two must
    /// change together or measured durations go wrong.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public int ActiveTimers
    {
        get
        {
            lock (_gate)
            {
                // A one-shot timer that has fired stays in the list until disposed, but its Due is
                // null, so it is not counted.
                return _timers.Count(t => t.Due is not null);
            }
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock forward, firing every timer that falls due on the way, in time order.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate)
        {
            target = _now + by;
        }
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.Due is { } due && due <= target).MinBy(t => t.Due);
                if (next is null)
                {
                    _now = target;
                    return;
                }
                // The callback sees its own due time as the current time. With a timer due at 3 s
                // and every 3 s after, advancing 10 s fires it at 3, 6 and 9, then leaves the
                // clock at 10.
                _now = next.Due!.Value;
                // Rearmed before firing, so that a Change or Dispose made by the callback has the
                // last word.
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }
            // Fired outside the lock, so a callback may wait for another thread that uses this
            // clock.
            next.Fire();
        }
    }

    private sealed class ManualTimer : ITimer
    {
        private readonly ManualTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;

        public ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
            lock (owner._gate)
            {
                owner._timers.Add(this);
            }
        }

        public DateTimeOffset? Due { get; set; }

        public TimeSpan Period { get; private set; }

        public void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_owner._gate)
            {
                // A due time of zero does not fire here; the timer waits for the next Advance,
                // even one of zero length.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : _owner._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
            }
            return true;
        }

        public void Dispose()
        {
            lock (_owner._gate)
            {
                Due = null;
                _owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
