/*
 * Carries a "joinConversation" notification to PlayerSubscribed handlers; Pid is the
 * notification's sender, taken as the player who joined.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class ConversationJoinEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Pid Pid;
    public readonly DateTime TimeStamp;

    public ConversationJoinEventArgs(string? conversationId, Pid pid, DateTime timeStamp)
    {
        ConversationId = conversationId;
        Pid = pid;
        TimeStamp = timeStamp;
    }
}
