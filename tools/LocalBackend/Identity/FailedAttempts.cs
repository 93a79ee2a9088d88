namespace LocalBackend.Identity;

/// <summary>
/// Bounds the guesses at one login's proof (an address, an install, an older-system account): each attempt counts as a
/// failure from the moment it is taken, so racing guesses are counted too, and a success clears the count. A key with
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

    /// <summary>Takes one attempt at each key, or none when one of them is locked out: false then.</summary>
    public bool TryTake(IReadOnlyCollection<string> keys)
    {
        if (keys.Count == 0) return true;
        var now = _now();
        lock (_gate)
        {
            foreach (var key in keys)
            {
                if (_keys.TryGetValue(key, out var entry) && entry.Failures >= MaxFailures && now - entry.Last < Lockout) return false;
            }

            foreach (var key in keys)
            {
                var failures = _keys.TryGetValue(key, out var entry) && now - entry.Last < Lockout ? entry.Failures : 0;
                _keys[key] = (failures + 1, now);
            }

            if (_keys.Count > MaxKeys) Forget(now);
        }

        return true;
    }

    /// <summary>The keys' proofs held: their counts start again.</summary>
    public void Succeeded(IEnumerable<string> keys)
    {
        lock (_gate)
        {
            foreach (var key in keys) _keys.Remove(key);
        }
    }

    /// <summary>The call ended before any proof was judged: its attempts are given back.</summary>
    public void GiveBack(IEnumerable<string> keys)
    {
        lock (_gate)
        {
            foreach (var key in keys)
            {
                if (!_keys.TryGetValue(key, out var entry)) continue;
                if (entry.Failures <= 1) _keys.Remove(key);
                else _keys[key] = (entry.Failures - 1, entry.Last);
            }
        }
    }

    private void Forget(DateTimeOffset now)
    {
        foreach (var stale in _keys.Where(k => now - k.Value.Last >= Lockout).Select(k => k.Key).ToList()) _keys.Remove(stale);
        if (_keys.Count <= MaxKeys) return;
        foreach (var oldest in _keys.OrderBy(k => k.Value.Last).Take(_keys.Count - MaxKeys * 9 / 10).Select(k => k.Key).ToList()) _keys.Remove(oldest);
    }
}
