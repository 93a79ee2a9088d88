/*
 * Feeds queued requests and delayed functions to the network in order, as capacity and the
 * connection allow. Schedule adds an item and calls Pump, which drains the queue while the client
 * is clear and online; a finished request gives back its slot in CompleteRequest and pumps again.
 * When offline, Pump waits a limited time for a connection and then either resumes or purges the
 * queue. The two flags keep pumps from nesting and waits from piling up.
 */
using Platform.Engine;
using System.Globalization;
using Wevra.Core.WLogger;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net;

// Scheduling, pumping, purging.
public partial class QueuedWebClient
{
    /// <summary>
    /// Returns false when the queue is full. With a limit of 2, a third waiting item is refused;
    /// requests already sent have left the queue and do not count.
    /// </summary>
    private bool Schedule(RequestQueueItem item)
    {
        if (requestQueue.Count < MaxRequestQueueSize)
        {
            requestQueue.Enqueue(item);
            Pump();
            return true;
        }

        // Gives the waiting items another chance to move, but the new item stays refused even if
        // this makes room.
        Pump();
        return false;
    }

    private void Pump()
    {
        // A delayed function that schedules more work, or a request that ends at once, calls back
        // into here. The nested call returns and the loop already running picks up the new items.
        if (pumpingQueue || disposed)
        {
            return;
        }

        Log<QueuedWebClient>.Trace("Pumping queued web requests.");
        if (netStatus!.IsOnline)
        {
            pumpingQueue = true;
            try
            {
                while (IsClearAndOnline && requestQueue.Count > 0)
                {
                    var item = requestQueue.Dequeue();
                    if (item.delayedRequest)
                    {
                        item.requestFunc!(false);
                        continue;
                    }

                    // A request disposed while it waited takes no slot: nothing would ever give it back.
                    if (item.request!.IsDisposed)
                    {
                        item.request.CompleteDisposed();
                        continue;
                    }

                    // Counted before sending, because a request that completes within the call
                    // lowers the count again in CompleteRequest.
                    activeRequests++;
                    ActuallySend(item.request!);
                }
            }
            finally
            {
                // Without the finally, an exception from a delayed function would leave the flag
                // set and block later pumps.
                pumpingQueue = false;
            }

            return;
        }

        // Items scheduled during a wait stay queued and share its outcome and what is left of its
        // time.
        if (waitingForInternet)
        {
            return;
        }

        var wait = settings!.WebQueueWaitForInternetTimeoutTimeSpan;
        // A zero wait means no waiting: the queue is purged at once.
        if (wait != TimeSpan.Zero)
        {
            waitingForInternet = true;
            netStatus.WaitUntilOnline().CallbackWithTimeout((_, _) =>
            {
                waitingForInternet = false;
                // Asks the status afresh instead of using the callback's arguments, so a
                // connection that came back right at the time-out still counts.
                if (netStatus.IsOnline)
                {
                    Pump();
                    return;
                }

                Log<QueuedWebClient>.Warn("No Internet connection available after {0} seconds.  Purging all pending requests.", wait.TotalSeconds);
                Purge("No Internet connection after " + wait.ToString("c", CultureInfo.InvariantCulture));
            }, wait, threadDispatcher);
            return;
        }

        Log<QueuedWebClient>.Warn("No Internet connection.  Purging all pending requests.");
        Purge("No Internet connection, failing immediately.");
    }

    private void ActuallySend(QueuedRequest request)
    {
        if (request.IsDisposed)
        {
            return;
        }

        if (request.IsFailed)
        {
            Log<QueuedWebClient>.Info("Attempting to actually send a queued request after it was already marked as failed.  Completing and continuing.");
            // The task was already settled by Fail, but the slot taken in Pump still has to be
            // given back.
            CompleteRequest(request);
            return;
        }

        request.WrappedRequest!.Send().Callback(task =>
        {
            // The outcome is passed on before the slot is freed and the request disposed.
            request.CompleteFrom(task);
            CompleteRequest(request);
        });
    }

    private void CompleteRequest(QueuedRequest request)
    {
        Log<QueuedWebClient>.Trace("Request completed, {0} still queued.", requestQueue.Count);
        // Lowered before Pump runs, so that the freed slot is available to the next item.
        activeRequests--;
        DisposeAfterEvents(request);
        Pump();
    }

    // The wrapped request raises its success or error event right after its task completes; disposing it
    // inside the task's continuation would drop that event, so on the main thread it waits for the frame.
    private static void DisposeAfterEvents(QueuedRequest request)
    {
        var world = EngineWorld.Current;
        if (world != null && world.IsMainThread && !world.IsDisposed)
        {
            world.MainThreadContext.Post(_ => request.Dispose(), null);
        }
        else
        {
            request.Dispose();
        }
    }

    private void Purge(string reason)
    {
        Log<QueuedWebClient>.Info("Purging all request for reason: {0}", reason);
        var message = "Purging all web requests: " + reason;
        // The count is read again on each turn, so an item that a callback adds meanwhile, if
        // still waiting, is purged too.
        while (requestQueue.Count > 0)
        {
            var item = requestQueue.Dequeue();
            if (item.delayedRequest)
            {
                item.requestFunc!(true);
                continue;
            }

            // Fail has to come before Dispose: on a disposed request it does nothing, and the
            // caller's task would stay open.
            item.request!.Fail(message);
            item.request.Dispose();
        }
    }
}
