/*
 * Carries the message built from a "message" notification, along with its conversation id, to
 * ChatMessageReceived handlers.
 */
namespace Wevra.Wdk.Services.Conversation;

public class ConversationMessageEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Message Message;

    public ConversationMessageEventArgs(string? conversationId, Message message)
    {
        ConversationId = conversationId;
        Message = message;
    }
}
