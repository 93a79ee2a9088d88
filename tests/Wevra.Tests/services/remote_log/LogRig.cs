using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>
/// The batched log service over the real plain service and real file queues in a temporary folder, with a scripted
/// backend client, a manual heartbeat and a manual main-thread dispatcher. Restart disposes and builds anew on the
/// same folder, as a crash and a new start would.
/// </summary>
internal sealed class LogRig : IDisposable
{
    private readonly BatcherSettings _settings;
    private DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private int _loaded;

    public LogRig(BatcherSettings? settings = null, PreferencesBase? prefs = null)
    {
        _settings = settings ?? Settings();
        Prefs = prefs;
        TimeUtil.OverrideDateTimeUtc = _now;
        Build();
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "wevra-log-" + Guid.NewGuid().ToString("N"));

    public ManualHeartBeat Heart { get; } = new();

    public ManualThreadDispatcher Main { get; } = new(true);

    public ScriptedLogClient Client { get; } = new();

    public PreferencesBase? Prefs { get; }

    public LogService Inner { get; private set; } = null!;

    public BatchedLogService Service { get; private set; } = null!;

    public FileJobStorage<LogEntry> LogStorage { get; private set; } = null!;

    public FileJobStorage<LogEntry> QueueStorage { get; private set; } = null!;

    public List<LogEntryDroppedEventArgs> Dropped { get; } = new();

    public static BatcherSettings Settings(int batch = 100, int retries = 3, int queue = 1000) => new(queue, 1, batch, 5f, retries);

    public static Dictionary<string, string?> Fields(string message) => new() { ["message"] = message, ["note"] = "a, b" };

    public void Log(params string[] messages)
    {
        foreach (var message in messages) Assert.True(Done(Service.Log("error", Fields(message))).IsSuccessful);
    }

    /// <summary>The result of a task that must already be complete.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task is still running");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>One heartbeat after the batch interval has passed.</summary>
    public void Tick()
    {
        Advance(5);
        Heart.Pump();
    }

    /// <summary>Moves the kit's clock; a negative span sets it back.</summary>
    public void Advance(double seconds)
    {
        _now = _now.AddSeconds(seconds);
        TimeUtil.OverrideDateTimeUtc = _now;
    }

    /// <summary>Disposes (pending writes finish), builds again and hands over what the folders held.</summary>
    public void Restart(int expectLoaded)
    {
        Service.Dispose();
        Build();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Volatile.Read(ref _loaded) < expectLoaded)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stored entries were not loaded");
            Main.ProcessQueue();
            Thread.Yield();
        }

        Settle();
    }

    /// <summary>Lets the file workers and the main-thread queue run dry.</summary>
    public void Settle()
    {
        do
        {
            LogStorage.WaitForFileWork();
            QueueStorage.WaitForFileWork();
            Main.ProcessQueue();
        }
        while (Main.HasQueuedActions);
    }

    /// <summary>The messages of the lines in one storage's files ("logCalls" or "queuedCalls"); read once the service is disposed.</summary>
    public List<string> DiskMessages(string storage = "logCalls")
    {
        var dir = Path.Combine(Folder, storage, "logCalls");
        if (!Directory.Exists(dir)) return new List<string>();
        var serializer = new LogJobSerializer();
        return Directory.GetFiles(dir).SelectMany(File.ReadAllLines).Select(line =>
        {
            var comma = line.LastIndexOf(',');
            return serializer.Deserialize(line[..comma], line[(comma + 1)..]).Entry!["message"]!;
        }).ToList();
    }

    public void Dispose()
    {
        Service.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private void Build()
    {
        var serializer = new LogJobSerializer();
        LogStorage = new FileJobStorage<LogEntry>(Main, "logCalls", Path.Combine(Folder, "logCalls"), "LogCalls", _settings, serializer);
        QueueStorage = new FileJobStorage<LogEntry>(Main, "logCalls", Path.Combine(Folder, "queuedCalls"), "LogCalls", _settings, serializer);
        _loaded = 0;
        LogStorage.OnJobLoaded += (_, _) => Interlocked.Increment(ref _loaded);
        QueueStorage.OnJobLoaded += (_, _) => Interlocked.Increment(ref _loaded);
        Inner = new LogService(Client, Client.Settings, QueueStorage);
        Service = new BatchedLogService(Inner, Heart, _settings, _settings, LogStorage, QueueStorage, Prefs);
        Service.OnCallDropped += (_, e) => Dropped.Add(e);
    }
}
