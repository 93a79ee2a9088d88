/*
 * Holds the conversation's id, audience and times after a metadata edit. The constructor stores
 * its arguments unchecked, and the two adjacent DateTime arguments must be given as creation, then
 * modification.
 */
namespace Wevra.Wdk.Services.Conversation;

/// <summary>The backend's answer to a change of a conversation's metadata.</summary>
public class EditConversationData
{
    public readonly string? ConversationId;
    public readonly Audience Audience;
    public readonly DateTime CreationTime;
    public readonly DateTime ModifiedTime;

    public EditConversationData(string? conversationId, Audience audience, DateTime creationTime, DateTime modifiedTime)
    {
        ConversationId = conversationId;
        Audience = audience;
        CreationTime = creationTime;
        ModifiedTime = modifiedTime;
    }
}
