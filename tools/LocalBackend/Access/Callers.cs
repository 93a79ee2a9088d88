namespace LocalBackend.Access;

/// <summary>
/// Who may call a route. The server checks the credential on the headers, before the body is read: a route of
/// <see cref="Anyone"/> takes every caller, one with a session kind a live session token, one with
/// <see cref="InternalKey"/> the internal caller's key (a call claiming the app's authorisation is held to the key).
/// Which player the session may act on, and the conversation's membership, its area checks with the body.
/// </summary>
[Flags]
public enum Callers
{
    /// <summary>Refused to every caller.</summary>
    Nobody = 0,

    /// <summary>No credential; a proof the body carries, if any, is the area's to check.</summary>
    Anyone = 1,

    /// <summary>Any live session token; the call acts on the session's own player.</summary>
    LiveSession = 2,

    /// <summary>A live session token of the player the path or body names; others only where the route says.</summary>
    NamedPlayer = 4,

    /// <summary>A live session token of a member of the conversation the body names.</summary>
    Members = 8,

    /// <summary>A live session token of the conversation's creator or one of its moderators.</summary>
    CreatorOrModerators = 16,

    /// <summary>The internal caller's key ("auth-type: app" with "Authorization: internal {key}").</summary>
    InternalKey = 32,
}
