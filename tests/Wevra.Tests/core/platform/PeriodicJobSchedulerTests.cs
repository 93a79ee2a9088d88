/*
 * Checks PeriodicJobScheduler, which has no timer of its own: it looks at the clock on a heartbeat
 * and raises OnUpdate when enough time has passed. The tests set the clock through
 * TimeUtil.OverrideDateTimeUtc and then pump the heartbeat, so time and beats move separately and
 * nothing waits. Make subscribes a recorder that stores the clock time of a raise in _raises, and
 * most tests compare that list. Failed argument checks are read from the captured log, because the
 * scheduler reports them there and does not throw.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Platform;

public sealed class PeriodicJobSchedulerTests : LoggingTest
{
    private static readonly DateTime Start = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ManualHeartBeat _heartBeat = new();
    private readonly List<DateTime> _raises = new();

    public PeriodicJobSchedulerTests()
    {
        // The override is static and therefore shared by the whole process, so Dispose must clear
        // it or later tests would run on a frozen clock.
        TimeUtil.OverrideDateTimeUtc = Start;
    }

    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        base.Dispose();
    }

    /// <summary>
    /// Build gives null for an interval that is not positive, so callers of this helper must pass
    /// more than zero seconds.
    /// </summary>
    private static PeriodicJobSchedulerSettings Every(double seconds) =>
        new PeriodicJobSchedulerSettings.Builder { Interval = TimeSpan.FromSeconds(seconds) }.Build()!;

    private PeriodicJobScheduler Make(double seconds = 60)
    {
        var scheduler = new PeriodicJobScheduler(_heartBeat, Every(seconds));
        // This recorder is subscribed before any handler a test adds, so it runs ahead of them and
        // notes the time before they can move the clock.
        scheduler.OnUpdate += (_, _) => _raises.Add(TimeUtil.CurrentDateTime());
        return scheduler;
    }

    /// <summary>
    /// Sets the clock to an offset from Start and not from the current time, so calls do not add
    /// up. A negative offset puts it before Start.
    /// </summary>
    private static void At(double seconds) => TimeUtil.OverrideDateTimeUtc = Start.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));

    [Fact]
    public void StartWithoutDelay_RaisesOnTheNextBeatOnly()
    {
        var scheduler = Make();

        Assert.True(scheduler.Start(null));
        _heartBeat.Pump();
        // The clock has not moved since the first beat, so the interval has not passed and this
        // second beat raises nothing.
        _heartBeat.Pump();

        Assert.Equal([Start], _raises);
        Assert.Equal(PeriodicJobSchedulerState.Running, scheduler.State);
    }

    [Fact]
    public void Interval_IsMeasuredFromTheRaise_EqualCounts_AndMissedIntervalsGiveOneRaise()
    {
        var scheduler = Make(60);
        scheduler.Start(null);
        _heartBeat.Pump();

        // After the raise at 0, a beat at 59.9 is too early and one at exactly 60 counts. The beat
        // at 121 comes 61 seconds later and raises again. At 500 more than six intervals have gone
        // by, yet there is one raise, and the second beat at 500 finds nothing left to catch up
        // on.
        At(59.9);
        _heartBeat.Pump();
        At(60);
        _heartBeat.Pump();
        At(121);
        _heartBeat.Pump();
        At(500);
        _heartBeat.Pump();
        _heartBeat.Pump();

        Assert.Equal([Start, Start.AddSeconds(60), Start.AddSeconds(121), Start.AddSeconds(500)], _raises);
    }

    [Fact]
    public void InitialDelay_FirstRaiseAtLeastThatLate_NextOneAnIntervalAfterIt()
    {
        var scheduler = Make(60);
        scheduler.Start(TimeSpan.FromSeconds(5));

        _heartBeat.Pump();
        At(4.9);
        _heartBeat.Pump();
        // The delay of 5 seconds ended between two beats, so the raise happens at 5.2. The
        // interval counts from there: 65.1 is only 59.9 seconds later, and 65.2 is the first beat
        // that qualifies.
        At(5.2);
        _heartBeat.Pump();
        At(65.1);
        _heartBeat.Pump();
        At(65.2);
        _heartBeat.Pump();

        Assert.Equal([Start.AddSeconds(5.2), Start.AddSeconds(65.2)], _raises);
    }

    /// <summary>
    /// Row two raises at 0 and jumps back from 30: though 30 seconds were left, the full 60 are
    /// waited again. In rows three and four the initial delay is still running, so 5 or 300 seconds
    /// are taken again, and the 300 are not cut down to the interval. Without this rule the wait
    /// would grow by the hour the clock lost.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 60)]
    [InlineData(null, 30, 60)]
    [InlineData(5.0, 0, 5)]
    [InlineData(300.0, 0, 300)]
    public void ClockMovedBackAnHour_TheWaitForTheNextRaiseIsTakenAgainNoLongerThanItWas(double? initialDelay, double jumpAt, int wait)
    {
        var scheduler = Make(60);
        scheduler.Start(initialDelay is null ? null : TimeSpan.FromSeconds(initialDelay.Value));
        _heartBeat.Pump();
        // A start without delay has already raised on the first beat. That raise is dropped so
        // that the loop below ends on the one after the jump.
        _raises.Clear();

        var jumped = jumpAt - 3600;
        At(jumped);
        _heartBeat.Pump();
        var after = 0;
        // The clock moves on one second per beat, so the final count is the wait in seconds. The
        // limit of 400 lies above the longest expected wait and ends the loop if no raise comes.
        while (_raises.Count == 0 && after < 400)
        {
            after++;
            At(jumped + after);
            _heartBeat.Pump();
        }

        Assert.Equal(wait, after);
    }

    [Fact]
    public void StartWhileRunning_AndStopWhileStopped_ReturnFalse()
    {
        var scheduler = Make();

        Assert.False(scheduler.Stop());
        Assert.True(scheduler.Start(null));
        // The refused call must not replace the running schedule. If its delay of an hour were
        // taken over, the next beat would raise nothing.
        Assert.False(scheduler.Start(TimeSpan.FromHours(1)));
        _heartBeat.Pump();
        Assert.Single(_raises);

        Assert.True(scheduler.Stop());
        At(1000);
        _heartBeat.Pump();
        Assert.Single(_raises);
        Assert.Equal(PeriodicJobSchedulerState.Stopped, scheduler.State);
        // Starting twice or stopping twice is an ordinary false and not a failed precondition, so
        // nothing is logged.
        Assert.Empty(PreconditionLines);
    }

    [Fact]
    public void RestartAfterStop_RaisesAgainOnTheNextBeat()
    {
        var scheduler = Make();
        scheduler.Start(null);
        _heartBeat.Pump();
        scheduler.Stop();

        // The clock still stands at the time of the first raise, so a second raise is only
        // possible if starting forgets when the last one happened.
        scheduler.Start(null);
        _heartBeat.Pump();

        Assert.Equal(2, _raises.Count);
    }

    [Fact]
    public void IntervalSetter_RefusesZeroAndAppliesFromTheNextBeat()
    {
        var settings = Every(60);
        var scheduler = new PeriodicJobScheduler(_heartBeat, settings);
        scheduler.OnUpdate += (_, _) => _raises.Add(TimeUtil.CurrentDateTime());
        scheduler.Start(null);
        _heartBeat.Pump();

        // A refused value is logged and the old interval stays in force.
        scheduler.Interval = TimeSpan.Zero;
        Assert.Equal(["Precondition Failed! Statement is not true. value > TimeSpan.Zero"], PreconditionLines);
        Assert.Equal(TimeSpan.FromSeconds(60), scheduler.Interval);

        scheduler.Interval = TimeSpan.FromSeconds(10);
        // The scheduler works on the settings object it was given and not on a copy, so setting
        // its interval also changes that object for whoever else holds it.
        Assert.Equal(TimeSpan.FromSeconds(10), settings.Interval);
        At(10);
        _heartBeat.Pump();
        Assert.Equal(2, _raises.Count);
    }

    [Fact]
    public void ThrowingHandler_IsLogged_AndTheHandlersAfterItStillRun()
    {
        var scheduler = Make();
        var later = 0;
        // The thrower is placed between the recorder and the counter, which shows that handlers on
        // both sides of it run.
        scheduler.OnUpdate += (_, _) => throw new InvalidOperationException("job failed");
        scheduler.OnUpdate += (_, _) => later++;
        scheduler.Start(null);

        _heartBeat.Pump();

        Assert.Single(_raises);
        Assert.Equal(1, later);
        var error = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("RaiseOnUpdate() failed", error.Message);
        Assert.Equal(typeof(PeriodicJobScheduler).FullName, error.Name);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void HandlerThatPumpsTheSameHeartbeat_DoesNotReenter()
    {
        var scheduler = Make(0.001);
        var depth = 0;
        scheduler.OnUpdate += (_, _) =>
        {
            depth++;
            // With an interval of one millisecond, moving the clock to 100 seconds makes another
            // raise due at once. The nested beat must be ignored while a raise is in progress, or
            // the handler would call itself without end.
            At(100);
            _heartBeat.Pump();
        };
        scheduler.Start(null);

        _heartBeat.Pump();

        Assert.Equal(1, depth);
    }

    [Fact]
    public void Builder_DefaultsToSixtySeconds_CopiesSettings_AndRefusesZero()
    {
        var built = new PeriodicJobSchedulerSettings.Builder().Build();
        Assert.Equal(TimeSpan.FromSeconds(60), built!.Interval);

        Assert.Equal(TimeSpan.FromSeconds(7), new PeriodicJobSchedulerSettings.Builder(Every(7)).Build()!.Interval);

        // Build refuses a zero interval by logging the check and giving null, so a caller has to
        // test the result before using it.
        Assert.Null(new PeriodicJobSchedulerSettings.Builder { Interval = TimeSpan.Zero }.Build());
        Assert.Equal(["Precondition Failed! Statement is not true. Interval > TimeSpan.Zero"], PreconditionLines);
    }

    [Fact]
    public void Builder_FromMissingSettings_LogsAndKeepsTheDefault()
    {
        var builder = new PeriodicJobSchedulerSettings.Builder(null);

        Assert.Equal(TimeSpan.FromSeconds(60), builder.Build()!.Interval);
        Assert.Equal(["Precondition Failed! Object is null when it's supposed to be not null. settings"], PreconditionLines);
    }

    [Fact]
    public void AfterDispose_StateReadsStoppedAndStartFails_TheHeartbeatIsLeft()
    {
        var scheduler = Make();
        scheduler.Start(null);
        scheduler.Dispose();

        // The scheduler does not own the heartbeat: it can still be pumped after the disposal, and
        // the beat neither raises nor fails a check.
        _heartBeat.Pump();
        Assert.Empty(_raises);
        Assert.Empty(PreconditionLines);

        Assert.Equal(PeriodicJobSchedulerState.Stopped, scheduler.State);
        Assert.False(scheduler.Start(null));
        Assert.False(scheduler.Stop());
        Assert.Equal(TimeSpan.Zero, scheduler.Interval);
        Assert.All(PreconditionLines, l => Assert.Equal("Precondition Failed! Statement is not false. disposed", l));
        // State, Start, Stop and Interval log one line each, which makes four. They answer with
        // neutral values, so a late caller gets no exception.
        Assert.Equal(4, PreconditionLines.Count());
    }

    [Fact]
    public void ConstructorChecks_AreAllLogged_AndTheObjectStaysHarmless()
    {
        // The checks do not stop at the first failure. Missing settings fail twice, once for being
        // null and once for the interval that cannot be read, and the object ends up permanently
        // stopped.
        var scheduler = new PeriodicJobScheduler(null!, null!);

        Assert.Equal(
            [
                "Precondition Failed! Object is null when it's supposed to be not null. heartBeat",
                "Precondition Failed! Object is null when it's supposed to be not null. settings",
                "Precondition Failed! Statement is not true. settings.Interval > TimeSpan.Zero",
            ],
            PreconditionLines);
        Assert.False(scheduler.Start(null));
        Assert.False(scheduler.Stop());
        Assert.Equal(TimeSpan.Zero, scheduler.Interval);
        Assert.Equal(PeriodicJobSchedulerState.Stopped, scheduler.State);
    }
}
