using Platform.Files;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Jobs of a batching service kept in files, one file per batch, one job per line, so they survive a restart.
/// All file work runs in order on a private worker; events and failure reports reach the owner through the
/// main-thread dispatcher.
/// </summary>
public partial class FileJobStorage<TJob> : IBatchedJobStorage<TJob>
{
    private const int WorkerCapacity = 1000;

    public event EventHandler<JobEventArgs<TJob>>? OnJobLoaded;

    public event EventHandler<InsufficientJobStorageArgs<TJob>>? OnInsufficientJobStorage;

    private static readonly object lockObj = new();
    private readonly object closedGate = new();
    private static readonly Dictionary<string, FileJobStorage<TJob>> instances = new();

    private readonly string jobPath = string.Empty;
    private readonly ThreadDispatcherBase? mainThreadDispatcher;
    private readonly SingleThreadDispatcher? fileIODispatcher;
    private readonly BatcherSettings? batcherSettings;
    private readonly IJobSerializer<TJob>? serializer;
    private readonly string? path;
    private readonly string fileName = string.Empty;
    private Stream? currentFileStream;
    private BatchFileWriter? currentStreamWriter;
    private bool disableCallsForBatch;
    private int queued;
    private volatile bool disposed;
    private int currentBatchId;

    // Batches begun so far: each numbers the switch of files it queues.
    private int begun;

    // Ids handed out by BeginBatch whose batch has not ended: their files hold jobs in flight. Guards sideBatchIds too.
    private readonly HashSet<int> liveBatchIds = new();

    // Ids whose batch was last opened in a side file, not in the ring file of its id.
    private readonly HashSet<int> sideBatchIds = new();
    private volatile bool currentBatchEmpty = true;
    private bool initialized;

    public FileJobStorage(ThreadDispatcherBase? mainThreadDispatcher, string? jobPath, string? path, string? fileName,
        BatcherSettings? batcherSettings, IJobSerializer<TJob>? serializer)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(mainThreadDispatcher, "mainThreadDispatcher");
        checks.True(!string.IsNullOrEmpty(path), "!string.IsNullOrEmpty(path)");
        checks.True(!string.IsNullOrEmpty(fileName), "!string.IsNullOrEmpty(fileName)");
        checks.NotNull(batcherSettings, "batcherSettings");
        checks.NotNull(serializer, "serializer");
        if (!checks.IsSuccessful) return;

        this.mainThreadDispatcher = mainThreadDispatcher;
        this.jobPath = jobPath ?? string.Empty;
        this.fileName = fileName!;
        this.batcherSettings = batcherSettings;
        this.serializer = serializer;
        fileIODispatcher = new SingleThreadDispatcher(WorkerCapacity);
        this.path = Path.Combine(path!, this.jobPath);
        Register();
    }

    public bool IsDisposed => disposed;

    /// <summary>The id of the batch file that stores go to now.</summary>
    internal int CurrentBatchId => currentBatchId;

    /// <summary>Jobs handed to <see cref="Store"/> whose write has not run yet.</summary>
    public int QueuedCount => Volatile.Read(ref queued);

    /// <summary>Opens a batch file for writing; tests replace it to fail as a full disk would.</summary>
    internal Func<string, Stream>? CreateBatchFile { get; set; }

    /// <summary>Opens a left-over file for loading; tests replace it to fail part way.</summary>
    internal Func<string, Stream>? OpenLoadFile { get; set; }

    /// <summary>Moves a file aside; tests replace it to fail.</summary>
    internal Action<string, string>? MoveFile { get; set; }

    /// <summary>Deletes a loaded file; tests replace it to fail.</summary>
    internal Action<string>? DeleteLoadedFile { get; set; }

    /// <summary>Blocks until every queued file step has run.</summary>
    internal void WaitForFileWork() => fileIODispatcher?.WaitToFinish();

    public virtual void Init()
    {
        var checks = new MultiPreconditions();
        checks.True(!initialized && !disposed, "!initialized && !disposed");
        checks.NotNull(fileIODispatcher, "configured");
        if (!checks.IsSuccessful) return;

        Log<FileJobStorageLog>.Trace("Initialized called.");
        initialized = true;
        QueueStep(LoadAndOpen);
    }

    public virtual void Store(TJob job)
    {
        var checks = new MultiPreconditions();
        checks.True(!EqualityComparer<TJob>.Default.Equals(job, default!), "!jobCall.Equals(default(TJob))");
        checks.True(initialized && !disposed, "initialized && !disposed");
        if (!checks.IsSuccessful) return;

        Log<FileJobStorageLog>.Trace("Storing job call: {0}", job);
        Interlocked.Increment(ref queued);
        var deleteLoaded = NoteStore();
        QueueWrite(job);
        if (deleteLoaded) QueueStep(DeleteLoadedFiles);
    }

    public virtual int BeginBatch()
    {
        if (!Preconditions.True(initialized && !disposed, "initialized && !disposed")) return 0;

        Log<FileJobStorageLog>.Trace("Beginning batch #{0}", currentBatchId);
        var old = currentBatchId;
        int next;
        lock (liveBatchIds)
        {
            liveBatchIds.Add(old);
            next = NextBatchId(old);
        }

        currentBatchId = next;
        currentBatchEmpty = true;
        var switchNumber = Interlocked.Increment(ref begun);
        QueueStep(() => SwitchToNewBatch(next, switchNumber));
        Log<FileJobStorageLog>.Trace("Current batch switched to #{0}", next);
        return old;
    }

    public virtual void EndBatch(int batchId)
    {
        if (!Preconditions.True(initialized && !disposed, "initialized && !disposed")) return;

        Log<FileJobStorageLog>.Trace("Ending batch #{0}", batchId);
        lock (liveBatchIds) liveBatchIds.Remove(batchId);
        QueueStep(() => DeleteBatch(batchId));
    }

    /// <summary>
    /// The ring's next id, passing over the ids of batches begun and not yet ended in their ring file: reopening that
    /// file would truncate the only lines of jobs still in flight, when batches are answered out of order. With every
    /// id of the ring in flight, the first free id past it (a start loads any file of the stem).
    /// </summary>
    private int NextBatchId(int old)
    {
        var max = batcherSettings!.MaxConcurrentBatches;
        var next = old;
        for (var i = 0; i <= max; i++)
        {
            next = next + 1 > max ? 0 : next + 1;
            if (!liveBatchIds.Contains(next) || sideBatchIds.Contains(next)) return next;
        }

        for (next = max + 1; liveBatchIds.Contains(next) && !sideBatchIds.Contains(next); next++)
        {
        }

        return next;
    }

    /// <summary>
    /// After the storage closed: deletes a batch's file whose jobs an answer that came late confirmed. The owner makes
    /// sure that file holds no other job's only line. Any thread.
    /// </summary>
    public void DeleteClosedBatch(int batchId)
    {
        if (!disposed || path is null) return;
        lock (closedGate)
        {
            try
            {
                var file = batchFiles.TryGetValue(batchId, out var opened) ? opened : BatchFile(batchId);
                if (file == BatchFile(batchId) && IsProtected(batchId)) return;
                if (unnarrowed.Contains(batchId))
                {
                    LogKept(file, "its jobs were confirmed after the storage closed, but it still holds other jobs' lines");
                    return;
                }

                // Only a batch file of this queue's folder, still in place, is removed (a link at its name itself).
                if (DataFile.KindOf(file) is not (DataFileKind.Regular or DataFileKind.SymbolicLink) || !DataFile.MayChange(file)) return;
                DataFile.Delete(file);
                Log<FileJobStorageLog>.Info("Deleted {0}: its jobs were confirmed after the storage closed.", file);
            }
            catch (Exception e)
            {
                Log<FileJobStorageLog>.Error(e, "Could not delete batchId {0}", batchId);
            }
        }
    }

    public void Dispose()
    {
        Log<FileJobStorageLog>.Trace("Disposing FileJobStorage.");
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (!disposing) return;

        try
        {
            if (fileIODispatcher is not null)
            {
                fileIODispatcher.Dispose();
                Log<FileJobStorageLog>.Trace("File I/O thread dispatcher disposed, waiting for jobs to finish...");
                fileIODispatcher.WaitToFinish();
                Log<FileJobStorageLog>.Trace("File I/O thread jobs finished.");
            }

            var hadOpenFile = currentStreamWriter is not null;
            FlushPending();
            if (hadOpenFile)
            {
                Log<FileJobStorageLog>.Trace("Closing stream {0}/{1}{2}.txt", path, fileName, currentBatchId);
                CloseCurrent();
            }

            // Only a file this storage opened is its own to delete: before Init batch 0 may still be the last run's.
            if (currentBatchEmpty && hadOpenFile && currentFilePath is not null && DataFile.MayChange(currentFilePath))
            {
                Log<FileJobStorageLog>.Trace("Deleting empty file {0}/{1}{2}.txt", path, fileName, currentBatchId);
                DataFile.Delete(currentFilePath);
                if (DataFile.IsFolder(path!) && DataFile.Entries(path!).Count == 0) DataFile.DeleteFolder(path!);
            }
        }
        catch (Exception e)
        {
            Log<FileJobStorageLog>.Error(e, "Error while closing stream.");
        }

        if (path is not null) Unregister();
    }

    private void Register()
    {
        lock (lockObj)
        {
            if (instances.TryGetValue(path!, out var older))
            {
                Log<FileJobStorageLog>.Warn("Creating a file job storage for {0} that already exists in memory.  Make sure you are properly disposing the FileJobStorage (e.g., through TrackPackage.Dispose or BatchedTrackServiceBase.Dispose or BatchedLogService.Dispose) before creating another instance for the same path.", path);
                older.Dispose();
            }

            instances[path!] = this;
        }
    }

    private void Unregister()
    {
        lock (lockObj)
        {
            if (instances.TryGetValue(path!, out var registered) && ReferenceEquals(registered, this)) instances.Remove(path!);
        }
    }

    private string BatchFile(int batchId) => Path.Combine(path!, fileName + batchId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
}
