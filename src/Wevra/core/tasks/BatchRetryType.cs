namespace Wevra.Core.Util;

/// <summary>How a send function answers a batch.</summary>
public enum BatchRetryType
{
    None = 0,
    CountedRetry = 1,
    UncountedRetry = 2,
}
