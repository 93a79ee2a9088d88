/*
 * Carries the message built from an "editMessage" notification, along with its conversation id, to
 * MessageEdited handlers.
 */
namespace Wevra.Wdk.Services.Conversation;

public class ConversationMessageEditedEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Message Message;

    public ConversationMessageEditedEventArgs(string? conversationId, Message message)
    {
        ConversationId = conversationId;
        Message = message;
    }
}
