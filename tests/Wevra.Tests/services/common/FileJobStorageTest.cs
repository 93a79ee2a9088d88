/*
 * Gives storage tests a private temporary folder, a main-thread dispatcher pumped by hand and
 * lists that record what a storage raises. Open builds a storage, attaches the recording handlers
 * before Init and remembers the storage for clean-up. Settle then alternates between file work and
 * the main thread's queue until both are empty, so that files and lists can be compared.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>Storages over a temporary folder and a manual main thread, disposed and deleted afterwards.</summary>
public abstract class FileJobStorageTest : LoggingTest
{
    protected const string Stem = "TrackCalls";
    protected readonly string _base = Path.Combine(Path.GetTempPath(), "wevra-jobs-" + Guid.NewGuid().ToString("N"));
    protected readonly ManualThreadDispatcher _main = new(false);
    protected readonly JobSerializer _serializer = new();
    protected readonly List<Job> _loaded = new();
    protected readonly List<InsufficientJobStorageArgs<Job>> _full = new();
    protected readonly List<FileJobStorage<Job>> _storages = new();

    protected FileJobStorageTest()
    {
        // The worker logs from its own thread; only this class uses the storage's logger.
        Capture.OnlyThread = null;
    }

    protected string Folder => Path.Combine(_base, "trackCalls");

    /// <summary>
    /// Storages are stopped first, since they still use the dispatcher and the folder. A test may
    /// already have disposed its own, so a storage must bear a second Dispose.
    /// </summary>
    public override void Dispose()
    {
        foreach (var storage in _storages) storage.Dispose();
        _main.Dispose();
        if (Directory.Exists(_base)) Directory.Delete(_base, true);
        base.Dispose();
    }

    /// <summary>A storage whose owner stores every loaded job again, as the batched services do.</summary>
    protected FileJobStorage<Job> Open(int maxQueued = 100, int maxConcurrent = 1, bool restore = true, Action<FileJobStorage<Job>>? configure = null,
        bool init = true, ThreadDispatcherBase? main = null, IJobSerializer<Job>? serializer = null)
    {
        var storage = new FileJobStorage<Job>(main ?? _main, "trackCalls", _base, Stem, new BatcherSettings(maxQueued, maxConcurrent, 10, 1f, 0), serializer ?? _serializer);
        _storages.Add(storage);
        // Handlers and the test's configure hook are in place before Init, so nothing that Init
        // sets off can get past them.
        storage.OnJobLoaded += (_, e) =>
        {
            _loaded.Add(e.Job);
            if (restore) storage.Store(e.Job);
        };
        storage.OnInsufficientJobStorage += (_, e) => _full.Add(e);
        configure?.Invoke(storage);
        if (init) storage.Init();
        return storage;
    }

    /// <summary>Runs the worker's queue and the main thread's until both are empty.</summary>
    protected void Settle(FileJobStorage<Job> storage)
    {
        // One pass is not enough: running the main thread's queue can store loaded jobs again,
        // which gives the worker new lines to write. The wait after the loop covers file work left
        // by the last ProcessQueue.
        do
        {
            storage.WaitForFileWork();
            _main.ProcessQueue();
        }
        while (_main.HasQueuedActions || storage.QueuedCount > 0);
        storage.WaitForFileWork();
    }

    protected string BatchFile(int id) => Path.Combine(Folder, Stem + id + ".txt");

    protected string[] FileNames() => Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    protected static Job J(string data, string trailer = "t") => new(data, trailer);

    /// <summary>
    /// Filters by the storage log's full type name, so lines of other loggers cannot satisfy or
    /// break an assertion.
    /// </summary>
    protected IEnumerable<string> StorageLines(LogLevel level) =>
        Capture.Lines.Where(l => l.Name == typeof(FileJobStorageLog).FullName && l.Level == level).Select(l => l.Message);
}
