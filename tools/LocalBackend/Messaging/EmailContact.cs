namespace LocalBackend.Messaging;

/// <summary>One saved e-mail contact: the account id of the path, the address, its locale and opt-out (absent when not given).</summary>
public sealed record EmailContact(string AccountId, string Email, string? Locale, int? OptOut);
