namespace LocalBackend.Identity;

/// <summary>
/// Bounds the guesses at one proof of one account (see <see cref="ProofChecks"/>): each attempt counts as a failure
/// from the moment it is taken, so racing guesses are counted too, and a verified proof clears the count. A key with
/// <see cref="MaxFailures"/> failures, the last within <see cref="Lockout"/>, is refused until that much time has
/// passed since it. The counts are kept in the identity store, so they outlive a restart; at most
/// <see cref="MaxKeys"/> keys of the window are kept, and while that many are, a key not counted yet is refused
/// rather than another forgotten.
/// </summary>
public sealed class FailedAttempts
{
    public const int MaxFailures = 5;
    public const int DefaultMaxKeys = 100_000;
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(5);

    private readonly IdentityStore _store;

    /// <summary>The attempts kept in the store given, dated by its clock.</summary>
    public FailedAttempts(IdentityStore store)
    {
        _store = store;
    }

    /// <summary>The most keys counted at once (tests lower it).</summary>
    public int MaxKeys { get; set; } = DefaultMaxKeys;

    /// <summary>Takes one attempt at the key, counted as a failure until it is cleared; false when the key is locked out or cannot be counted.</summary>
    public bool TryTake(string key) => _store.TakeAttempt(key, MaxFailures, Lockout, MaxKeys) == AttemptVerdict.Taken;

    /// <summary>The key's proof was verified: its count starts again.</summary>
    public void Succeeded(string key) => _store.ClearAttempts(key);
}
