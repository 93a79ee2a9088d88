namespace Tavrel.Utility;

// Handler lists that any thread may change: combine or remove, then swap it in, retrying when another thread changed it meanwhile.
internal static class AtomicHandlers
{
    public static void Swap<T>(ref T? field, T? handler, bool subscribe)
        where T : Delegate
    {
        T? seen;
        T? next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)(subscribe ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
