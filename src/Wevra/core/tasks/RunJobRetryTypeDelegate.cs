namespace Wevra.Core.Util;

/// <summary>Sends one batch (jobs in queue order) and answers through <paramref name="callbackWithRetry"/>.</summary>
public delegate void RunJobRetryTypeDelegate<TJob>(IEnumerable<TJob> jobs, Action<BatchRetryType> callbackWithRetry);
