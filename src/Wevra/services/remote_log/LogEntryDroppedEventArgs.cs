namespace Wevra.Wdk.Services.Log;

/// <summary>An entry the batched log service let go unsent, with the cause; the reason only for <see cref="LogEntryDroppedCause.Canceled"/>.</summary>
public class LogEntryDroppedEventArgs : EventArgs
{
    public LogEntryDroppedEventArgs(LogEntry droppedCall, LogEntryDroppedCause cause, string? cancelReason)
    {
        DroppedCall = droppedCall;
        Cause = cause;
        CancelReason = cancelReason;
    }

    public LogEntry DroppedCall { get; }

    public LogEntryDroppedCause Cause { get; }

    public string? CancelReason { get; }
}
