using System.Globalization;
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace TrackSoak;

/// <summary>
/// Runs the track package against a backend in a process of its own, so a test can kill it and start it again
/// on the same data folder. Arguments: base URL, data folder, normal event count, high event count (0 and 0 on a
/// restart). Prints "WRITTEN" once every queued event's line is on disk; on "pause" (stdin) stops the batchers,
/// waits for batches in flight, stores a barrier event and prints "PAUSED" once the disk is idle; "quit" ends.
/// </summary>
public static class Program
{
    public const string Counter = "soak";

    public static int Main(string[] args)
    {
        var baseUrl = args[0];
        var dataFolder = args[1];
        var normal = int.Parse(args[2], CultureInfo.InvariantCulture);
        var high = int.Parse(args[3], CultureInfo.InvariantCulture);

        using var world = EngineWorld.Create(new EngineOptions { DataFolder = dataFolder });
        // The kit's log lines go to standard error, timed, so a test can show what the run saw.
        world.Log.StackTraceForPlainEntries = false;
        world.Log.MessageLogged += (text, _, type) =>
            Console.Error.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + type + " " + text);
        var dispatcher = new EngineThreadDispatcher();
        var heartBeat = dispatcher.GenerateHeartBeat()!;
        var netSettings = new NetSettings.Builder().Build();
        var net = new NetPackage(new EngineWebClient(netSettings, dispatcher), dispatcher, netSettings, new SettableNetStatus());
        var common = new ServicesCommonPackage(net, new ServicesSettings("soak-app", baseUrl, 10, false, null));
        var session = new ServiceSession(null, new Wid(7001), Snid.Wevra, new Snuid("soak-user"), null);
        session.SetPlayerId(new Pid(7001));
        session.SetToken("soak-token", DateTime.UtcNow.AddHours(1));
        common.Client!.SetSession(session);

        // The track package's own construction, holding on to the two disk queues so their writes can be watched.
        var normalSettings = new BatcherSettings(2000, 1, 50, 0.1f, 0);
        var highSettings = new BatcherSettings(10000, 1, 25, 0.1f, 5);
        var batchedSettings = new BatchedTrackSettings.Builder(normalSettings, highSettings, 100, 50000, 50000, TimeSpan.FromSeconds(60)).Build()!;
        var hooks = new TrackHooks();
        var provider = new TrackAppLoadIdProvider(new InMemoryPreferences(), common.Client, hooks, "1.0", false);
        var raw = new TrackServiceJson(common.Client, provider, hooks, null);
        var normalStorage = new FileTrackStorage(dispatcher, raw.GetTrackCallFactory(), Path.Combine(dataFolder, "trackCallsNormal"), normalSettings);
        var highStorage = new FileTrackStorage(dispatcher, raw.GetTrackCallFactory(), Path.Combine(dataFolder, "trackCallsHigh"), highSettings);
        var batched = new BatchedTrackService(raw, common.Client, net.NetStatus, heartBeat, batchedSettings, normalStorage, highStorage,
            TrackPackage.IsHighPriorityTrackCall, provider, hooks, dispatcher);
        var heartbeat = new TrackHeartbeat(batched, heartBeat, hooks, common, null);
        TrackServiceBase service = batched;
        var sent = 0;
        var answered = 0;
        batched.OnBeforeSend += (_, _) => sent++;
        batched.OnBatchFlush += (_, e) =>
        {
            answered++;
            Console.WriteLine("FLUSH " + (e.IsHighPriority ? "high " : "normal ") + (e.Success ? "ok" : "failed"));
        };
        FileJobStorage<TrackEventBase>[] storages = [normalStorage, highStorage];

        for (var i = 0; i < normal; i++) service.LogCount(Counter, i, null, "n-" + i.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < high; i++) service.LogMilestone(Counter, "h-" + i.ToString(CultureInfo.InvariantCulture));
        var announcedWritten = false;

        var commands = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line) commands.Enqueue(line.Trim());
            commands.Enqueue("quit");
        }) { IsBackground = true };
        reader.Start();

        var pausing = false;
        var barrierStored = false;
        while (true)
        {
            world.RunFrame(0.016f);
            if (!announcedWritten && storages.All(s => s.QueuedCount == 0))
            {
                announcedWritten = true;
                Console.WriteLine("WRITTEN");
            }

            if (commands.TryDequeue(out var command))
            {
                if (command == "quit") break;
                if (command == "pause")
                {
                    batched.PauseBatchers();
                    pausing = true;
                }
            }

            if (pausing && !barrierStored && answered >= sent)
            {
                service.LogCount(Counter, -1, null, "barrier");
                barrierStored = true;
            }

            if (pausing && barrierStored && storages.All(s => s.QueuedCount == 0))
            {
                Console.WriteLine("PAUSED");
                pausing = false;
            }

            Thread.Sleep(2);
        }

        batched.Dispose();
        heartbeat.Dispose();
        hooks.Dispose();
        return 0;
    }
}
