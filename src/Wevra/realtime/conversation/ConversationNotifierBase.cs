/*
 * Declares the events a conversation listener can subscribe to and fixes the disposal pattern,
 * leaving storage, raising and clean-up to derived classes. ConversationNotifierCommon supplies
 * the events and raises them from parsed notifications; Dispose(bool) is still left to its
 * subclasses.
 */
namespace Wevra.Wdk.Services.Conversation;

/// <summary>The typed events of the conversation news the backend pushes; subscribing is safe from any thread.</summary>
public abstract class ConversationNotifierBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        // Reached only when Dispose(true) returns normally; it spares a subclass finalizer from
        // running after the clean-up is done.
        GC.SuppressFinalize(this);
    }

    public abstract event EventHandler<ConversationMessageEventArgs>? ChatMessageReceived;

    public abstract event EventHandler<ConversationEditedEventArgs>? ConversationEdited;

    /// <summary>
    /// Both incoming events describe an invitation by its sender; the two outgoing ones below name
    /// the invitee who answered.
    /// </summary>
    public abstract event EventHandler<IncomingInvitationNotifEventArgs>? InvitationReceived;

    public abstract event EventHandler<IncomingInvitationNotifEventArgs>? InvitationCancelled;

    public abstract event EventHandler<OutgoingInvitationNotifEventArgs>? InvitationAccepted;

    public abstract event EventHandler<OutgoingInvitationNotifEventArgs>? InvitationDeclined;

    public abstract event EventHandler<PlayersKickedEventArgs>? PlayersKicked;

    /// <summary>
    /// Raised with an empty player list, unlike PlayersKicked, whose arguments list the removed
    /// players.
    /// </summary>
    public abstract event EventHandler<PlayersKickedEventArgs>? CurrentPlayerKicked;

    public abstract event EventHandler<ConversationJoinEventArgs>? PlayerSubscribed;

    public abstract event EventHandler<ConversationLeaveEventArgs>? PlayerUnsubscribed;

    public abstract event EventHandler<ConversationCreateEventArgs>? ConversationCreated;

    public abstract event EventHandler<ConversationDeleteEventArgs>? ConversationDeleted;

    public abstract event EventHandler<ConversationLikedEventArgs>? ConversationLiked;

    public abstract event EventHandler<ConversationUnlikedEventArgs>? ConversationUnliked;

    public abstract event EventHandler<ConversationMessageDeletedEventArgs>? MessageDeleted;

    public abstract event EventHandler<ConversationMessageEditedEventArgs>? MessageEdited;

    public abstract event EventHandler<UserBlockedEventArgs>? UsersBlocked;

    public abstract event EventHandler<UserUnblockedEventArgs>? UsersUnblocked;

    /// <summary>
    /// Receives true from Dispose(); implementations should tolerate repeated calls, as nothing
    /// here filters them.
    /// </summary>
    protected abstract void Dispose(bool disposing);
}
