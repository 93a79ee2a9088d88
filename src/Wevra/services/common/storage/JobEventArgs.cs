/*
 * Carries one job, fixed at construction, to handlers of OnJobLoaded.
 */
namespace Wevra.Wdk.Services.Common;

public class JobEventArgs<TJob> : EventArgs
{
    public JobEventArgs(TJob job)
    {
        Job = job;
    }

    public TJob Job { get; }
}
