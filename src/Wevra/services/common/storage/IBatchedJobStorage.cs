namespace Wevra.Wdk.Services.Common;

/// <summary>A persistent copy of the jobs a batching service accepted and has not delivered yet.</summary>
public interface IBatchedJobStorage<TJob> : IDisposable
{
    /// <summary>A job read back from storage, raised on the main thread.</summary>
    event EventHandler<JobEventArgs<TJob>>? OnJobLoaded;

    /// <summary>A write failed because the storage medium is full.</summary>
    event EventHandler<InsufficientJobStorageArgs<TJob>>? OnInsufficientJobStorage;

    bool IsDisposed { get; }

    /// <summary>Reads back stored jobs and opens the first batch.</summary>
    void Init();

    void Store(TJob job);

    /// <summary>Closes the current batch and returns its id; later jobs go to the next batch.</summary>
    int BeginBatch();

    /// <summary>Forgets a batch: its jobs are no longer needed.</summary>
    void EndBatch(int batchId);
}
