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
/// One call's checks of the secrets a stranger could guess, the one place they are compared. Each check counts as a
/// failure of its own kind and account (<see cref="Guesses"/>: an address's password, a code mailed to an address, an
/// older account's secret), whatever the route or the login's type, from the moment it is taken, racing checks
/// included; past <see cref="FailedAttempts.MaxFailures"/> it is refused uncompared. Only a proof of that kind a check
/// verified clears its count, once the call ends, and not when the same call also failed it: a call that verified
/// nothing clears nothing, and a proof of one kind clears no other. Checks run before the call's transaction, so a
/// count stands whatever the call does next. A check of a kind the call's route does not declare is a fault of this code.
/// </summary>
public sealed class ProofChecks
{
    private readonly FailedAttempts _attempts;
    private readonly Route? _route;
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private readonly HashSet<(string Key, string Given)> _verifiedGiven = [];

    public ProofChecks(FailedAttempts attempts, Route? route)
    {
        _attempts = attempts;
        _route = route;
    }

    /// <summary>Whether a check of this call was refused as locked out.</summary>
    public bool LockedOut { get; private set; }

    /// <summary>Whether the call's route compares secrets of this kind.</summary>
    public bool Declares(Guesses kind) => _route is { } route && route.Guesses.HasFlag(kind);

    /// <summary>A password given for the address's account; a missing one is refused without a count (it proves nothing).</summary>
    public ProofVerdict Password(string address, string? given, Func<string, bool> matches) => Check(Guesses.Password, address, given, matches);

    /// <summary>A code given as mailed to the address; the same code verified once in this call holds again in it.</summary>
    public ProofVerdict MailedCode(string address, string? given, Func<string, bool> matches) => Check(Guesses.MailedCode, address, given, matches);

    /// <summary>The secret given for an older-system account.</summary>
    public ProofVerdict OlderAccount(string legacyId, string? given, Func<string, bool> matches) => Check(Guesses.OlderAccount, legacyId, given, matches);

    /// <summary>The key a kind's failures on an account are counted under.</summary>
    public static string KeyOf(Guesses kind, string account) => kind switch
    {
        Guesses.Password => "password:",
        Guesses.MailedCode => "code:",
        Guesses.OlderAccount => "legacy:",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "One kind of guess a key."),
    } + account;

    /// <summary>Clears the counts of the proofs this call verified and did not also fail.</summary>
    public void Settle()
    {
        foreach (var key in _verified.Where(k => !_refused.Contains(k))) _attempts.Succeeded(key);
    }

    private ProofVerdict Check(Guesses kind, string account, string? given, Func<string, bool> matches)
    {
        if (!Declares(kind)) throw new InvalidOperationException($"The route {_route} compares a secret ({kind}) that its declaration does not name.");
        if (string.IsNullOrEmpty(given)) return ProofVerdict.Refused;
        var key = KeyOf(kind, account);
        // A mailed code is used up as it is verified; the call that verified it may name it twice (a login and its challenge).
        // Kept as a pair: joined in one text, another address's code could pass for this one's.
        if (_verifiedGiven.Contains((key, given))) return ProofVerdict.Verified;
        if (!_attempts.TryTake(key))
        {
            LockedOut = true;
            return ProofVerdict.LockedOut;
        }

        if (matches(given))
        {
            _verified.Add(key);
            _verifiedGiven.Add((key, given));
            return ProofVerdict.Verified;
        }

        _refused.Add(key);
        return ProofVerdict.Refused;
    }
}
