namespace LocalBackend.Messaging;

/// <summary>A push contact as saved: the account id of the path and the body's fields.</summary>
public sealed record PushContact(string Wid, string? Platform, string? Token, string? ProductId, string? Locale, string? DeviceCredential)
{
    /// <summary>Whether the caller came with a live session token (not as an internal caller).</summary>
    public bool LiveToken { get; init; }
}
