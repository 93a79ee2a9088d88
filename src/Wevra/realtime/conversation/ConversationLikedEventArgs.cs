/*
 * Carries a "like" notification to ConversationLiked handlers; Pid is the notification's sender,
 * and the conversation id may be null.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class ConversationLikedEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Pid Pid;
    public readonly DateTime Timestamp;

    public ConversationLikedEventArgs(string? conversationId, Pid pid, DateTime timestamp)
    {
        ConversationId = conversationId;
        Pid = pid;
        Timestamp = timestamp;
    }
}
