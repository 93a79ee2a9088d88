/*
 * Carries the conversation, player and time of a "create" notification to ConversationCreated
 * handlers; the id may be null.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class ConversationCreateEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Pid Pid;
    public readonly DateTime Timestamp;

    public ConversationCreateEventArgs(string? conversationId, Pid pid, DateTime timestamp)
    {
        ConversationId = conversationId;
        Pid = pid;
        Timestamp = timestamp;
    }
}
