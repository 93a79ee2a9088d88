/*
 * Checks when ThreadedTimer runs its action, and that a shot can be cancelled, replaced or started
 * again. Except for the last test, the timer gets a hand-moved clock, and due actions have run by
 * the time Advance returns, so run counts can be checked at once to the millisecond.
 */
using Wevra.Core.EngineUtil;

namespace Wevra.Tests.Core.Platform;

public class ThreadedTimerTests
{
    [Fact]
    public void Cancel_BeforeTheShot_MeansItNeverRuns()
    {
        var clock = new Tests.Core.Tasks.ManualTimeProvider();
        var runs = 0;
        var timer = new ThreadedTimer(TimeSpan.FromSeconds(1), () => runs++, clock);

        timer.Cancel();
        clock.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(0, runs);
    }

    [Fact]
    public void RestartWithTime_AfterTheShot_RunsTheActionOnceMoreAfterTheNewDelay()
    {
        var clock = new Tests.Core.Tasks.ManualTimeProvider();
        var runs = 0;
        var timer = new ThreadedTimer(TimeSpan.FromSeconds(1), () => runs++, clock);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, runs);

        // The float is in seconds: 1999 ms after the restart nothing has run, and one more
        // millisecond brings the second run. The further ten seconds show that the timer does not
        // repeat.
        timer.RestartWithTime(2f);
        clock.Advance(TimeSpan.FromMilliseconds(1999));
        Assert.Equal(1, runs);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(2, runs);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(2, runs);
    }

    [Fact]
    public void RestartWithTime_BeforeTheShot_ReplacesThePendingShot()
    {
        var clock = new Tests.Core.Tasks.ManualTimeProvider();
        var runs = 0;
        var timer = new ThreadedTimer(TimeSpan.FromSeconds(1), () => runs++, clock);

        // Had the one-second shot stayed alive beside the new one, ten seconds would give two
        // runs.
        timer.RestartWithTime(TimeSpan.FromSeconds(3));
        clock.Advance(TimeSpan.FromSeconds(10));

        Assert.Equal(1, runs);
    }

    [Fact]
    public void NegativeDelay_FiresAtOnceInsteadOfThrowing()
    {
        var clock = new Tests.Core.Tasks.ManualTimeProvider();
        var runs = 0;

        _ = new ThreadedTimer(TimeSpan.FromSeconds(-3), () => runs++, clock);
        // Moving by zero lets the clock run what is already due, so a run here means that the
        // negative delay was treated as no delay.
        clock.Advance(TimeSpan.Zero);

        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task OnTheSystemClock_Fires()
    {
        var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        using var timer = new ThreadedTimer(TimeSpan.FromMilliseconds(10), () => fired.TrySetResult());

        await fired.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
