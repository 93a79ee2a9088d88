/*
 * Carries a "leaveConversation" notification to PlayerUnsubscribed handlers; Pid is the
 * notification's sender, taken as the player who left.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class ConversationLeaveEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Pid Pid;
    public readonly DateTime TimeStamp;

    public ConversationLeaveEventArgs(string? conversationId, Pid pid, DateTime timeStamp)
    {
        ConversationId = conversationId;
        Pid = pid;
        TimeStamp = timeStamp;
    }
}
