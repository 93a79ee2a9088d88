/*
 * Lets a test drive batched event tracking step by step and look at what was posted, dropped,
 * flushed or left on disk. The constructor sets the clock and the scripted answers and then calls
 * Build, which wires the service and its event handlers. A test moves time with Advance or Tick,
 * reads the posts through EventPosts, and uses Restart to check that stored events survive. The
 * clock is the static TimeUtil override, so it is shared by everything in the process that reads
 * TimeUtil.
 */
using TrackSoak;
using Wevra.Core.EngineUtil;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// The batched service over the real direct client, real file queues in a temporary folder, a manual heartbeat,
/// a manual main-thread dispatcher and a scripted backend client. Restart disposes and builds anew on the same folder.
/// </summary>
internal sealed class BatchedRig : IDisposable
{
    public const string Events = "/track/events";

    /// <summary>
    /// Kept as a function because Build calls it each time, so a restart can run with different
    /// settings.
    /// </summary>
    private readonly Func<BatchedTrackSettings> _settings;
    private readonly Func<TrackCallBase, bool> _highPriority;
    private DateTime _now;
    private FileTrackStorage _normal = null!;
    private FileTrackStorage _high = null!;

    public BatchedRig(Func<BatchedTrackSettings>? settings = null, DateTime? now = null, Func<TrackCallBase, bool>? highPriority = null)
    {
        _settings = settings ?? (() => Settings());
        _highPriority = highPriority ?? TrackPackage.IsHighPriorityTrackCall;
        _now = now ?? TimeUtil.CurrentDateTime();
        TimeUtil.OverrideDateTimeUtc = _now;
        // Scripted before Build so the service has its answers from the start. Event posts get a
        // batch count and every other address gets "true".
        Client.Answer = (uri, body) => ScriptedTrackClient.Body(uri == Events ? "{\"batches\":1}" : "true");
        Build();
    }

    /// <summary>
    /// Evaluated once per rig: the random part keeps rigs apart, and the fixed value lets a
    /// restarted service find the earlier files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "wevra-track-" + Guid.NewGuid().ToString("N"));

    public ManualHeartBeat Heart { get; } = new();

    public ManualThreadDispatcher Main { get; } = new(true);

    public ScriptedTrackClient Client { get; } = new();

    public SettableNetStatus Net { get; } = new();

    /// <summary>
    /// Replaced on every Build, as are Raw and Service, so a reference kept from before a Restart
    /// points to the old objects.
    /// </summary>
    public TrackHooks Hooks { get; private set; } = null!;

    public TrackServiceJson Raw { get; private set; } = null!;

    public BatchedTrackService Service { get; private set; } = null!;

    /// <summary>
    /// Keeps growing across restarts, like Flushes, whereas Loaded is emptied by each Build.
    /// </summary>
    public List<TrackCallDroppedEventArgs> Dropped { get; } = new();

    public List<bool> Flushes { get; } = new();

    public List<TrackCallBase> Loaded { get; } = new();

    public static BatchedTrackSettings Settings(int normalBatch = 1000, int highBatch = 1000, int maxBatches = 100, int maxSent = 50000,
        int maxQueued = 50000, double floodSeconds = 60, int normalQueue = 2000) =>
        new BatchedTrackSettings.Builder(new BatcherSettings(normalQueue, 1, normalBatch, 5f, 0), new BatcherSettings(10000, 1, highBatch, 5f, 5),
            maxBatches, maxSent, maxQueued, TimeSpan.FromSeconds(floodSeconds)).Build()!;

    /// <summary>Posts to "/track/events" with their records, oldest first.</summary>
    public List<List<Dictionary<string, object?>>> EventPosts() =>
        Client.Posts.Where(p => p.Uri == Events).Select(p => Records(p.Body)).ToList();

    /// <summary>
    /// Flattens the batches of one post into a single list in their order and copies each batch's
    /// id into its records, so tests can still tell which records travelled together. Two batches
    /// of 2 and 1 records give 3 entries.
    /// </summary>
    public static List<Dictionary<string, object?>> Records(string body)
    {
        var root = (Dictionary<string, object?>)Json.Deserialize(body)!;
        var records = new List<Dictionary<string, object?>>();
        foreach (var batch in ((List<object?>)root["batches"]!).Cast<Dictionary<string, object?>>())
        {
            foreach (var record in ((List<object?>)batch["records"]!).Cast<Dictionary<string, object?>>())
            {
                record["batchUuid"] = batch["batchUuid"];
                records.Add(record);
            }
        }

        return records;
    }

    public void Advance(double seconds)
    {
        _now = _now.AddSeconds(seconds);
        TimeUtil.OverrideDateTimeUtc = _now;
    }

    /// <summary>One heartbeat after the batch interval has passed.</summary>
    public void Tick()
    {
        // Time has to move first, because the pump acts on whatever the clock says at that moment.
        Advance(5);
        Heart.Pump();
    }

    /// <summary>Disposes (pending writes finish), then builds the service again and hands over what the folder held.</summary>
    public void Restart(int expectLoaded)
    {
        // Must finish before Build, since the new storages open the same folders.
        Service.Dispose();
        Build();
        // Uses the real clock, because the TimeUtil clock stands still while this loop waits.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Loaded.Count < expectLoaded)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stored events were not loaded");
            // Loaded events are handed over through the manual dispatcher, so the count grows only
            // if its queue is run here.
            Main.ProcessQueue();
            Thread.Yield();
        }

        // The hand-over ends on the main thread after the last loaded event, and lets the loaded files go.
        do
        {
            // File work may queue main-thread actions and those may start more file work, so both
            // are repeated until nothing is queued.
            _normal.WaitForFileWork();
            _high.WaitForFileWork();
            Main.ProcessQueue();
        }
        while (Main.HasQueuedActions);
    }

    /// <summary>The lines of one priority's queue files; only meaningful once the service is disposed.</summary>
    public List<string> DiskLines(bool high)
    {
        // A priority that never wrote anything may have no folder, which yields an empty list.
        // Directory.GetFiles promises no order, so do not rely on the order of lines from
        // different files.
        var dir = Path.Combine(Folder, high ? "trackCallsHigh" : "trackCallsNormal", "trackCalls");
        return Directory.Exists(dir) ? Directory.GetFiles(dir).SelectMany(File.ReadAllLines).ToList() : new List<string>();
    }

    public void Dispose()
    {
        // The service goes first so that its pending writes are done before the folder is deleted.
        // A folder that was never created is accepted; any other failure surfaces.
        Service.Dispose();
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
        Hooks = new TrackHooks();
        var provider = new FixedLoadIdProvider();
        Raw = new TrackServiceJson(Client, provider, Hooks, null);
        var settings = _settings();
        var factory = Raw.GetTrackCallFactory();
        var normal = _normal = new FileTrackStorage(Main, factory, Path.Combine(Folder, "trackCallsNormal"), settings.NormalPrioritySettings);
        var high = _high = new FileTrackStorage(Main, factory, Path.Combine(Folder, "trackCallsHigh"), settings.HighPrioritySettings);
        // Emptied before the new service exists, so Restart counts only the events this build
        // loads.
        Loaded.Clear();
        Service = new BatchedTrackService(Raw, Client, Net, Heart, settings, normal, high, _highPriority, provider, Hooks, Main);
        Service.OnCallDropped += (_, e) => Dropped.Add(e);
        Service.OnBatchFlush += (_, e) => Flushes.Add(e.Success);
        Service.OnTrackCallLoaded += (_, e) => Loaded.Add(e.TrackCall!);
    }
}
