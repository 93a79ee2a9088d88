namespace LocalBackend.Access;

/// <summary>
/// The kinds of secret a route compares that a stranger could guess. Each kind has a count of its own per account (the
/// account each member names), so wrong guesses of one kind lock that kind alone: a failure counts from the moment it
/// is checked, and only a proof of that kind verified clears it (see Identity's ProofChecks). The secrets made here
/// (install secrets, session and single-sign-on tokens, provider tokens) are too long to guess and are not counted, so
/// nobody's wrong tries lock their owner out.
/// </summary>
[Flags]
public enum Guesses
{
    None = 0,

    /// <summary>The password of the account an address names, in an "EMAIL_PASSWORD" login; counted under the address.</summary>
    Password = 1,

    /// <summary>
    /// A code mailed to an address, in every flow that takes one (an "EMAIL_AUTHCODE" login, a "security_challenge_login",
    /// an e-mail change's confirmation); counted under the address.
    /// </summary>
    MailedCode = 2,

    /// <summary>The secret an older-system account migrated with; counted under that account's id.</summary>
    OlderAccount = 4,
}
