/*
 * Carries the message built from a "deleteMessage" notification, along with its conversation id,
 * to MessageDeleted handlers.
 */
namespace Wevra.Wdk.Services.Conversation;

public class ConversationMessageDeletedEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Message Message;

    public ConversationMessageDeletedEventArgs(string? conversationId, Message message)
    {
        ConversationId = conversationId;
        Message = message;
    }
}
