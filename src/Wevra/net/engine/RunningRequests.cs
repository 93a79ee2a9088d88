namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>
/// The attempts of one web client whose routine runs, so that a closing kit can take in the answers already there
/// without waiting for another frame. Owned by the client: requests of other clients (or other tests) are not touched.
/// </summary>
public sealed class RunningRequests
{
    private readonly HashSet<EngineWebRequestWrapper> running = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineWebRequestWrapper wrapper)
    {
        lock (running) running.Add(wrapper);
    }

    internal void Remove(EngineWebRequestWrapper wrapper)
    {
        lock (running) running.Remove(wrapper);
    }

    /// <summary>
    /// Ends, now, every running attempt whose exchange is done, as its routine would at its next step; their outcomes
    /// run on this thread. Called on the main thread when the kit closes. Returns how many it ended.
    /// </summary>
    public int CompleteArrived()
    {
        EngineWebRequestWrapper[] all;
        lock (running) all = running.ToArray();
        var ended = 0;
        foreach (var wrapper in all)
        {
            if (wrapper.CompleteIfArrived()) ended++;
        }

        return ended;
    }
}
