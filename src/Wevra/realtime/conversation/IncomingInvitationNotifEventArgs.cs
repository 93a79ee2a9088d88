/*
 * Event data that wraps one received invitation and keeps the reference it is given.
 */
namespace Wevra.Wdk.Services.Conversation;

public class IncomingInvitationNotifEventArgs : EventArgs
{
    public readonly IncomingInvitation Invitation;

    public IncomingInvitationNotifEventArgs(IncomingInvitation invitation)
    {
        Invitation = invitation;
    }
}
