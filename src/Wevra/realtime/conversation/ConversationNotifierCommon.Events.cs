/*
 * Stores the handlers of the notifier's events. They are declared in this class because C# lets
 * only the declaring class raise a field-like event, and ProcessConversationCommand does the
 * raising; a subclass causes events by calling that method.
 */
namespace Wevra.Wdk.Services.Conversation;

// One handler list per event; field-like events swap their list with a compare-and-swap, so no lock is needed.
public abstract partial class ConversationNotifierCommon
{
    /// <summary>
    /// Null while nobody is subscribed, hence the ?.Invoke where it is raised. Handlers run one
    /// after another in subscription order, and one that throws keeps the later ones from running.
    /// </summary>
    public override event EventHandler<ConversationMessageEventArgs>? ChatMessageReceived;

    public override event EventHandler<ConversationEditedEventArgs>? ConversationEdited;

    public override event EventHandler<IncomingInvitationNotifEventArgs>? InvitationReceived;

    public override event EventHandler<IncomingInvitationNotifEventArgs>? InvitationCancelled;

    public override event EventHandler<OutgoingInvitationNotifEventArgs>? InvitationAccepted;

    public override event EventHandler<OutgoingInvitationNotifEventArgs>? InvitationDeclined;

    /// <summary>
    /// Raised by "removedPlayersFromChat"; the "removePlayer" type goes to CurrentPlayerKicked
    /// instead.
    /// </summary>
    public override event EventHandler<PlayersKickedEventArgs>? PlayersKicked;

    public override event EventHandler<PlayersKickedEventArgs>? CurrentPlayerKicked;

    public override event EventHandler<ConversationJoinEventArgs>? PlayerSubscribed;

    public override event EventHandler<ConversationLeaveEventArgs>? PlayerUnsubscribed;

    public override event EventHandler<ConversationCreateEventArgs>? ConversationCreated;

    public override event EventHandler<ConversationDeleteEventArgs>? ConversationDeleted;

    public override event EventHandler<ConversationLikedEventArgs>? ConversationLiked;

    public override event EventHandler<ConversationUnlikedEventArgs>? ConversationUnliked;

    public override event EventHandler<ConversationMessageDeletedEventArgs>? MessageDeleted;

    public override event EventHandler<ConversationMessageEditedEventArgs>? MessageEdited;

    public override event EventHandler<UserBlockedEventArgs>? UsersBlocked;

    public override event EventHandler<UserUnblockedEventArgs>? UsersUnblocked;
}
