namespace Wevra.Core.Util;

/// <summary>Sends one batch; answering true is a counted retry, false ends the batch.</summary>
public delegate void RunJobRetryDelegate<TJob>(IEnumerable<TJob> jobs, Action<bool> callbackWithRetry);
