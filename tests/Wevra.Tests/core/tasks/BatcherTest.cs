using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core.Tasks;

/// <summary>
/// A batcher of numbered jobs on a manual heartbeat with the kit's clock frozen at <see cref="Start"/>;
/// sends are recorded and answered by the test. Drops are recorded too.
/// </summary>
public abstract class BatcherTest : LoggingTest
{
    protected static readonly DateTime Start = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    protected BatcherTest()
    {
        TimeUtil.OverrideDateTimeUtc = Start;
        HeartBeat = new ManualHeartBeat();
    }

    protected ManualHeartBeat HeartBeat { get; }

    protected List<Send> Sends { get; } = new();

    protected List<JobDroppedEventArgs<int>> Drops { get; } = new();

    /// <summary>What the send function does inside the call (default: nothing, the answer comes later).</summary>
    protected Action<Send>? OnSend { get; set; }

    protected Batcher<int> Make(BatcherSettings? settings = null)
    {
        var batcher = new Batcher<int>(HeartBeat, (RunJobRetryTypeDelegate<int>)((jobs, answer) =>
        {
            var send = new Send(jobs.ToList(), answer);
            Sends.Add(send);
            OnSend?.Invoke(send);
        }), settings);
        batcher.OnJobDropped += (_, e) => Drops.Add(e);
        return batcher;
    }

    protected static BatcherSettings Settings(int maxQueued = 64000, int concurrent = 16, int batchSize = 2000, float interval = 5f, int retries = 3) =>
        new(maxQueued, concurrent, batchSize, interval, retries);

    protected static void AddRange(Batcher<int> batcher, int from, int count) =>
        batcher.Add(Enumerable.Range(from, count));

    protected static void Advance(double seconds) =>
        TimeUtil.OverrideDateTimeUtc = TimeUtil.CurrentDateTime().AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));

    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        base.Dispose();
    }

    protected sealed record Send(List<int> Jobs, Action<BatchRetryType> Answer);
}
