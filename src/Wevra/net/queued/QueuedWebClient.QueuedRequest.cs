/*
 * Wraps a request so that sending waits for a turn in the client's queue, while its settings, body
 * and progress pass straight through. Send queues the wrapper and hands out one task; when the
 * turn comes, the client sends the wrapped request and CompleteFrom carries its outcome over to
 * that task. Results and events are rebuilt to name this wrapper as their request, so callers deal
 * with the object they sent. A purge settles the task through Fail, and a request found disposed
 * at its turn is settled through CompleteDisposed.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

public partial class QueuedWebClient
{
    /// <summary>A request of the queued client; everything but sending passes through to the wrapped request.</summary>
    public class QueuedRequest : WebRequestBase
    {
        private readonly QueuedWebClient? webClient;
        /// <summary>
        /// Several paths may try to settle this, so they use the Try methods and the first outcome
        /// stands.
        /// </summary>
        private readonly TaskCompletionSource<WebResult>? sendTaskSrc;
        /// <summary>
        /// Set by Fail for a request that was purged before sending. An exchange that was sent and
        /// went wrong does not set it.
        /// </summary>
        private bool failed;
        private bool disposed;
        /// <summary>
        /// True once a Send call has been taken up, and set back when the queue refuses the item.
        /// </summary>
        private bool scheduled;

        public QueuedRequest(QueuedWebClient webClient, WebRequestBase request)
        {
            // If a check fails and this returns early, the client, the wrapped request and the
            // task source stay null. That is why the members below fall back to defaults and Send
            // tests webClient.
            var checks = new MultiPreconditions();
            checks.NotNull(request, "request");
            checks.NotNull(webClient, "webClient");
            if (!checks.IsSuccessful)
            {
                return;
            }

            this.webClient = webClient;
            WrappedRequest = request;
            sendTaskSrc = new TaskCompletionSource<WebResult>();
            // These three subscriptions are undone one for one in Dispose; add or remove them in
            // pairs.
            request.OnRequestStarted += WrappedStarted;
            request.OnError += WrappedError;
            request.OnSuccess += WrappedSuccess;
        }

        public override event EventHandler<WebRequestEventArgs>? OnRequestStarted;

        public override event EventHandler<WebRequestEventArgs>? OnError;

        public override event EventHandler<WebRequestEventArgs>? OnSuccess;

        public WebRequestBase? WrappedRequest { get; }

        internal bool IsDisposed => disposed;

        internal bool IsFailed => failed;

        public override string? Url
        {
            get => WrappedRequest?.Url;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.Url = value;
                }
            }
        }

        public override WebMethod Method
        {
            get => WrappedRequest?.Method ?? WebMethod.Get;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.Method = value;
                }
            }
        }

        /// <summary>
        /// Without a wrapped request, each read gives a new dictionary, so headers added to it are
        /// lost.
        /// </summary>
        public override Dictionary<string, string> Headers => WrappedRequest?.Headers ?? new Dictionary<string, string>();

        public override TimeSpan AgeTimeSpan => WrappedRequest?.AgeTimeSpan ?? TimeSpan.Zero;

        public override TimeSpan TimeoutTimeSpan
        {
            get => WrappedRequest?.TimeoutTimeSpan ?? TimeSpan.Zero;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.TimeoutTimeSpan = value;
                }
            }
        }

        public override TimeSpan ProgressTimeoutTimeSpan
        {
            get => WrappedRequest?.ProgressTimeoutTimeSpan ?? TimeSpan.Zero;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.ProgressTimeoutTimeSpan = value;
                }
            }
        }

        public override byte[]? Bytes
        {
            get => WrappedRequest?.Bytes;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.Bytes = value;
                }
            }
        }

        public override long MaxAnswerBytes
        {
            get => WrappedRequest?.MaxAnswerBytes ?? 0;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.MaxAnswerBytes = value;
                }
            }
        }

        public override bool RedirectsWithinOrigin
        {
            get => WrappedRequest?.RedirectsWithinOrigin ?? false;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.RedirectsWithinOrigin = value;
                }
            }
        }

        public override string? Text
        {
            get => WrappedRequest?.Text;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.Text = value;
                }
            }
        }

        public override bool HoldCompletion
        {
            get => WrappedRequest?.HoldCompletion ?? false;
            set
            {
                if (WrappedRequest != null)
                {
                    WrappedRequest.HoldCompletion = value;
                }
            }
        }

        public override float Progress => WrappedRequest?.Progress ?? 0;

        public override float UploadProgress => WrappedRequest?.UploadProgress ?? 0;

        /// <summary>
        /// Asks the wrapped request, so it stays false while this one is still waiting in the queue
        /// after Send. Fail relies on that to tell waiting requests from sent ones.
        /// </summary>
        public override bool HasSent() => WrappedRequest?.HasSent() ?? false;

        /// <summary>
        /// Problems of the queue come back as failed results marked retryable, not as exceptions.
        /// The purge failure is tested first, because Purge disposes the request right after
        /// failing it and the disposed answer would otherwise hide the reason.
        /// </summary>
        public override Task<WebResult> Send()
        {
            // A request failed by a purge keeps answering with that failure, even once disposed.
            if (failed)
            {
                return sendTaskSrc!.Task;
            }

            // The webClient test covers an object whose constructor returned early; past this
            // point the task source exists.
            if (!Preconditions.False(disposed, "disposed") || webClient == null)
            {
                return Task.FromResult(Disposed());
            }

            // Sent once: a second call shares the first one's outcome and sends nothing more.
            if (scheduled)
            {
                return sendTaskSrc!.Task;
            }

            Log<QueuedWebClient>.Info("Scheduling request to: {0} with {1} items in the queue.", Url, webClient.requestQueue.Count);
            // Set before Schedule, which may pump and send at once: a handler that calls Send
            // again during that must find the flag set.
            scheduled = true;
            // The request may already be finished when Schedule returns; the task then simply
            // comes back completed.
            if (webClient.Schedule(new RequestQueueItem(this)))
            {
                return sendTaskSrc!.Task;
            }

            // Allows another try once the queue has room. The refusal travels in a task of its
            // own, so the shared one stays open: a first call on a full queue gets "overflown",
            // and a later call can still be queued and deliver a real answer.
            scheduled = false;

            return Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, "QueuedRequest is overflown", null, null));
        }

        public void Fail(string message)
        {
            if (disposed)
            {
                return;
            }

            Log<QueuedWebClient>.Info("Marking request to {0} with a failure for reason: {1}", Url, message);
            // Once the wrapped request is sent, its real outcome settles the task through
            // CompleteFrom, so a purge leaves it alone.
            if (WrappedRequest == null || WrappedRequest.HasSent())
            {
                return;
            }

            // Set before the task is settled, because continuations may run inside TrySetResult
            // and must already see the request as failed.
            failed = true;
            sendTaskSrc!.TrySetResult(new WebResult(this, null, true, WebError.UnknownError, message, null, null));
        }

        /// <summary>Ends the task of a request disposed before its turn, so nothing waits on it for ever.</summary>
        internal void CompleteDisposed() => sendTaskSrc?.TrySetResult(Disposed());

        /// <summary>
        /// Built anew for each use; the third argument marks the result as retryable.
        /// </summary>
        private WebResult Disposed() => new(this, null, true, WebError.UnknownError, "QueuedRequest is disposed", null, null);

        /// <summary>
        /// Carries over how the wrapped task ended: a fault stays a fault, a cancellation stays a
        /// cancellation, and a result is rebuilt for this wrapper.
        /// </summary>
        internal void CompleteFrom(Task<WebResult> task)
        {
            if (task.IsFaulted)
            {
                // A faulted task holds an AggregateException. Passing on the inner exception lets
                // an awaiting caller catch the original type; handing over the aggregate would add
                // a second layer around it.
                sendTaskSrc!.TrySetException(task.Exception!.InnerException ?? task.Exception);
            }
            else if (task.IsCanceled)
            {
                sendTaskSrc!.TrySetCanceled();
            }
            else
            {
                sendTaskSrc!.TrySetResult(Rewrap(task.Result)!);
            }
        }

        public override string? ToString() => WrappedRequest?.ToString();

        public override void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        protected virtual void Dispose(bool disposing)
        {
            if (disposed)
            {
                return;
            }

            // Leaves the Send task open. If the request is still queued, Pump settles it through
            // CompleteDisposed when its turn comes.
            disposed = true;
            if (disposing && WrappedRequest != null)
            {
                // Unsubscribed before the wrapped request is disposed, so nothing it raises while
                // ending is relayed.
                WrappedRequest.OnRequestStarted -= WrappedStarted;
                WrappedRequest.OnError -= WrappedError;
                WrappedRequest.OnSuccess -= WrappedSuccess;
                WrappedRequest.Dispose();
            }
        }

        /// <summary>
        /// Makes a copy that names this wrapper as its request and keeps the response. For an
        /// error, the retryable mark, error type, message, inner error and exception are kept too.
        /// Null stays null.
        /// </summary>
        private WebResult? Rewrap(WebResult? result)
        {
            if (result == null)
            {
                return null;
            }

            if (result.PeekSuccessful())
            {
                return new WebResult(this, result.Response);
            }

            var info = result.PeekErrorInfo()!;
            return new WebResult(this, result.Response, result.IsRetryable, info.Error.ErrorType, info.Message, info.InnerError, info.Exception);
        }

        private void WrappedStarted(object? sender, WebRequestEventArgs args) => Relay(OnRequestStarted, args);

        private void WrappedError(object? sender, WebRequestEventArgs args) => Relay(OnError, args);

        private void WrappedSuccess(object? sender, WebRequestEventArgs args) => Relay(OnSuccess, args);

        /// <summary>
        /// Builds its own copy of the result for the event, separate from the one delivered by the
        /// Send task.
        /// </summary>
        private void Relay(EventHandler<WebRequestEventArgs>? handler, WebRequestEventArgs args)
        {
            // Without a listener no copy is made, so no error result is left behind that nobody
            // looks at.
            if (handler == null)
            {
                return;
            }

            var result = Rewrap(args.Result);
            // The arguments may carry no result; the call is then skipped and the handler still
            // runs, with a null result.
            result?.PreventUncheckedError();
            // Both the sender and the request in the arguments are this wrapper, so a handler can
            // compare them with the object it subscribed to.
            handler(this, new WebRequestEventArgs(result, this));
        }
    }
}
