/*
 * Decodes a parsed notification and raises the event that matches its "type". A subclass passes
 * each dictionary to ProcessConversationCommand, which unwraps an envelope if there is one,
 * settles conversation, sender and time, and then switches on the type. SenderOf, Removed and
 * CreateMessageFromJson are static helpers that read the parts needing more than a plain lookup.
 * No state is kept between notifications other than the handler lists, and an exception from a
 * handler or from reading the sender reaches the caller.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>
/// Turns one conversation notification into its typed event. Events are raised synchronously on the delivering
/// thread; with no subscriber nothing is built.
/// </summary>
public abstract partial class ConversationNotifierCommon : ConversationNotifierBase
{
    private static Logger Log => Log<ConversationNotifierCommon>.Instance;

    /// <summary>
    /// A null json is reported by the check and dropped. A non-null senderPid overrides whatever
    /// sender the notification names.
    /// </summary>
    protected void ProcessConversationCommand(IDictionary<string, object>? json, Pid? senderPid)
    {
        if (!Preconditions.NotNull(json, "json")) return;
        var conv = CollectionsUtil.GetString(json!, "conversationID", null);
        var meta = CollectionsUtil.GetDictionary(json!, "meta", null);
        // Without a conversation id of its own, a dictionary under "msg" is taken as the real
        // notification. An outer object holding only msg = {conversationID: "c1", type: "like"}
        // thus raises ConversationLiked for "c1"; the outer type, timestamp and meta are ignored.
        // With neither an id nor such a dictionary, processing goes on with conv null.
        if (conv is null && CollectionsUtil.GetDictionary(json!, "msg", null) is { } wrapped)
        {
            ProcessConversationCommand(wrapped, senderPid);
            return;
        }

        // SenderOf runs only if no sender was passed in. It comes before the switch, so a failure
        // there stops the notification whatever its type.
        var sender = senderPid ?? SenderOf(json!);
        var type = CollectionsUtil.GetString(json!, "type", null);
        // A notification without a timestamp is dated with the local current time, so handlers get
        // a usable date either way.
        var ts = TimeUtil.TimestampToDateTime(CollectionsUtil.GetDouble(json!, "timestamp", TimeUtil.CurrentTimestampDouble()));
        // The match is exact and case-sensitive; a missing type is null and lands in the default
        // branch.
        switch (type)
        {
            case "message":
                Log.Trace("Message received: conversation ID = {0}, sender = {1}", conv, sender);
                // ?.Invoke evaluates its arguments only when a handler exists, so the message is
                // not parsed, nor its null translations logged, without one.
                ChatMessageReceived?.Invoke(this, new ConversationMessageEventArgs(conv, CreateMessageFromJson(json!, sender, ts, meta)));
                break;
            case "editConversation":
                Log.Trace("Conversation edited: conversation ID = {0}, editor = {1}", conv, sender);
                ConversationEdited?.Invoke(this, new ConversationEditedEventArgs(conv, sender, meta, ts));
                break;
            case "invite":
                Log.Trace("Invite received: conversation ID = {0}, sender = {1}", conv, sender);
                InvitationReceived?.Invoke(this, new IncomingInvitationNotifEventArgs(new IncomingInvitation(conv, sender, ts)));
                break;
            case "cancelInvite":
                Log.Trace("Invite cancelled: conversation ID = {0}, sender = {1}", conv, sender);
                InvitationCancelled?.Invoke(this, new IncomingInvitationNotifEventArgs(new IncomingInvitation(conv, sender, ts)));
                break;
            case "accept":
                Log.Trace("Invite accepted: conversation ID = {0}, invitee = {1}", conv, sender);
                // For "accept" and "decline" the sender is the player who answers, so it fills the
                // invitee's place in the outgoing invitation.
                InvitationAccepted?.Invoke(this, new OutgoingInvitationNotifEventArgs(new OutgoingInvitation(conv, sender, ts)));
                break;
            case "decline":
                Log.Trace("Invite declined: conversation ID = {0}, invitee = {1}", conv, sender);
                InvitationDeclined?.Invoke(this, new OutgoingInvitationNotifEventArgs(new OutgoingInvitation(conv, sender, ts)));
                break;
            case "removedPlayersFromChat":
                // The handler list is copied to a local first, so an unsubscription while Removed
                // runs cannot turn it null before the call. Removed writes the trace lines, one
                // per player, which is why none is written here.
                if (PlayersKicked is { } kicked) kicked(this, new PlayersKickedEventArgs(conv, Removed(json!, conv, sender), ts));
                break;
            case "removePlayer":
                // No player is read from the notification: the event itself says that the current
                // player was removed.
                CurrentPlayerKicked?.Invoke(this, new PlayersKickedEventArgs(conv, Array.Empty<Pid>(), ts));
                break;
            case "joinConversation":
                Log.Trace("Join conversation ID = {0}, pid = {1}", conv, sender);
                PlayerSubscribed?.Invoke(this, new ConversationJoinEventArgs(conv, sender, ts));
                break;
            case "leaveConversation":
                Log.Trace("Leave conversation ID = {0}, pid = {1}", conv, sender);
                PlayerUnsubscribed?.Invoke(this, new ConversationLeaveEventArgs(conv, sender, ts));
                break;
            case "create":
                Log.Trace("Create conversation ID = {0}, pid = {1}", conv, sender);
                ConversationCreated?.Invoke(this, new ConversationCreateEventArgs(conv, sender, ts));
                break;
            case "delete":
                Log.Trace("Delete conversation ID = {0}, pid = {1}", conv, sender);
                ConversationDeleted?.Invoke(this, new ConversationDeleteEventArgs(conv, sender, ts));
                break;
            case "like":
                Log.Trace("Conversation liked: conversation ID = {0}, sender = {1}", conv, sender);
                ConversationLiked?.Invoke(this, new ConversationLikedEventArgs(conv, sender, ts));
                break;
            case "unlike":
                Log.Trace("Conversation unliked: conversation ID = {0}, sender = {1}", conv, sender);
                ConversationUnliked?.Invoke(this, new ConversationUnlikedEventArgs(conv, sender, ts));
                break;
            case "deleteMessage":
                Log.Trace("Conversation message deleted: conversation ID = {0}, sender = {1}", conv, sender);
                MessageDeleted?.Invoke(this, new ConversationMessageDeletedEventArgs(conv, CreateMessageFromJson(json!, sender, ts, meta)));
                break;
            case "editMessage":
                Log.Trace("Conversation message edited: conversation ID = {0}, sender = {1}", conv, sender);
                MessageEdited?.Invoke(this, new ConversationMessageEditedEventArgs(conv, CreateMessageFromJson(json!, sender, ts, meta)));
                break;
            case "blockUsers":
                Log.Trace("User blocked: conversation ID = {0}, sender = {1}", conv, sender);
                UsersBlocked?.Invoke(this, new UserBlockedEventArgs(conv, sender, ts));
                break;
            case "unblockUsers":
                Log.Trace("User unblocked: conversation ID = {0}, sender = {1}", conv, sender);
                UsersUnblocked?.Invoke(this, new UserUnblockedEventArgs(conv, sender, ts));
                break;
            default:
                // An unknown type is only logged, so a new kind of notification from the backend
                // does no harm but raises nothing until a case is added.
                Log.Info("Unkown conversation notification type: {0}", type);
                break;
        }
    }

    /// <summary>"actor", else "wid"; a present key holding null throws and ends this notification.</summary>
    private static Pid SenderOf(IDictionary<string, object> json)
    {
        // The key's presence decides, not its value: when both keys exist, "wid" is not consulted,
        // even if "actor" holds null.
        if (json.ContainsKey("actor")) return new Pid(CollectionsUtil.GetStringOrThrow(json, "actor"));
        if (json.ContainsKey("wid")) return new Pid(CollectionsUtil.GetStringOrThrow(json, "wid"));
        // A missing sender does not stop the notification; its event is still raised, with the
        // default Pid.
        Log.Error("The conversation service sent us a notification with no sender PID.  Using default(Pid), which may cause issues elsewhere.");
        return default;
    }

    /// <summary>
    /// Reads the removed players from "wid", which must hold a list here; if it is missing or
    /// something else, the result is empty, not null. Order and duplicates are kept.
    /// </summary>
    private static List<Pid> Removed(IDictionary<string, object> json, string? conv, Pid sender)
    {
        var removed = new List<Pid>();
        if (CollectionsUtil.GetObject(json, "wid", null) is not IList<object> players) return removed;
        foreach (var player in players)
        {
            if (player is null) continue;
            // Entries may be numbers or strings; the invariant form makes 42 into "42" under any
            // culture.
            var text = player.ToStringInvariant();
            Log.Trace("Player kicked from chat: conversation ID = {0}, kicker = {1}, removed player = {2}", conv, sender, text);
            removed.Add(new Pid(text));
        }

        return removed;
    }

    /// <summary>
    /// Builds the message shared by the new, edited and deleted cases. Sender, time and metadata
    /// come from the caller, already settled; only the remaining fields are read here, and absent
    /// ones get defaults instead of failing.
    /// </summary>
    private static Message CreateMessageFromJson(IDictionary<string, object> json, Pid sender, DateTime timestamp, IDictionary<string, object>? meta)
    {
        // The cast turns a text that is not a string into null rather than throwing.
        var text = CollectionsUtil.GetObject(json, "text", null) as string;
        // -1 marks a notification that carries no message id.
        var messageId = CollectionsUtil.GetLong(json, "messageID", -1);
        var language = CollectionsUtil.GetString(json, "language", null);
        Dictionary<string, string>? translations = null;
        // An absent or empty dictionary leaves translations null, so consumers must handle null.
        if (CollectionsUtil.GetDictionary(json, "translations", null) is { Count: > 0 } given)
        {
            translations = new Dictionary<string, string>();
            foreach (var entry in given)
            {
                // Null values are left out: en = "hi" with fr = null yields only en. If all the
                // values are null, the result is an empty dictionary, not null.
                if (entry.Value is null) Log.Info("The translation value for language {0} is null. Ignoring.", entry.Key);
                else translations[entry.Key] = entry.Value.ToStringInvariant();
            }
        }

        return new Message(messageId, sender, timestamp, text, meta, null, language, translations);
    }
}
