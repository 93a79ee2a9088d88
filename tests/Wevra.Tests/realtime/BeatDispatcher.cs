using Wevra.Core.EngineUtil;

namespace Wevra.Tests.Realtime;

/// <summary>
/// A dispatcher for the client's tests: work handed in on the constructing thread runs at once, work from other threads
/// waits for <see cref="ProcessQueue"/>, and every heartbeat it generates is one manual beat the test pumps.
/// </summary>
internal sealed class BeatDispatcher : ThreadDispatcherBase
{
    private readonly ManualThreadDispatcher _queue = new(invokeOnThisThread: true);

    public ManualHeartBeat HeartBeat { get; } = new();

    public int HeartBeatsGenerated { get; private set; }

    public override void Invoke(Action action) => _queue.Invoke(action);

    public void ProcessQueue() => _queue.ProcessQueue();

    public override Wevra.Core.EngineUtil.ITimer? StartTimer(TimeSpan delay, Action action) => _queue.StartTimer(delay, action);

    public override IHeartBeat? GenerateHeartBeat()
    {
        HeartBeatsGenerated++;
        return HeartBeat;
    }

    protected override void Dispose(bool disposing) => _queue.Dispose();
}
