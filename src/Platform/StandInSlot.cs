namespace Platform;

/// <summary>
/// The process-wide instance of a device stand-in: made on first use, replaced by a test's own, forgotten on reset.
/// Safe from any thread.
/// </summary>
internal sealed class StandInSlot<T>
    where T : class
{
    private readonly object _lock = new();
    private readonly Func<T> _create;
    private T? _current;

    public StandInSlot(Func<T> create) => _create = create;

    public T Current
    {
        get
        {
            lock (_lock)
            {
                return _current ??= _create();
            }
        }
    }

    public T Install(T instance)
    {
        lock (_lock)
        {
            _current = instance;
        }

        return instance;
    }

    public void Reset()
    {
        lock (_lock)
        {
            _current = null;
        }
    }
}
