/*
 * Event data tying a blocked player to a conversation and a time; the constructor stores its
 * arguments unchanged.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class UserBlockedEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Pid Pid;
    public readonly DateTime Timestamp;

    public UserBlockedEventArgs(string? conversationId, Pid pid, DateTime timestamp)
    {
        ConversationId = conversationId;
        Pid = pid;
        Timestamp = timestamp;
    }
}
