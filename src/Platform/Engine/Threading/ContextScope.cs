namespace Platform.Engine;

/// <summary>Makes the world's context current for the callbacks the engine raises, and puts the previous one back.</summary>
internal readonly struct ContextScope : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly bool _changed;

    public ContextScope(SynchronizationContext context)
    {
        _previous = SynchronizationContext.Current;
        _changed = !ReferenceEquals(_previous, context);
        if (_changed)
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    public void Dispose()
    {
        if (_changed)
        {
            SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }
}
