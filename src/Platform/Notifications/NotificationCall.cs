namespace Platform.Notifications;

/// <summary>One call made to the facility: its name and the channel it named (null when none).</summary>
public sealed record NotificationCall(string Method, string? ChannelId);
