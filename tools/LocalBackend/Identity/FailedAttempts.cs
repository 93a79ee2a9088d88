namespace LocalBackend.Identity;

/// <summary>
/// Bounds the guesses at one proof (an address, an older-system account; see <see cref="ProofChecks"/>): each attempt
/// counts as a failure from the moment it is taken, so racing guesses are counted too, and a verified proof clears the
/// count. A key with
/// <see cref="MaxFailures"/> failures, the last within <see cref="Lockout"/>, is refused until that much time has
/// passed since it. At most <see cref="MaxKeys"/> keys are kept; past that the longest quiet ones are forgotten.
/// </summary>
public sealed class FailedAttempts
{
    public const int MaxFailures = 5;
    public const int MaxKeys = 100_000;
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(5);

    private readonly object _gate = new();
    private readonly Dictionary<string, (int Failures, DateTimeOffset Last)> _keys = new(StringComparer.Ordinal);
    private readonly Func<DateTimeOffset> _now;

    /// <summary>The attempts dated by the clock given (the identity store's).</summary>
    public FailedAttempts(Func<DateTimeOffset> now)
    {
        _now = now;
    }

    /// <summary>Takes one attempt at the key, counted as a failure until it is cleared; false when the key is locked out.</summary>
    public bool TryTake(string key)
    {
        var now = _now();
        lock (_gate)
        {
            var failures = _keys.TryGetValue(key, out var entry) && now - entry.Last < Lockout ? entry.Failures : 0;
            if (failures >= MaxFailures) return false;
            _keys[key] = (failures + 1, now);
            if (_keys.Count > MaxKeys) Forget(now);
        }

        return true;
    }

    /// <summary>The key's proof was verified: its count starts again.</summary>
    public void Succeeded(string key)
    {
        lock (_gate) _keys.Remove(key);
    }

    private void Forget(DateTimeOffset now)
    {
        foreach (var stale in _keys.Where(k => now - k.Value.Last >= Lockout).Select(k => k.Key).ToList()) _keys.Remove(stale);
        if (_keys.Count <= MaxKeys) return;
        foreach (var oldest in _keys.OrderBy(k => k.Value.Last).Take(_keys.Count - MaxKeys * 9 / 10).Select(k => k.Key).ToList()) _keys.Remove(oldest);
    }
}
