/*
 * Maps the server's error keys to the enum values that callers see, with one table per error type.
 * The other parts of the class pass the table that fits an operation to ServiceUtils along with
 * the reply. Entries are written through the indexer, so a key repeated within a table replaces
 * the earlier value instead of throwing.
 */
namespace Wevra.Wdk.Services.Conversation;

// Server errors by key, tried in order against "ERROR-CATEGORY|ERROR-MESSAGE"; a "|" in a key is part of it.
public partial class ConversationService
{
    private static readonly OrderedDictionary<string, CreateConversationError> createConversationErrors = new()
    {
        ["conversation.error.objectExists"] = CreateConversationError.ConversationAlreadyExists,
    };

    /// <summary>
    /// Shared by the Get overloads, Subscribe, Unsubscribe and EditMeta, so a new entry changes
    /// what all of them report.
    /// </summary>
    private static readonly OrderedDictionary<string, ConversationReadError> conversationReadErrors = new()
    {
        ["conversation.error.objectDoesNotExist"] = ConversationReadError.ConversationDoesNotExist,
        ["conversation.error.accessDenied"] = ConversationReadError.ReadAccessDenied,
    };

    private static readonly OrderedDictionary<string, ConversationRemoveError> conversationRemoveErrors = new()
    {
        ["conversation.error.objectDoesNotExist"] = ConversationRemoveError.ConversationDoesNotExist,
        ["conversation.error.accessDenied"] = ConversationRemoveError.AccessDenied,
    };

    private static readonly OrderedDictionary<string, JoinConversationError> joinConversationErrors = new()
    {
        ["conversation.error.accessDenied"] = JoinConversationError.ReadAccessDenied,
        ["conversation.error.userIgnored"] = JoinConversationError.UserIgnored,
    };

    /// <summary>
    /// One category covers a missing conversation and a missing message, and another a denied read
    /// and a denied write. The keys therefore include message text, which has to agree with the
    /// server's wording.
    /// </summary>
    private static readonly OrderedDictionary<string, ConversationMessageError> conversationMessageErrors = new()
    {
        ["conversation.error.objectDoesNotExist|The Conversation"] = ConversationMessageError.ConversationDoesNotExist,
        ["conversation.error.objectDoesNotExist|The Message"] = ConversationMessageError.MessageDoesNotExist,
        ["conversation.error.accessDenied|Access Denied. The actor wid does not have the 'read' permission."] = ConversationMessageError.ReadAccessDenied,
        ["conversation.error.accessDenied|Access Denied. The actor wid does not have the 'write' permission."] = ConversationMessageError.WriteAccessDenied,
    };

    /// <summary>
    /// Empty: no server key is given a value of its own for this operation.
    /// </summary>
    private static readonly OrderedDictionary<string, SubscribedConversationsError> subscribedConversationsErrors = new();

    private static readonly OrderedDictionary<string, InviteError> inviteErrors = new()
    {
        ["conversation.error.accessDenied"] = InviteError.InviteAccessDenied,
        ["conversation.error.objectDoesNotExist"] = InviteError.ConversationDoesNotExist,
    };

    private static readonly OrderedDictionary<string, CancelInviteError> cancelInviteErrors = new();

    /// <summary>
    /// Only this message counts as NoInvite; bad input with other text has no entry.
    /// </summary>
    private static readonly OrderedDictionary<string, RespondToInviteError> respondToInviteErrors = new()
    {
        ["conversation.error.badInput|no pending invite available"] = RespondToInviteError.NoInvite,
    };

    private static readonly OrderedDictionary<string, SupportedLanguagesError> listSupportedLanguagesErrors = new();

    /// <summary>
    /// Without message text in the key, the category alone decides, unlike in
    /// respondToInviteErrors.
    /// </summary>
    private static readonly OrderedDictionary<string, UserLanguageError> userLanguageErrors = new()
    {
        ["conversation.error.badInput"] = UserLanguageError.BadInput,
    };

    private static readonly OrderedDictionary<string, TranslationStatusError> translationStatusErrors = new();
}
