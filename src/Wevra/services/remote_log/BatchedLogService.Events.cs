using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

// Dropped entries, entries read back from disk at start, and a full disk.
public partial class BatchedLogService
{
    private void HandleOnJobDropped(object? sender, JobDroppedEventArgs<LogEntry> args)
    {
        if (!disposed) ledger?.Drop(args.Job, args.Cause);

        var handlers = OnCallDropped;
        if (handlers is null) return;
        var (cause, reason) = MapCause(args.Cause, args.CancelReason);
        handlers(this, new LogEntryDroppedEventArgs(args.Job, cause, reason));
    }

    internal static (LogEntryDroppedCause Cause, string? Reason) MapCause(JobDroppedCause cause, string? cancelReason) =>
        DroppedJobCauses.Map<LogEntryDroppedCause>(cause, cancelReason);

    private void HandleLogMessagesLoaded(object? sender, JobEventArgs<LogEntry> args)
    {
        if (!Preconditions.False(disposed, "disposed")) return;
        var entry = args.Job;
        Log(entry.Level!, entry.Entry!);
        // The entry now lives in the log storage, so the storage that loaded it (the queue storage) may let its file go.
        if (sender is FileJobStorage<LogEntry> from && fileLogStorage is not null) from.LoadedJobStoredIn(fileLogStorage);
    }

    private void HandleInsufficientJobStorage(object? sender, InsufficientJobStorageArgs<LogEntry> args)
    {
        if (disposed) return;
        OnInsufficientFileStorage?.Invoke(sender, args);
    }
}
