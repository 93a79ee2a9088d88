namespace Wevra.Core.JsonUtil;

/// <summary>
/// The short object keys the codec read last on this thread, each in a slot of its own: a document's keys repeat
/// (from element to element, from answer to answer), so a key read again is handed out again rather than made anew.
/// A string never changes, so sharing one is safe; a slot taken by another key only costs that key a new string.
/// </summary>
internal static class JsonKeyCache
{
    private const int Slots = 256;
    private const int MaxLength = 32;

    [ThreadStatic]
    private static string?[]? tKeys;

    public static string Get(ReadOnlySpan<char> run)
    {
        if (run.Length == 0) return string.Empty;
        if (run.Length > MaxLength) return new string(run);
        var keys = tKeys ??= new string?[Slots];
        var slot = (int)(((uint)run.Length * 0x9E3779B1u ^ run[0] * 31u ^ run[^1] * 131u ^ run[run.Length / 2] * 7u) % Slots);
        var kept = keys[slot];
        if (kept is not null && run.SequenceEqual(kept)) return kept;
        var key = new string(run);
        keys[slot] = key;
        return key;
    }
}
