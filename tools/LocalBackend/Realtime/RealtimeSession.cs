namespace LocalBackend.Realtime;

/// <summary>A session the realtime server confirmed: the player, the app and the client id it came with.</summary>
public sealed record RealtimeSession(long PlayerId, string AppId, int ClientId);
