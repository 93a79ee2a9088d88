namespace Wevra.Core.Tasks;

/// <summary>
/// A timer-based delay whose task finishes synchronously on the timer's thread (or on the thread that cancels
/// the token), so the hand-off to a dispatcher happens right there.
/// </summary>
internal sealed class TimerDelay
{
    private readonly TaskCompletionSource<bool> source = new();
    private System.Threading.ITimer? timer;
    private CancellationTokenRegistration registration;

    private TimerDelay()
    {
    }

    public static Task Start(TimeSpan dueTime, CancellationToken cancellationToken, TimeProvider timeProvider)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }
        if (dueTime <= TimeSpan.Zero)
        {
            return Task.CompletedTask;
        }
        var delay = new TimerDelay();
        delay.timer = timeProvider.CreateTimer(static state => ((TimerDelay)state!).Fire(), delay, dueTime,
            Timeout.InfiniteTimeSpan);
        if (cancellationToken.CanBeCanceled)
        {
            delay.registration = cancellationToken.Register(static (state, token) => ((TimerDelay)state!).Cancel(token),
                delay);
        }
        return delay.source.Task;
    }

    private void Fire()
    {
        if (source.TrySetResult(true))
        {
            registration.Dispose();
            timer?.Dispose();
        }
    }

    private void Cancel(CancellationToken token)
    {
        if (source.TrySetCanceled(token))
        {
            timer?.Dispose();
        }
    }
}
