namespace Wevra.Core.Util;

/// <summary>A job the batcher let go unsent, with the cause.</summary>
public class JobDroppedEventArgs<TJob> : EventArgs
{
    public JobDroppedEventArgs(TJob job, JobDroppedCause cause, string? cancelReason)
    {
        Job = job;
        Cause = cause;
        CancelReason = cancelReason;
    }

    public TJob Job { get; }

    public JobDroppedCause Cause { get; }

    /// <summary>The cancelling handler's reason for <see cref="JobDroppedCause.Canceled"/>; none otherwise.</summary>
    public string? CancelReason { get; }
}
