/*
 * Holds the id and time shared by IncomingInvitation and OutgoingInvitation, which add the other
 * player.
 */
namespace Wevra.Wdk.Services.Conversation;

public abstract class InvitationCommon
{
    public readonly string? ConversationId;
    public readonly DateTime Timestamp;

    protected InvitationCommon(string? conversationId, DateTime timestamp)
    {
        ConversationId = conversationId;
        Timestamp = timestamp;
    }
}
