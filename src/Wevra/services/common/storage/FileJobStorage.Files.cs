using System.Globalization;
using System.Text;
using Platform.Files;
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

    // A store since the current batch file opened reached no file (it failed to open, or a write failed): the lines
    // of an ended batch may then be the only copies of jobs stored again, so its file is kept for the next start.
    private bool storesLost;

    // The file each batch of this run was opened in: its ring file, or a side file when the ring file still holds an
    // earlier run's jobs that could not be moved aside. EndBatch deletes that file.
    private readonly Dictionary<int, string> batchFiles = new();

    // Ring ids whose file this run made: a file at a ring name of any other id is an earlier run's that the load did
    // not take (its listing refused, say), and opening that batch would remove it.
    private readonly HashSet<int> madeRingIds = new();
    private string? currentFilePath;

    // The last batch file failed to open, and that was said.
    private bool openRefused;

    // The batch whose file the stores go to now (on the worker).
    private int openBatchId;

    private void OpenStream(int batchId, bool retry = false)
    {
        openBatchId = batchId;
        FlushPending();
        Log<FileJobStorageLog>.Trace("Open file {0}/{1}{2}.txt", path, fileName, batchId);
        currentFilePath = null;
        var file = BatchFile(batchId);
        var side = IsProtected(batchId) || IsStranger(batchId, file);
        lock (liveBatchIds)
        {
            if (side) sideBatchIds.Add(batchId);
            else sideBatchIds.Remove(batchId);
        }

        if (side)
        {
            // The ring file still holds jobs of an earlier run: this batch goes to a side file, loaded at the next
            // start like any file of the stem, so its jobs are on disk whatever becomes of that file.
            var held = NewHeldFile();
            Log<FileJobStorageLog>.Warn("Batch file {0} still holds jobs of an earlier run; batch {1} is written to {2}.", file, batchId, held);
            file = held;
        }

        batchFiles[batchId] = file;
        try
        {
            // A folder that is still a link (it could not be moved aside) is never written through.
            if (DataFile.KindOf(path!) == DataFileKind.SymbolicLink) throw new IOException($"{path} is a symbolic link");
            DataFile.EnsureHeld(path!);
            DataFile.MakeFolder(path!);
            var stream = CreateBatchFile?.Invoke(file) ?? CreateBatch(file);
            currentFileStream = stream;
            currentStreamWriter = new BatchFileWriter(stream);
            currentFilePath = file;
            if (!side) madeRingIds.Add(batchId);
            disableCallsForBatch = false;
            storesLost = false;
            unsealed = false;
            openRefused = false;
        }
        catch (Exception e)
        {
            disableCallsForBatch = true;
            var text = string.Format(CultureInfo.InvariantCulture, "Error while opening stream for new batch: {0}", batchId);
            // A folder that refuses every file refuses each batch's: said once until an open holds, so a run on a
            // read-only or full disk does not log a line per batch (the remote log's own batches would feed on it).
            // A retry's failure was said with the batch's own.
            if (!retry) Report(text, e, default!, quiet: openRefused);
            openRefused = true;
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
                storesLost = true;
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
            storesLost = true;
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

    private bool IsStranger(int batchId, string file) => !madeRingIds.Contains(batchId) && DataFile.KindOf(file) == DataFileKind.Regular;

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
            if (written > 0)
            {
                currentBatchEmpty = false;
                unsealed = true;
            }

            if (failure is not null)
            {
                disableCallsForBatch = true;
                storesLost = true;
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

    private void SwitchToNewBatch(int newBatchId, int switchNumber)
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
                storesLost = true;
                Report(string.Format(CultureInfo.InvariantCulture, "Error closing current stream while switching to new batch: {0}", newBatchId), e, default!);
            }
        }

        // Stores that reached no file, or a file closed with an error, are not held by the next file either.
        if (storesLost) lostAtSwitch = switchNumber;
        currentBatchEmpty = true;
        OpenStream(newBatchId);
    }

    /// <summary>
    /// The current batch's file failed to open (a full disk, say): tried again before the next stores, so once the disk
    /// is back they reach it rather than wait for the next batch. What was stored meanwhile stays counted as lost.
    /// </summary>
    private void RetryRefusedOpen()
    {
        if (!openRefused || currentStreamWriter is not null || disposed) return;
        var lost = storesLost;
        OpenStream(openBatchId, retry: true);
        storesLost |= lost;
    }

    private void DeleteBatch(int batchId)
    {
        var sealedNow = SealCurrent();
        Log<FileJobStorageLog>.Trace("Deleting file {0}/{1}{2}.txt", path, fileName, batchId);
        try
        {
            if (!DataFile.IsFolder(path!)) return;
            var file = batchFiles.Remove(batchId, out var opened) ? opened : BatchFile(batchId);
            // An earlier run's file still waiting to be loaded again is not this batch's to delete.
            if (file == BatchFile(batchId) && IsProtected(batchId)) return;
            if (DataFile.KindOf(file) is DataFileKind.Missing or DataFileKind.Directory || !DataFile.MayChange(file)) return;
            if (!sealedNow)
            {
                var held = HoldAside(file);
                Log<FileJobStorageLog>.Warn("Batch file {0} is kept as {1}: jobs stored again since could not be written.", file, held);
                return;
            }

            ClearAttributes(file);
            DataFile.Delete(file);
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

    /// <summary>
    /// Decided on the worker, reported on the main thread: a full medium raises the event, anything else is an error;
    /// a quiet report (a failure said already) is a debug line, the event still raised.
    /// </summary>
    private void Report(string text, Exception e, TJob job, bool quiet = false)
    {
        var diskFull = IsDiskFull(e);
        mainThreadDispatcher!.Invoke(() =>
        {
            if (quiet) Log<FileJobStorageLog>.Debug(e, text);
            else if (diskFull) Log<FileJobStorageLog>.Info(e, "Disk is full. {0}", text);
            else Log<FileJobStorageLog>.Error(e, text);
            if (!diskFull) return;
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
