using System.Globalization;
using System.Text;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Steps that run on the worker: opening, writing, switching and deleting batch files, and failure reports.
public partial class FileJobStorage<TJob>
{
    // Low 16 bits of the error codes of a full medium: Windows (39, 112) and Linux (ENOSPC 28, EDQUOT 122).
    private static readonly int[] DiskFullCodes = [39, 112, 28, 122];

    // Bytes in hand after which a write flushes even though more steps wait, so the buffer stays small.
    private const int FlushThresholdBytes = 32 * 1024;

    // Jobs whose lines wait in the writer's buffer, in order; and writes whose count in queued is not yet settled.
    private readonly List<TJob> pendingJobs = new();
    private int unsettledWrites;

    // Jobs stored while the open batch is held back for a last-run file that could not be moved aside: written to
    // it once that file is deleted, so they are never left on no disk.
    private readonly List<TJob> heldBackJobs = new();
    private int openBatchId;
    private bool openBatchHeldBack;

    private void OpenStream(int batchId)
    {
        FlushPending();
        Log<FileJobStorageLog>.Trace("Open file {0}/{1}{2}.txt", path, fileName, batchId);
        openBatchId = batchId;
        openBatchHeldBack = false;
        heldBackJobs.Clear();
        if (IsProtected(batchId))
        {
            // That file still holds jobs of an earlier run that could not be loaded or moved aside.
            disableCallsForBatch = true;
            openBatchHeldBack = true;
            Log<FileJobStorageLog>.Error("Batch file {0} still holds jobs not loaded; batch {1} is not written to disk.", BatchFile(batchId), batchId);
            return;
        }

        try
        {
            Directory.CreateDirectory(path!);
            var file = BatchFile(batchId);
            var stream = CreateBatchFile?.Invoke(file) ?? new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            currentFileStream = stream;
            currentStreamWriter = new BatchFileWriter(stream);
            disableCallsForBatch = false;
        }
        catch (Exception e)
        {
            disableCallsForBatch = true;
            Report(string.Format(CultureInfo.InvariantCulture, "Error while opening stream for new batch: {0}", batchId), e, default!);
        }
    }

    /// <summary>
    /// Adds the job's line to the lines in hand; they are written and flushed together once no further step waits,
    /// before any other step runs, and only then counted as no longer queued.
    /// </summary>
    private void WriteCall(TJob job, bool moreFollow)
    {
        unsettledWrites++;
        try
        {
            if (disableCallsForBatch || currentStreamWriter is null)
            {
                if (openBatchHeldBack) heldBackJobs.Add(job);
                return;
            }

            string? line = null;
            StringBuilder? built = null;
            if (serializer is IJobLineWriter<TJob> lineWriter) built = lineWriter.WriteLine(job);
            else line = serializer!.Serialize(job);
            if (built is not null ? HasLineBreak(built) : line is null || line.AsSpan().IndexOfAny('\n', '\r') >= 0)
            {
                // The lines before it decide whether writing is still on.
                FlushPending();
                if (disableCallsForBatch) return;
                // A line break would split the job into lines that load as something else.
                Log<FileJobStorageLog>.Error("Serialized job is missing or holds a line break; not writing it: {0}", job);
                return;
            }

            if (built is not null) currentStreamWriter.Append(built);
            else currentStreamWriter.Append(line!);
            pendingJobs.Add(job);
        }
        catch (Exception e)
        {
            FlushPending();
            if (!disableCallsForBatch)
            {
                disableCallsForBatch = true;
                Report("Could not write job to a file for backup, disabling future writes for the remainder of the batch.", e, job);
            }
        }
        finally
        {
            if (pendingJobs.Count == 0 || currentStreamWriter is not { CanRepeat: true } writer || writer.PendingBytes >= FlushThresholdBytes ||
                (!moreFollow && !fileIODispatcher!.HasWaitingActions))
            {
                FlushPending();
            }
        }
    }

    private static bool HasLineBreak(StringBuilder line)
    {
        foreach (var chunk in line.GetChunks())
        {
            if (chunk.Span.IndexOfAny('\n', '\r') >= 0) return true;
        }

        return false;
    }

    /// <summary>Writes the lines in hand; a line that fails stops writing for the rest of the batch, as its own write would.</summary>
    private void FlushPending()
    {
        if (pendingJobs.Count > 0)
        {
            var written = currentStreamWriter!.Flush(out var failure);
            if (written > 0) currentBatchEmpty = false;
            if (failure is not null)
            {
                disableCallsForBatch = true;
                Report("Could not write job to a file for backup, disabling future writes for the remainder of the batch.", failure, pendingJobs[written]);
            }

            pendingJobs.Clear();
        }

        if (unsettledWrites > 0)
        {
            Interlocked.Add(ref queued, -unsettledWrites);
            unsettledWrites = 0;
        }
    }

    /// <summary>Once the file that held the open batch back is gone, opens the batch and writes what was stored into it meanwhile.</summary>
    private void WriteHeldBackJobs()
    {
        if (!openBatchHeldBack || IsProtected(openBatchId)) return;
        var jobs = heldBackJobs.ToArray();
        OpenStream(openBatchId);
        // Counted as queued when they were stored, and settled then.
        unsettledWrites -= jobs.Length;
        for (var i = 0; i < jobs.Length; i++) WriteCall(jobs[i], i + 1 < jobs.Length);
        FlushPending();
    }

    private void SwitchToNewBatch(int newBatchId)
    {
        FlushPending();
        if (currentStreamWriter is not null)
        {
            try
            {
                CloseCurrent();
            }
            catch (Exception e)
            {
                currentStreamWriter = null;
                currentFileStream = null;
                Report(string.Format(CultureInfo.InvariantCulture, "Error closing current stream while switching to new batch: {0}", newBatchId), e, default!);
            }
        }

        currentBatchEmpty = true;
        OpenStream(newBatchId);
    }

    private void DeleteBatch(int batchId)
    {
        FlushPending();
        Log<FileJobStorageLog>.Trace("Deleting file {0}/{1}{2}.txt", path, fileName, batchId);
        try
        {
            if (!Directory.Exists(path)) return;
            if (IsProtected(batchId)) return;
            var file = BatchFile(batchId);
            if (!File.Exists(file)) return;
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or UnauthorizedAccessException)
        {
            Log<FileJobStorageLog>.Info(e, "Could not delete batchId {0}", batchId);
        }
        catch (Exception e)
        {
            Log<FileJobStorageLog>.Error(e, "Could not delete batchId {0}", batchId);
        }
    }

    private void CloseCurrent()
    {
        var writer = currentStreamWriter;
        var stream = currentFileStream;
        currentStreamWriter = null;
        currentFileStream = null;
        try
        {
            writer?.Dispose();
        }
        finally
        {
            stream?.Dispose();
        }
    }

    /// <summary>Decided on the worker, reported on the main thread: a full medium raises the event, anything else is an error.</summary>
    private void Report(string text, Exception e, TJob job)
    {
        var diskFull = IsDiskFull(e);
        mainThreadDispatcher!.Invoke(() =>
        {
            if (!diskFull)
            {
                Log<FileJobStorageLog>.Error(e, text);
                return;
            }

            Log<FileJobStorageLog>.Info(e, "Disk is full. {0}", text);
            EventsUtil.SafeInvoke(OnInsufficientJobStorage, Log<FileJobStorageLog>.Instance, this, new InsufficientJobStorageArgs<TJob>(job));
        });
    }

    internal static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is IOException && Array.IndexOf(DiskFullCodes, e.HResult & 0xFFFF) >= 0) return true;
        }

        return false;
    }
}
