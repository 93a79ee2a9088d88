namespace LocalBackend.Access;

/// <summary>
/// The secrets a route compares that a stranger could guess, each counted under what it proves: a failure counts from
/// the moment it is checked, and only that proof verified clears the count (see Identity's ProofChecks). The secrets
/// made here (install secrets, session and single-sign-on tokens, provider tokens) are too long to guess and are not
/// counted, so nobody's wrong tries lock their owner out.
/// </summary>
[Flags]
public enum Guesses
{
    None = 0,

    /// <summary>An address's password or mailed code, in the login or its "security_challenge_login", counted under the address.</summary>
    Address = 1,

    /// <summary>The secret an older-system account migrated with, counted under that account's id.</summary>
    OlderAccount = 2,
}
