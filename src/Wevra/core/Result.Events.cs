namespace Wevra.Core.Util;

public partial class Result
{
    /// <summary>Declared for hosts that watch for unchecked failures; nothing raises it.</summary>
    public static event EventHandler<UncheckedErrorEventArgs>? UncheckedError
    {
        add => Swap(ref uncheckedError, h => (EventHandler<UncheckedErrorEventArgs>?)Delegate.Combine(h, value));
        remove => Swap(ref uncheckedError, h => (EventHandler<UncheckedErrorEventArgs>?)Delegate.Remove(h, value));
    }

    /// <summary>Raised by every failed result as it is created, with that result as sender.</summary>
    public static event EventHandler<ResultEventArgs>? AnyError
    {
        add => Swap(ref anyError, h => (EventHandler<ResultEventArgs>?)Delegate.Combine(h, value));
        remove => Swap(ref anyError, h => (EventHandler<ResultEventArgs>?)Delegate.Remove(h, value));
    }

    private static void Swap<THandler>(ref THandler? field, Func<THandler?, THandler?> change)
        where THandler : Delegate
    {
        THandler? current = Volatile.Read(ref field), seen;
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref field, change(seen), seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
