namespace Wevra.Core.Util;

/// <summary>The batch a batcher is about to send.</summary>
public class JobBatchEventArgs<TJob> : EventArgs
{
    public JobBatchEventArgs(IEnumerable<CancelableJob<TJob>> jobs)
    {
        Jobs = jobs;
    }

    public IEnumerable<CancelableJob<TJob>> Jobs { get; }
}
