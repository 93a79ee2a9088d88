namespace Wevra.Wdk.Services.Track;

/// <summary>The error of one call of a call batch; a per-call failure carries the server's code whatever its number.</summary>
public enum LogBatchCallError
{
    Unknown = -1,
    InternalError = -2,
}
