namespace Wevra.Wdk.Services.Conversation;

/// <summary>What each row of the subscribed-conversation list includes.</summary>
[Flags]
public enum SubscribersFilterAttribute
{
    Subscribers = 1,
    LastMessage = 2,
    Unread = 4,
    Meta = 8,
}
