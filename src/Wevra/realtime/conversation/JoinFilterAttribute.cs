namespace Wevra.Wdk.Services.Conversation;

/// <summary>What the answer to a join includes.</summary>
[Flags]
public enum JoinFilterAttribute
{
    Subscribers = 1,
    Likes = 2,
    Readers = 4,
    Messages = 8,
    Unread = 16,
    Meta = 32,
    Creator = 64,
}
