namespace Platform.Engine;

/// <summary>
/// The main thread's synchronisation context: work posted to it runs in the posted-work phase of a frame,
/// so a task awaited inside an engine callback resumes on the main thread.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly EngineWorld _world;
    private readonly object _lock = new();
    private List<WorkItem> _queue = new();
    private List<WorkItem> _running = new();
    private bool _closed;

    public MainThreadContext(EngineWorld world)
    {
        _world = world;
    }

    public override SynchronizationContext CreateCopy() => this;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock)
        {
            if (!_closed)
            {
                _queue.Add(new WorkItem(d, state, null));
            }
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_world.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }

            _queue.Add(new WorkItem(d, state, done));
        }

        done.Wait();
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void RunPosted()
    {
        lock (_lock)
        {
            (_queue, _running) = (_running, _queue);
        }

        try
        {
            foreach (var item in _running)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    _world.Log.Exception(e);
                }
                finally
                {
                    item.Done?.Set();
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    /// <summary>Drops waiting work and refuses more; senders waiting on other threads are released.</summary>
    public void Close()
    {
        List<WorkItem> dropped;
        lock (_lock)
        {
            _closed = true;
            dropped = _queue;
            _queue = new List<WorkItem>();
        }

        foreach (var item in dropped)
        {
            item.Done?.Set();
        }
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, ManualResetEventSlim? Done);
}
