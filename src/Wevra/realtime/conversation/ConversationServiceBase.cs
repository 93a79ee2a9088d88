/*
 * Declares the contract for conversations, their members, messages, invitations and language
 * settings, with no code or state of its own; ConversationService derives from it. Inputs are
 * mostly nullable because a bad argument is meant to come back as an error in the result, not as
 * an exception. A result with two type arguments carries a value on success, and one with a single
 * argument carries only success or the error. Most operations come with and without a target, and
 * a signature changed here must be changed in the deriving class too.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>
/// The backend's conversation endpoints. Each operation returns a task of a result and never throws; the overloads
/// with an app-auth target act on behalf of that player under the app's internal authorisation.
/// </summary>
public abstract class ConversationServiceBase
{
    public abstract Task<Result<Conversation, CreateConversationError>> Create(CreateParameters? parameters);

    public abstract Task<Result<Conversation, ConversationReadError>> Get(GetParameters? parameters);

    /// <summary>
    /// The values are nullable: an entry of the reply that is not a JSON object keeps its key and
    /// gets a null conversation. Finding the id in the dictionary therefore does not prove that a
    /// conversation was read.
    /// </summary>
    public abstract Task<Result<Dictionary<string, Conversation?>, ConversationReadError>> Get(IEnumerable<string>? conversationIds,
        FilterAttribute filterAttributes, IList<Pid>? filterPids, Range? filterRange);

    public abstract Task<Result<Dictionary<string, Conversation?>, ConversationReadError>> Get(IEnumerable<string>? conversationIds,
        FilterAttribute filterAttributes, IList<Pid>? filterPids, Range? filterRange, Pid appAuthTarget);

    public abstract Task<Result<Conversation, JoinConversationError>> Join(JoinParameters? parameters);

    public abstract Task<Result<Conversation, ConversationReadError>> Subscribe(string? conversationId);

    public abstract Task<Result<Conversation, ConversationReadError>> Subscribe(string? conversationId, Pid appAuthTarget);

    public abstract Task<Result<Conversation, ConversationReadError>> Unsubscribe(string? conversationId);

    public abstract Task<Result<Conversation, ConversationReadError>> Unsubscribe(string? conversationId, Pid appAuthTarget);

    /// <summary>
    /// Offered only with a target, and success brings no conversation back.
    /// </summary>
    public abstract Task<Result<ConversationRemoveError>> RemoveConversation(string? conversationId, Pid appAuthTarget);

    public abstract Task<Result<Conversation, ConversationReadError>> HideUsers(string? conversationId, IList<Pid>? offensivePids);

    public abstract Task<Result<Conversation, ConversationReadError>> HideUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget);

    public abstract Task<Result<Conversation, ConversationReadError>> ShowUsers(string? conversationId, IList<Pid>? offensivePids);

    public abstract Task<Result<Conversation, ConversationReadError>> ShowUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget);

    public abstract Task<Result<Conversation, ConversationReadError>> BlockUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget);

    public abstract Task<Result<Conversation, ConversationReadError>> UnblockUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget);

    /// <summary>
    /// Takes no conversation id: ignoring concerns the acting player as a whole. A null or empty
    /// list is refused, not treated as nothing to do.
    /// </summary>
    public abstract Task<Result<ConversationReadError>> IgnoreUsers(IList<Pid>? offensivePids);

    public abstract Task<Result<ConversationReadError>> IgnoreUsers(IList<Pid>? offensivePids, Pid appAuthTarget);

    /// <summary>
    /// Returns the conversation id and the players that the reply lists as removed. Compare that
    /// list with the one passed in, since it comes from the backend and not from the arguments.
    /// </summary>
    public abstract Task<Result<ConversationRemoveUsersData, ConversationReadError>> RemoveUsers(string? conversationId, IList<Pid>? offensivePids);

    public abstract Task<Result<ConversationRemoveUsersData, ConversationReadError>> RemoveUsers(string? conversationId, IList<Pid>? offensivePids,
        Pid appAuthTarget);

    public abstract Task<Result<ConversationReadError>> AcknowledgeUsers(IList<Pid>? offensivePids);

    public abstract Task<Result<ConversationReadError>> AcknowledgeUsers(IList<Pid>? offensivePids, Pid appAuthTarget);

    /// <summary>
    /// A null parameters object gives a PreconditionFailure result, as does an empty player list
    /// inside it.
    /// </summary>
    public abstract Task<Result<Conversation, ConversationReadError>> ReportUsers(ReportUsersParameters? parameters);

    /// <summary>
    /// The success value can be null when the reply holds no readable message, which goes for the
    /// other operations returning a message too.
    /// </summary>
    public abstract Task<Result<Message?, ConversationMessageError>> Message(MessageParameters? parameters);

    /// <summary>
    /// Demands internal authorisation; a user's own is not enough, unlike for editing.
    /// </summary>
    public abstract Task<Result<Message?, ConversationMessageError>> RemoveMessage(string? conversationId, long messageId, Pid appAuthTarget);

    /// <summary>
    /// Sends metadata only. Null metadata, an empty conversation id or a message id below 1 is
    /// refused, but an empty dictionary is accepted.
    /// </summary>
    public abstract Task<Result<Message?, ConversationMessageError>> EditMessage(string? conversationId, long messageId, IDictionary<string, object>? metadata);

    public abstract Task<Result<Message?, ConversationMessageError>> EditMessage(string? conversationId, long messageId, IDictionary<string, object>? metadata,
        Pid appAuthTarget);

    /// <summary>
    /// Needs a message id of at least 1, so 0 cannot be used to mean the whole conversation.
    /// </summary>
    public abstract Task<Result<ConversationReadError>> MarkRead(string? conversationId, long messageId, FilterAttribute filterAttributes);

    public abstract Task<Result<ConversationReadError>> MarkRead(string? conversationId, long messageId, FilterAttribute filterAttributes, Pid appAuthTarget);

    /// <summary>
    /// Beyond the message id, the parameters must name at least one category, or the report is
    /// refused before it is sent.
    /// </summary>
    public abstract Task<Result<Message?, ConversationMessageError>> ReportMessage(ReportMessageParameters? parameters);

    /// <summary>
    /// Keyed by conversation id. Each value carries its last message and an unread count, where -1
    /// means that the reply gave none.
    /// </summary>
    public abstract Task<Result<Dictionary<string, SubscribedConversation>, SubscribedConversationsError>> GetSubscribedConversations(
        GetSubscribedConversationsParameters? parameters);

    /// <summary>
    /// The result describes the edited conversation by id, audience and times. A time missing from
    /// the reply is read as the present moment, so it is no proof of when the edit took place.
    /// </summary>
    public abstract Task<Result<EditConversationData, ConversationReadError>> EditMeta(EditMetaParameters? parameters);

    /// <summary>
    /// The player sequence is declared non-nullable here and in the overloads and cancellations
    /// below, unlike the nullable lists of the member operations, so callers should pass a real
    /// sequence.
    /// </summary>
    public abstract Task<Result<InviteData, InviteError>> Invite(string? conversationId, IEnumerable<Pid> pids);

    public abstract Task<Result<InviteData, InviteError>> Invite(string? conversationId, IEnumerable<Pid> pids, Pid appAuthTarget);

    public abstract Task<Result<CancelInviteData, CancelInviteError>> CancelInvite(string? conversationId, IEnumerable<Pid> pids);

    public abstract Task<Result<CancelInviteData, CancelInviteError>> CancelInvite(string? conversationId, IEnumerable<Pid> pids, Pid appAuthTarget);

    /// <summary>
    /// Accepting and declining share one error type and return no value, so whoever needs the
    /// conversation afterwards must fetch it separately.
    /// </summary>
    public abstract Task<Result<RespondToInviteError>> AcceptInvite(string? conversationId);

    public abstract Task<Result<RespondToInviteError>> AcceptInvite(string? conversationId, Pid appAuthTarget);

    public abstract Task<Result<RespondToInviteError>> DeclineInvite(string? conversationId);

    public abstract Task<Result<RespondToInviteError>> DeclineInvite(string? conversationId, Pid appAuthTarget);

    public abstract Task<Result<IEnumerable<IncomingInvitation>, PendingInvitesError>> GetIncomingPendingInvites();

    public abstract Task<Result<IEnumerable<IncomingInvitation>, PendingInvitesError>> GetIncomingPendingInvites(Pid appAuthTarget);

    public abstract Task<Result<IEnumerable<OutgoingInvitation>, PendingInvitesError>> GetOutgoingPendingInvites();

    public abstract Task<Result<IEnumerable<OutgoingInvitation>, PendingInvitesError>> GetOutgoingPendingInvites(Pid appAuthTarget);

    /// <summary>
    /// A player who ignores nobody gets an empty list, never a null one, and the list is read-only.
    /// </summary>
    public abstract Task<Result<IReadOnlyList<Pid>, ConversationReadError>> GetIgnoredUsers();

    public abstract Task<Result<IReadOnlyList<Pid>, ConversationReadError>> GetIgnoredUsers(Pid appAuthTarget);

    public abstract Task<Result<IEnumerable<string>, SupportedLanguagesError>> GetSupportedLanguages();

    public abstract Task<Result<IEnumerable<string>, SupportedLanguagesError>> GetSupportedLanguages(Pid appAuthTarget);

    /// <summary>
    /// The language may be null even on success, so test the value as well as the outcome.
    /// </summary>
    public abstract Task<Result<string?, UserLanguageError>> GetUserLanguage();

    public abstract Task<Result<string?, UserLanguageError>> GetUserLanguage(Pid appAuthTarget);

    public abstract Task<Result<string?, UserLanguageError>> SetUserLanguage(string? language);

    public abstract Task<Result<string?, UserLanguageError>> SetUserLanguage(string? language, Pid appAuthTarget);

    /// <summary>
    /// The bool is the success value and says nothing about whether the call worked: false is a
    /// valid answer, and failures arrive as TranslationStatusError.
    /// </summary>
    public abstract Task<Result<bool, TranslationStatusError>> SetUserTranslationStatus(bool realtime);

    public abstract Task<Result<bool, TranslationStatusError>> SetUserTranslationStatus(bool realtime, Pid appAuthTarget);

    public abstract Task<Result<bool, TranslationStatusError>> GetUserTranslationStatus();

    public abstract Task<Result<bool, TranslationStatusError>> GetUserTranslationStatus(Pid appAuthTarget);
}
