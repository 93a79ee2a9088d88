using LocalBackend.Access;
using Route = LocalBackend.Access.Route;

namespace LocalBackend.Identity;

/// <summary>What a check of a guessable secret found.</summary>
public enum ProofVerdict
{
    Verified,
    Refused,

    /// <summary>Too many recent failures for what it proves: the secret was not compared.</summary>
    LockedOut,
}

/// <summary>
/// One call's checks of the secrets a stranger could guess (a password or mailed code of an address, an older account's
/// secret), the one place they are compared. Each check counts as a failure of what it proves, under one key whatever
/// the route or the login's type (the address as the logins table keys it, the older account's id), from the moment it
/// is taken, racing checks included; past <see cref="FailedAttempts.MaxFailures"/> it is refused uncompared. Only a
/// proof a check verified clears its count, once the call ends, and not when the same call also failed it: a call that
/// verified nothing clears nothing. A check of a kind the call's route does not declare is a fault of this code.
/// </summary>
public sealed class ProofChecks
{
    private readonly FailedAttempts _attempts;
    private readonly Route? _route;
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    public ProofChecks(FailedAttempts attempts, Route? route)
    {
        _attempts = attempts;
        _route = route;
    }

    /// <summary>Whether a check of this call was refused as locked out.</summary>
    public bool LockedOut { get; private set; }

    /// <summary>Whether the call's route compares secrets of this kind.</summary>
    public bool Declares(Guesses kind) => _route is { } route && route.Guesses.HasFlag(kind);

    /// <summary>A password or mailed code given for the address; a missing one is refused without a count (it proves nothing).</summary>
    public ProofVerdict Address(string address, string? given, Func<string, bool> matches) => Check(Guesses.Address, "email:" + address, given, matches);

    /// <summary>The secret given for an older-system account.</summary>
    public ProofVerdict OlderAccount(string legacyId, string? given, Func<string, bool> matches) => Check(Guesses.OlderAccount, "legacy:" + legacyId, given, matches);

    /// <summary>Clears the counts of the proofs this call verified and did not also fail.</summary>
    public void Settle()
    {
        foreach (var key in _verified.Where(k => !_refused.Contains(k))) _attempts.Succeeded(key);
    }

    private ProofVerdict Check(Guesses kind, string key, string? given, Func<string, bool> matches)
    {
        if (!Declares(kind)) throw new InvalidOperationException($"The route {_route} compares a secret ({kind}) that its declaration does not name.");
        if (string.IsNullOrEmpty(given)) return ProofVerdict.Refused;
        if (!_attempts.TryTake(key))
        {
            LockedOut = true;
            return ProofVerdict.LockedOut;
        }

        if (matches(given))
        {
            _verified.Add(key);
            return ProofVerdict.Verified;
        }

        _refused.Add(key);
        return ProofVerdict.Refused;
    }
}
