using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// A gate on a heartbeat: raises <see cref="OnUpdate"/> on the heartbeat's thread once the interval
/// has passed since the last raise. It never fires between beats and never catches up.
/// </summary>
public class PeriodicJobScheduler : PeriodicJobSchedulerBase
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly IHeartBeat? heartBeat;
    private readonly PeriodicJobSchedulerSettings? settings;
    private bool disposed;
    private bool updating;
    private PeriodicJobSchedulerState state = PeriodicJobSchedulerState.Stopped;
    private DateTime runReferenceTimestamp = Epoch;
    private TimeSpan referenceLead;

    public PeriodicJobScheduler(IHeartBeat heartBeat, PeriodicJobSchedulerSettings settings)
    {
        var hasHeartBeat = Preconditions.NotNull(heartBeat, "heartBeat");
        var hasSettings = Preconditions.NotNull(settings, "settings");
        var positive = Preconditions.True(settings is not null && settings.Interval > TimeSpan.Zero, "settings.Interval > TimeSpan.Zero");
        if (hasHeartBeat && hasSettings && positive)
        {
            this.heartBeat = heartBeat;
            this.settings = settings;
        }
    }

    public override event EventHandler<PeriodicJobSchedulerUpdateEventArgs>? OnUpdate;

    public override TimeSpan Interval
    {
        get => Preconditions.False(disposed, "disposed") && settings is not null ? settings.Interval : TimeSpan.Zero;
        set
        {
            var notDisposed = Preconditions.False(disposed, "disposed");
            var positive = Preconditions.True(value > TimeSpan.Zero, "value > TimeSpan.Zero");
            if (notDisposed && positive && settings is not null)
            {
                settings.Interval = value;
            }
        }
    }

    public override PeriodicJobSchedulerState State =>
        Preconditions.False(disposed, "disposed") ? state : PeriodicJobSchedulerState.Stopped;

    /// <summary>
    /// Starts raising: at the next heartbeat, or at the first one at least <paramref name="initialDelay"/>
    /// from now. False when disposed, already running, or made without a heartbeat and settings.
    /// </summary>
    public override bool Start(TimeSpan? initialDelay)
    {
        if (!Preconditions.False(disposed, "disposed") || state != PeriodicJobSchedulerState.Stopped)
        {
            return false;
        }

        if (heartBeat is null || settings is null)
        {
            return false;
        }

        var now = TimeUtil.CurrentDateTime();
        var reference = now.Ticks - settings.Interval.Ticks + (initialDelay?.Ticks ?? 0);
        runReferenceTimestamp = new DateTime(Math.Clamp(reference, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        referenceLead = runReferenceTimestamp - now;
        heartBeat.HeartBeat += UpdateStep;
        state = PeriodicJobSchedulerState.Running;
        return true;
    }

    public override bool Stop()
    {
        if (!Preconditions.False(disposed, "disposed") || state != PeriodicJobSchedulerState.Running)
        {
            return false;
        }

        heartBeat!.HeartBeat -= UpdateStep;
        state = PeriodicJobSchedulerState.Stopped;
        return true;
    }

    /// <summary>Once only; leaves the heartbeat (never disposing it) when <paramref name="disposing"/>.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (disposing && heartBeat is not null)
        {
            heartBeat.HeartBeat -= UpdateStep;
        }
    }

    private void UpdateStep()
    {
        if (!Preconditions.False(disposed, "disposed") || updating)
        {
            return;
        }

        updating = true;
        try
        {
            var now = TimeUtil.CurrentDateTime();
            // A clock set back leaves the reference further ahead than it was set; the wait is then taken again
            // from now, no longer than it was, rather than for the length of the jump.
            if (runReferenceTimestamp - now > referenceLead)
            {
                runReferenceTimestamp = new DateTime(Math.Max(now.Ticks + referenceLead.Ticks, 0), DateTimeKind.Utc);
            }

            if (now - runReferenceTimestamp >= settings!.Interval)
            {
                runReferenceTimestamp = now;
                referenceLead = TimeSpan.Zero;
                RaiseOnUpdate();
            }
        }
        finally
        {
            updating = false;
        }
    }

    // Each handler on its own, so one that throws does not keep the others from their job.
    private void RaiseOnUpdate()
    {
        var handlers = OnUpdate;
        if (handlers is null)
        {
            return;
        }

        var args = new PeriodicJobSchedulerUpdateEventArgs();
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                Log<PeriodicJobScheduler>.Error("RaiseOnUpdate() failed", e);
            }
        }
    }
}
