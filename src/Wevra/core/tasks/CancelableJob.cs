namespace Wevra.Core.Util;

/// <summary>A job of a batch about to be sent; a handler may cancel it with a reason.</summary>
public class CancelableJob<TJob>
{
    public CancelableJob(TJob job)
    {
        Job = job;
    }

    public TJob Job { get; set; }

    public bool IsCanceled { get; set; }

    public string? CancelReason { get; set; }
}
