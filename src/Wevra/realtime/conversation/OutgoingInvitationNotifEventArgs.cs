/*
 * Event data that wraps one sent invitation and keeps the reference it is given.
 */
namespace Wevra.Wdk.Services.Conversation;

public class OutgoingInvitationNotifEventArgs : EventArgs
{
    public readonly OutgoingInvitation Invitation;

    public OutgoingInvitationNotifEventArgs(OutgoingInvitation invitation)
    {
        Invitation = invitation;
    }
}
