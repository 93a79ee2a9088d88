/*
 * Builds each wait from a TaskCompletionSource completed by a one-shot event handler that
 * unsubscribes itself when it fires. Until the first session is confirmed, waits for being online
 * also listen to the fallback, so whichever source reports first ends them. The waits themselves
 * have no timeout; only RunWhenOnline adds one.
 */
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Vroon;

// The waits: for being online, for the first realtime-driven check, and for the next confirmed session.
public partial class VroonNetStatus
{
    private static readonly Task<bool> NotWaiting = Task.FromResult(false);

    public override Task WaitUntilOnline()
    {
        if (!NotDisposed()) return NotWaiting;
        if (IsOnline) return Task.CompletedTask;
        // After the first session the fallback's probe is stopped, so only the client can end the
        // wait.
        if (sessionEstablished || fallbackNetStatus is null) return WaitVroonClientSessionEstablished();
        return TaskUtil.WhenAny(fallbackNetStatus.WaitUntilOnline(), WaitVroonClientSessionEstablished());
    }

    public override Task RunWhenOnline(Action<bool> action, TimeSpan timeout)
    {
        if (!NotDisposed()) return NotWaiting;
        // The action gets true when the wait ended in time and false when the timeout came first.
        return WaitUntilOnline().CallbackWithTimeout((_, timedOut) => action(!timedOut), timeout, null);
    }

    public override Task WaitForFirstCheck()
    {
        if (!NotDisposed()) return NotWaiting;
        var source = new TaskCompletionSource<bool>();
        // The flag is set by the IsOnline setter, so a check made by the fallback does not
        // complete this task.
        if (firstCheckPerformed)
        {
            source.TrySetResult(true);
            return source.Task;
        }

        // Declared before the lambda is assigned, because the lambda must refer to itself to
        // unsubscribe.
        EventHandler? once = null;
        once = (_, _) =>
        {
            FirstCheckPerformed -= once;
            source.TrySetResult(true);
        };
        FirstCheckPerformed += once;
        return source.Task;
    }

    public override void AfterFirstCheckPerformed(Action<bool> action)
    {
        if (!NotDisposed()) return;
        if (!sessionEstablished)
        {
            fallbackNetStatus?.AfterFirstCheckPerformed(action);
            return;
        }

        if (firstCheckPerformed) action(IsOnline);
        else WaitForFirstCheck().Callback(_ => action(IsOnline));
    }

    /// <summary>Completes at once when online, else at the client's next confirmed session.</summary>
    internal Task<bool> WaitVroonClientSessionEstablished()
    {
        var source = new TaskCompletionSource<bool>();
        var client = vroonClient;
        if (IsOnline || client is null)
        {
            // The result is true when online and false when there is no client to wait for.
            source.TrySetResult(IsOnline);
            return source.Task;
        }

        EventHandler<SessionEstablishedEventArgs>? once = null;
        once = (_, _) =>
        {
            client.SessionEstablished -= once;
            source.TrySetResult(true);
        };
        client.SessionEstablished += once;
        return source.Task;
    }
}
