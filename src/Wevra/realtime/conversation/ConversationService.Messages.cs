/*
 * Posts the operations on single messages: send, remove, edit, mark as read and report. Each one
 * gathers its checks, refuses with PreconditionFailure if any failed, and otherwise builds a body
 * and posts it. Sending, removing, editing and reporting end in ReadMessage, which turns the reply
 * into a message that may be null; marking as read yields only success or an error. The edit and
 * mark-read overloads meet in a private method whose target is null when the caller gave none.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// Writing, changing, removing, reading and reporting messages.
public partial class ConversationService
{
    /// <summary>
    /// Shared by the message id checks, which refuse 0 and negative ids before a request is made.
    /// </summary>
    private const string MustBeAboveZero = "Must be higher then zero.";

    public override Task<Result<Message?, ConversationMessageError>> Message(MessageParameters? parameters)
    {
        // Has to return before the other checks, since they read members of parameters.
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<Message?, ConversationMessageError>(ConversationMessageError.PreconditionFailure);
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(parameters!.ConversationId, "parameters");
        checks.HasUserOrInternalAuth(serviceClient, parameters.AppAuthTarget);
        // Skipping the permission checks is for the app's own servers, never for a player's session.
        checks.True(!parameters.IgnorePermissionChecks || (serviceClient?.HasInternalAuth ?? false), "ignorePermissionChecks needs internal auth.");
        if (!checks.IsSuccessful) return Refuse<Message?, ConversationMessageError>(ConversationMessageError.PreconditionFailure, checks.ErrorMessage);
        // The filter language is translated on the way out: "zh-cht" is sent as "zh" and "en"
        // unchanged, while a language the filter list lacks becomes null and does not fail the
        // call.
        return ReadMessage(Post("message", parameters.ToDictionary(FilterCode(parameters.ProfanityFilterLanguage))));
    }

    public override Task<Result<Message?, ConversationMessageError>> RemoveMessage(string? conversationId, long messageId, Pid appAuthTarget)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(conversationId, "conversationId");
        // Stricter than editing or reporting, which also accept a user's authorisation; that is
        // why this operation has no overload without a target.
        checks.HasInternalAuth(serviceClient);
        checks.True(messageId > 0, MustBeAboveZero);
        if (!checks.IsSuccessful) return Refuse<Message?, ConversationMessageError>(ConversationMessageError.PreconditionFailure, checks.ErrorMessage);
        // The target is mandatory here, so "wid" is written directly instead of through AddTarget,
        // which serves the optional case.
        var body = new Dictionary<string, object> { ["id"] = conversationId!, ["messageID"] = messageId, ["wid"] = appAuthTarget.ToString() };
        return ReadMessage(Post("removeMessage", body));
    }

    public override Task<Result<Message?, ConversationMessageError>> EditMessage(string? conversationId, long messageId,
        IDictionary<string, object>? metadata) =>
        EditMessageCommon(conversationId, messageId, metadata, null);

    public override Task<Result<Message?, ConversationMessageError>> EditMessage(string? conversationId, long messageId,
        IDictionary<string, object>? metadata, Pid appAuthTarget) =>
        EditMessageCommon(conversationId, messageId, metadata, appAuthTarget);

    public override Task<Result<ConversationReadError>> MarkRead(string? conversationId, long messageId, FilterAttribute filterAttributes) =>
        MarkReadCommon(conversationId, messageId, filterAttributes, null);

    public override Task<Result<ConversationReadError>> MarkRead(string? conversationId, long messageId, FilterAttribute filterAttributes,
        Pid appAuthTarget) =>
        MarkReadCommon(conversationId, messageId, filterAttributes, appAuthTarget);

    public override Task<Result<Message?, ConversationMessageError>> ReportMessage(ReportMessageParameters? parameters)
    {
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<Message?, ConversationMessageError>(ConversationMessageError.PreconditionFailure);
        var checks = new MultiPreconditions();
        checks.NotNull(parameters!.ConversationId, "conversationId");
        checks.HasUserOrInternalAuth(serviceClient, parameters.AppAuthTarget);
        checks.True(parameters.MessageId > 0, MustBeAboveZero);
        // A report needs at least one category: the value 0, meaning none was set, is refused.
        checks.True(parameters.CategoryCodes != 0, "CategoryCodes must be set.");
        if (!checks.IsSuccessful) return Refuse<Message?, ConversationMessageError>(ConversationMessageError.PreconditionFailure, checks.ErrorMessage);
        return ReadMessage(Post("reportMessage", parameters.ToDictionary()));
    }

    /// <summary>
    /// Carries both edit overloads. Id, message id and metadata are sent, plus "wid" for a target;
    /// the body has no field for the message's text, so this call cannot send a new one.
    /// </summary>
    private Task<Result<Message?, ConversationMessageError>> EditMessageCommon(string? conversationId, long messageId, IDictionary<string, object>? metadata,
        Pid? target)
    {
        var checks = new MultiPreconditions();
        // Null alone is refused: an empty dictionary passes and is posted as an empty "meta".
        checks.NotNull(metadata, "metadata");
        checks.NotNullOrEmpty(conversationId, "conversationId");
        checks.HasUserOrInternalAuth(serviceClient, target);
        checks.True(messageId > 0, MustBeAboveZero);
        if (!checks.IsSuccessful) return Refuse<Message?, ConversationMessageError>(ConversationMessageError.PreconditionFailure, checks.ErrorMessage);
        var body = new Dictionary<string, object> { ["id"] = conversationId!, ["messageID"] = messageId, ["meta"] = metadata! };
        RequestBody.AddTarget(body, target);
        return ReadMessage(Post("editMessage", body));
    }

    private Task<Result<ConversationReadError>> MarkReadCommon(string? conversationId, long messageId, FilterAttribute filterAttributes, Pid? target)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(conversationId, "conversationId");
        checks.HasUserOrInternalAuth(serviceClient, target);
        checks.True(messageId > 0, MustBeAboveZero);
        if (!checks.IsSuccessful) return Refuse(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        // The attributes sit one level down, as "filters" holding "attrs", in the list form that
        // ListValue gives; the ids stay at the top level.
        var body = new Dictionary<string, object>
        {
            ["filters"] = new Dictionary<string, object> { ["attrs"] = filterAttributes.ListValue() },
            ["id"] = conversationId!,
            ["messageID"] = messageId,
        };
        RequestBody.AddTarget(body, target);
        // Unlike the other message operations, this one uses the read errors and hands back no
        // message.
        return ServiceUtils.CheckIfResponseSuccessful(Post("markRead", body), conversationReadErrors, ConversationReadError.Unknown,
            ConversationReadError.InternalError);
    }

    /// <summary>
    /// Common end of the operations that return a message. A reply whose "messages" holds no usable
    /// entry is a success with a null message, so callers must test the value too.
    /// </summary>
    private static Task<Result<Message?, ConversationMessageError>> ReadMessage(Task<ServiceClientResult<Dictionary<string, object>>> reply) =>
        ServiceUtils.ExtractResponse<Message?, ConversationMessageError, Dictionary<string, object>>(reply, conversationMessageErrors,
            ConversationMessageError.Unknown, ConversationMessageError.InternalError, CreateMessageFromJson);
}
