namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>
/// The attempts of one web client whose routine runs, so that a closing kit can take in the answers already there
/// without waiting for another frame. Owned by the client: requests of other clients (or other tests) are not touched.
/// </summary>
public sealed class RunningRequests
{
    private readonly HashSet<EngineWebRequestWrapper> running = new(ReferenceEqualityComparer.Instance);
    private bool completeOnArrival;

    internal void Add(EngineWebRequestWrapper wrapper)
    {
        bool now;
        lock (running)
        {
            running.Add(wrapper);
            now = completeOnArrival;
        }

        if (now) wrapper.CompleteWhenArrived();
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

    /// <summary>
    /// From now on every running attempt, and every one started later, ends as soon as its exchange does, on the
    /// exchange's thread: once the kit has closed no frame comes to see an answer that arrives, and what the answer
    /// confirmed must still be written down. Main thread, when the kit closes.
    /// </summary>
    public void CompleteOnArrival()
    {
        EngineWebRequestWrapper[] all;
        lock (running)
        {
            completeOnArrival = true;
            all = running.ToArray();
        }

        foreach (var wrapper in all) wrapper.CompleteWhenArrived();
    }
}
