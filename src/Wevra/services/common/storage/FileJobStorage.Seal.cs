using Platform.Files;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Lines count as written only once their file closed without error: a full or failing disk may say a write did not
// hold only at the close. So before a step removes, replaces or narrows a file whose jobs were stored again into the
// current file, the current file is closed (and opened again for the batch's later lines); a failed close is a failed
// write, and the step then leaves its file as it is.
public partial class FileJobStorage<TJob>
{
    // Lines were written to the current file since it was last opened.
    private bool unsealed;

    // The number of the last batch switch away from a file that lost stores (a write, an open or its close failed; 0:
    // none): the stores queued before that switch may not hold, though the file open now holds every line since.
    private int lostAtSwitch;

    // Batches whose file was to be narrowed and was not (yet): it still holds other jobs' lines, so even a late
    // confirmation of its own jobs leaves it for the next start. Guarded by closedGate.
    private readonly HashSet<int> unnarrowed = new();

    /// <summary>
    /// Closes the current file and opens it again to go on appending: true when every store since the current batch
    /// file opened is in a file closed without error.
    /// </summary>
    private bool SealCurrent()
    {
        FlushPending();
        // A stream that is no file of the folder (a test's) has nothing to open again: its flush is all it has.
        if (currentStreamWriter is null || !unsealed || currentFileStream is not FileStream || currentFilePath is null) return !storesLost;
        var file = currentFilePath;
        try
        {
            CloseCurrent();
        }
        catch (Exception e)
        {
            storesLost = true;
            Report(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not close {0}; the files its jobs came from are kept.", file), e, default!);
        }

        unsealed = false;
        try
        {
            var stream = DataFile.OpenAppend(file);
            currentFileStream = stream;
            currentStreamWriter = new BatchFileWriter(stream);
        }
        catch (Exception e)
        {
            currentFilePath = null;
            disableCallsForBatch = true;
            Report(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not open {0} again; the rest of the batch is not written.", file), e, default!);
        }

        return !storesLost;
    }

    /// <summary>
    /// Once every store queued so far has run, calls <paramref name="onWorker"/> on the worker with whether each line
    /// reached a file closed without error (false too when the storage closed first, and once any batch file of this
    /// run failed to close: the stores asked about may have gone to it before a batch began), then
    /// <paramref name="thenOnMain"/> on the main thread. A store is its job's copy only then. The worker's part takes
    /// no lock the owner holds while it waits for the storage.
    /// </summary>
    internal void WhenStoresDurable(Action<bool> onWorker, Action? thenOnMain = null)
    {
        if (disposed || fileIODispatcher is null)
        {
            onWorker(false);
            thenOnMain?.Invoke();
            return;
        }

        QueueStep(() =>
        {
            onWorker(SealCurrent() && lostAtSwitch == 0);
            if (thenOnMain is not null) mainThreadDispatcher!.Invoke(thenOnMain);
        });
    }

    private void NoteNarrowing(int batchId)
    {
        lock (closedGate) unnarrowed.Add(batchId);
    }

    private void NoteNarrowed(int batchId)
    {
        lock (closedGate) unnarrowed.Remove(batchId);
    }

    private bool IsUnnarrowed(int batchId)
    {
        lock (closedGate) return unnarrowed.Contains(batchId);
    }

    private static void LogKept(string file, string why) => Log<FileJobStorageLog>.Warn("{0} is kept for the next start: {1}.", file, why);
}
