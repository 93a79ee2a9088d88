/*
 * Raises the batcher's two events handler by handler, so one that throws is logged and neither
 * keeps later handlers from running nor breaks off the pass or retry loop behind it.
 */
namespace Wevra.Core.Util;

public partial class Batcher<TJob>
{
    /// <summary>
    /// The callers pass a cancelReason only with Canceled, and even then it may be null.
    /// </summary>
    private void ReportDropped(TJob job, JobDroppedCause cause, string? cancelReason)
    {
        var handlers = OnJobDropped;
        if (handlers is null)
        {
            return;
        }

        var args = new JobDroppedEventArgs<TJob>(job, cause, cancelReason);
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                Log.Error("Exception thrown by an OnJobDropped handler", e);
            }
        }
    }

    private void RaiseBeforeBatch(JobBatchEventArgs<TJob> args)
    {
        var handlers = OnBeforeBatch;
        if (handlers is null)
        {
            return;
        }

        // DropCanceled reads the cancel flags right after this returns, so a handler that cancels
        // after an await may be too late.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                Log.Error("Exception thrown by an OnBeforeBatch handler", e);
            }
        }
    }
}
